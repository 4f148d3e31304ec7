using System.Diagnostics;

namespace Ludo.Online.Tests;

/// <summary>A clock that runs <paramref name="speed"/> times faster than real time from its creation, as the clients' shared clock does.</summary>
internal sealed class FastTime(double speed) : TimeProvider
{
    private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
    private readonly long _started = Stopwatch.GetTimestamp();

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(Stopwatch.GetElapsedTime(_started).TotalSeconds * speed);
}
