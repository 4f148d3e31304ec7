using Ludo.Client.Rooms;
using Ludo.Engine.Timing;

namespace Ludo.Rules.Tests.ClientComparison;

/// <summary>A room of this one client, which is its master: every seat of the table is a bot it plays.</summary>
internal sealed class ClientRoom(IClock clock, string userId) : IRoomService
{
    private readonly Queue<Action> _pending = new();
    private readonly Dictionary<string, object> _properties = new();
    private readonly List<RoomPlayer> _players = new() { new RoomPlayer(1, userId, "P" + userId, IsLocal: true) };

    public string UserId { get; } = userId;
    public string NickName { get; set; } = "P" + userId;
    public bool IsConnected => true;
    public bool InRoom => true;
    public bool IsMasterClient => true;
    public RoomPlayer? MasterClient => _players[0];
    public bool OfflineMode { get; set; }
    public double ServerTime => clock.CurrentTime + 1000;
    public IReadOnlyDictionary<string, object> RoomProperties => _properties;
    public IReadOnlyList<RoomPlayer> Players => _players;
    public double KeepAliveInBackground { get; set; }

    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        foreach (var (k, v) in properties) _properties[k] = v;
        var copy = properties.ToDictionary(kv => kv.Key, kv => kv.Value);
        _pending.Enqueue(() => RoomPropertiesUpdated?.Invoke(copy));
    }

    public RoomExit LastRoomExit => RoomExit.Left;

    /// <summary>The room orders the event and sends it back, to its sender too, on the next dispatch.</summary>
    public bool RaiseEvent(int code, EventData payload)
    {
        _pending.Enqueue(() => EventReceived?.Invoke(code, payload, _players[0]));
        return true;
    }

    /// <summary>The room's referee runs the match clock out: its event, in the room's order.</summary>
    public void EndClock(double elapsed) =>
        _pending.Enqueue(() => EventReceived?.Invoke(31, new EventData().Set("Elapsed", elapsed), RoomPlayer.Room));

    public void LeaveRoom() { }

    public void Disconnect() { }

    public void DispatchPending()
    {
        while (_pending.TryDequeue(out var notify)) notify();
    }

    public event Action<int, EventData, RoomPlayer?>? EventReceived;
#pragma warning disable CS0067 // part of the interface; a room of bots raises none of them
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action? LeftRoom;
    public event Action<DisconnectCause>? Disconnected;
#pragma warning restore CS0067
    public event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesUpdated;
}
