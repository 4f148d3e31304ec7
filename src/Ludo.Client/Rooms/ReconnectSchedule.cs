namespace Ludo.Client.Rooms;

/// <summary>The pauses between attempts to reconnect to the room or chat server: 1, 2, 4 … seconds, at most <see cref="MaxDelay"/>.</summary>
public static class ReconnectSchedule
{
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(30);

    public static TimeSpan DelayBefore(long attempt) =>
        attempt >= 5 ? MaxDelay : TimeSpan.FromSeconds(Math.Min(MaxDelay.TotalSeconds, 1 << (int)attempt));
}
