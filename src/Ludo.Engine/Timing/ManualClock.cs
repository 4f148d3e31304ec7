namespace Ludo.Engine.Timing;

/// <summary>A clock that only moves when told to, so tests can run minutes of game time instantly.</summary>
public sealed class ManualClock(double startTime = 0) : IClock
{
    public double CurrentTime { get; set; } = startTime;

    public void Advance(double seconds)
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot run backwards.");
        CurrentTime += seconds;
    }
}
