using System.Diagnostics;
using Ludo.Backend;
using Ludo.RoomServer;

namespace Ludo.Online.Tests;

/// <summary>
/// Backend and room server on the clients' clock, ten times faster than real time, with every match at its table's own
/// length: the referee's turns, bot pauses and match clock keep the clients' pace, and the room's ordered clock end
/// decides every match, as in play. The connection's own timings are the network's, in real seconds: scaled so the fast
/// clock keeps them.
/// </summary>
public class GamePaceWorld : OnlineWorld
{
    public const double Speed = 10;

    private readonly FastTime _time = new(Speed);

    protected override TimeProvider? Time => _time;

    /// <summary>The clients keep their table's own match length, the one the referee counts.</summary>
    public override double ClientMatchSeconds => 0;

    protected override void Configure(BackendOptions backend, RoomServerOptions rooms)
    {
        rooms.KeepAliveSeconds *= Speed;
        rooms.ReconnectGraceSeconds *= Speed;
        rooms.MatchReconnectGraceSeconds *= Speed;
    }

    /// <summary>The wall clock sped up from the moment it is made.</summary>
    private sealed class FastTime(double speed) : TimeProvider
    {
        private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
        private readonly long _started = Stopwatch.GetTimestamp();

        public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(Stopwatch.GetElapsedTime(_started).TotalSeconds * speed);
    }
}
