namespace Ludo.Client.Rooms.Results;

/// <summary>The pauses between attempts to settle a match: 1, 2, 4 … seconds, at most <see cref="MaxDelay"/>.</summary>
public static class SettlementRetrySchedule
{
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(60);

    /// <summary>The pause after the <paramref name="attempt"/>-th unanswered attempt, counted from 0.</summary>
    public static TimeSpan DelayAfter(int attempt) =>
        attempt >= 6 ? MaxDelay : TimeSpan.FromSeconds(Math.Min(MaxDelay.TotalSeconds, 1 << attempt));
}
