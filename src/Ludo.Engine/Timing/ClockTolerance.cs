namespace Ludo.Engine.Timing;

/// <summary>How close to a due time counts as reaching it.</summary>
internal static class ClockTolerance
{
    // Frame steps summed in floating point land a hair short of round times,
    // which would otherwise make a wait overrun by a whole frame.
    public const double Seconds = 1e-9;

    public static bool HasReached(double now, double dueTime) => now >= dueTime - Seconds;
}
