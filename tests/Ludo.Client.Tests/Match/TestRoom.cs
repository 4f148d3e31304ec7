using Ludo.Client.Rooms;
using Ludo.Engine.Timing;

namespace Ludo.Client.Tests.Match;

/// <summary>
/// A room of one real client (this process) and remote members whose events a test delivers.
/// Notifications wait for <see cref="DispatchPending"/>, as the room service's do. Like the room server, it echoes this
/// client's own events in the one order of the room: at once, or when the test releases them (<see cref="HoldEchoes"/>),
/// so a test can let the others' events go first.
/// </summary>
internal sealed class TestRoom(IClock clock, string userId, string nickName) : IRoomService, IMatchEventSource
{
    private readonly Queue<(int Code, EventData Payload)> _unechoed = new();

    private readonly Queue<Action> _pending = new();
    private readonly Dictionary<string, object> _properties = new();
    private readonly List<RoomPlayer> _players = new() { new RoomPlayer(1, userId, nickName, IsLocal: true) };

    public string UserId { get; } = userId;
    public string NickName { get; set; } = nickName;
    public bool IsConnected { get; set; } = true;
    public bool InRoom { get; set; } = true;
    public bool IsMasterClient => MasterClient?.IsLocal == true;
    public RoomPlayer? MasterClient { get; set; }
    public bool OfflineMode { get; set; }
    public double ServerTime => clock.CurrentTime + ServerOffset;
    public double ServerOffset { get; set; } = 1000;
    public IReadOnlyDictionary<string, object> RoomProperties => _properties;
    public IReadOnlyList<RoomPlayer> Players => _players;
    public double KeepAliveInBackground { get; set; } = 60;

    public List<(int Code, EventData Payload)> Sent { get; } = new();

    /// <summary>Own events wait for <see cref="ReleaseEchoes"/> instead of coming back on the next dispatch.</summary>
    public bool HoldEchoes { get; set; }

    public int UnechoedCount => _unechoed.Count;

    /// <summary>What the room service kept before the game screen took its events (a screen that loads late).</summary>
    public List<ReceivedEvent> Held { get; } = new();

    public RoomExit LastRoomExit { get; set; }

    public IReadOnlyList<ReceivedEvent> TakeMatchEvents()
    {
        var taken = Held.ToList();
        Held.Clear();
        return taken;
    }

    /// <summary>Puts the held own events in the room's order now, after whatever was delivered before.</summary>
    public void ReleaseEchoes(int count = int.MaxValue)
    {
        for (var i = 0; i < count && _unechoed.TryDequeue(out var next); i++)
        {
            var (code, payload) = next;
            _pending.Enqueue(() => EventReceived?.Invoke(code, payload, Local));
        }
    }

    public RoomPlayer Local => _players[0];

    public RoomPlayer AddRemote(string id, string name)
    {
        var player = new RoomPlayer(_players.Count + 1, id, name, IsLocal: false);
        _players.Add(player);
        return player;
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        foreach (var (k, v) in properties) _properties[k] = v;
        var copy = properties.ToDictionary(kv => kv.Key, kv => kv.Value);
        _pending.Enqueue(() => RoomPropertiesUpdated?.Invoke(copy));
    }

    public bool RaiseEvent(int code, EventData payload)
    {
        if (!InRoom) return false;
        Sent.Add((code, payload));
        _unechoed.Enqueue((code, payload));
        if (!HoldEchoes) ReleaseEchoes();
        return true;
    }

    public void Deliver(int code, EventData payload, RoomPlayer sender) => _pending.Enqueue(() => EventReceived?.Invoke(code, payload, sender));

    public void Leave(RoomPlayer player)
    {
        _players.Remove(player);
        _pending.Enqueue(() => PlayerLeft?.Invoke(player));
    }

    public void LeaveRoom()
    {
        InRoom = false;
        _pending.Enqueue(() => LeftRoom?.Invoke());
    }

    public void Disconnect()
    {
        IsConnected = false;
        InRoom = false;
        _pending.Enqueue(() => Disconnected?.Invoke(DisconnectCause.ClientRequest));
    }

    public void DispatchPending()
    {
        while (_pending.TryDequeue(out var notify)) notify();
    }

    public event Action<int, EventData, RoomPlayer?>? EventReceived;
    public event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesUpdated;
    public event Action<RoomPlayer>? PlayerLeft;
#pragma warning disable CS0067 // part of the interface; these tests do not raise them
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? MasterClientSwitched;
#pragma warning restore CS0067
    public event Action? LeftRoom;
    public event Action<DisconnectCause>? Disconnected;
}
