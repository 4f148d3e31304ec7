using Ludo.Engine.Timing;
using Ludo.Rules.Records;

namespace Ludo.Client.Rooms.Replay;

/// <summary>
/// A finished match played back from its log as if its room sent it again: every event at its recorded time after the
/// match start, from the sender the log names, at 1× or 4× (the host's clock runs faster with it) or one event per
/// <see cref="Step"/>. What the watching client raises itself goes nowhere. The match clock starts at replay time 0.
/// </summary>
public sealed class ReplayRoomService : IRoomService
{
    private readonly MatchRecord _record;
    private readonly IClock _clock;
    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);
    private readonly List<RoomPlayer> _players;
    private readonly string _viewer;
    private int _next;
    private double _time;
    private double _lastClock = double.NaN;

    public ReplayRoomService(MatchRecord record, IClock clock, string viewer)
    {
        _record = record;
        _clock = clock;
        _viewer = viewer;
        _players = record.Seats.Where(s => !s.IsBot)
            .Select((s, i) => new RoomPlayer(i + 1, s.UserId, s.Name, IsLocal: s.UserId == viewer)).ToList();
        _properties[Match.Controller.OfflineGameplay.StartTimeProperty] = 0.0;
        if (record.Commitment is { } commitment) _properties[RoomProtocol.MatchDice.CommitmentProperty] = commitment;
    }

    /// <summary>Whether the watching game has played what it was sent; until it has, nothing more is sent and the replay's
    /// time stands still, so a log recorded on a faster clock still plays every event.</summary>
    public Func<bool> IsCaughtUp { get; set; } = () => true;

    /// <summary>Events wait for <see cref="Step"/> instead of their time.</summary>
    public bool Stepping { get; set; }

    public bool IsFinished => _next >= _record.Events.Count + (_record.Seed is null ? 0 : 1);

    /// <summary>Delivers the next event now (in step mode, the replay's time jumps to it).</summary>
    public void Step()
    {
        if (_next < _record.Events.Count) _time = Math.Max(_time, _record.Events[_next].Time);
        DeliverNext();
    }

    public string UserId => _viewer;
    public string NickName { get; set; } = "";
    public bool IsConnected => true;
    public bool InRoom => true;
    public bool IsMasterClient => false;
    public bool OfflineMode { get => false; set { } }
    public double ServerTime => _time;
    public IReadOnlyDictionary<string, object> RoomProperties => _properties;
    public IReadOnlyList<RoomPlayer> Players => _players;
    /// <summary>The master client as the log shows it: the last member that sent as master.</summary>
    public RoomPlayer? MasterClient { get; private set; }
    public double KeepAliveInBackground { get; set; }
    public RoomExit LastRoomExit => RoomExit.Left;

    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) { }

    /// <summary>The watcher's own actions are not part of the match: taken, and dropped.</summary>
    public bool RaiseEvent(int code, EventData payload) => true;

    public void LeaveRoom() => LeftRoom?.Invoke();
    public void Disconnect() { }

    public void DispatchPending()
    {
        // Nothing is sent, and no time passes, until the game screen listens.
        if (EventReceived is null) return;
        var now = _clock.CurrentTime;
        var caughtUp = IsCaughtUp();
        if (!double.IsNaN(_lastClock) && !Stepping && caughtUp) _time += now - _lastClock;
        _lastClock = now;
        if (!caughtUp) return;
        while (!Stepping && _next < _record.Events.Count && _record.Events[_next].Time <= _time) DeliverNext();
        // The seed comes with the room's last event.
        if (!Stepping && _next == _record.Events.Count) DeliverNext();
    }

    private void DeliverNext()
    {
        if (_next < _record.Events.Count)
        {
            var e = _record.Events[_next++];
            var sender = e.SenderIsRoom ? RoomPlayer.Room : _players.FirstOrDefault(p => p.UserId == e.Sender) ?? new RoomPlayer(99, e.Sender, e.Sender, IsLocal: false);
            sender = sender with { IsLocal = false };
            if (e.SenderIsMaster && !e.SenderIsRoom) MasterClient = sender;
            EventReceived?.Invoke(e.Code, EventData.From(e.Payload), sender);
            return;
        }
        if (_next == _record.Events.Count && _record.Seed is { } seed)
        {
            _next++;
            EventReceived?.Invoke(RoomProtocol.MatchDice.SeedRevealedCode, new EventData().Set(RoomProtocol.MatchDice.SeedKey, seed), RoomPlayer.Room);
        }
    }

    public event Action<int, EventData, RoomPlayer?>? EventReceived;
    public event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesUpdated { add { } remove { } }
    public event Action<RoomPlayer>? PlayerLeft { add { } remove { } }
    public event Action<RoomPlayer>? PlayerEntered { add { } remove { } }
    public event Action<RoomPlayer>? MasterClientSwitched { add { } remove { } }
    public event Action? LeftRoom;
    public event Action<DisconnectCause>? Disconnected { add { } remove { } }
}
