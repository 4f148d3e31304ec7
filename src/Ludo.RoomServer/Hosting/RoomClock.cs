namespace Ludo.RoomServer.Hosting;

/// <summary>
/// The server's one time source for its own rules (keep-alive, reconnect grace, rate limits, token cache, the shared clock).
/// Kept apart from the TimeProvider that Orleans itself may resolve, so a test's manual clock moves only these rules.
/// </summary>
public sealed class RoomClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;

    public DateTimeOffset Now => Time.GetUtcNow();

    /// <summary>Unix time in seconds: every node of a cluster gives the same value (as far as their clocks agree).</summary>
    public double ServerTimeSeconds => (Now - DateTimeOffset.UnixEpoch).TotalSeconds;
}
