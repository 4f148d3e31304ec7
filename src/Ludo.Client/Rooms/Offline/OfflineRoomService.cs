using Ludo.Client.Common;
using Ludo.Engine.Timing;

namespace Ludo.Client.Rooms.Offline;

/// <summary>
/// The room service on this device alone. In offline mode it counts as connected, in a room of one and
/// master client, so a match runs through the same interface as online. Outside offline mode it is simply
/// not connected: the app uses it until a network client exists.
/// Notifications wait in a queue until <see cref="DispatchPending"/>, as a network client's would.
/// </summary>
public sealed class OfflineRoomService : IRoomService
{
    public const int LocalActorNumber = 1;

    private readonly IClock _clock;
    private readonly GameManager _session;
    private readonly Dictionary<string, object> _roomProperties = new();
    private readonly List<Action> _pending = new();
    private string? _userId;
    private string? _nickName;
    private bool _offlineMode;
    private bool _inRoom;

    /// <param name="clock">The engine clock; it is the shared clock of the offline room.</param>
    /// <param name="session">Where the local id and name come from; the process-wide session by default.</param>
    public OfflineRoomService(IClock clock, GameManager? session = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _session = session ?? GameManager.Instance;
    }

    /// <summary>The session's player id unless set here.</summary>
    public string UserId
    {
        get => _userId ?? _session.MyPlayerId;
        set => _userId = value;
    }

    /// <summary>The session's name unless set here.</summary>
    public string NickName
    {
        get => _nickName ?? _session.MyName;
        set => _nickName = value;
    }

    public bool IsConnected => _offlineMode;
    public bool InRoom => _offlineMode && _inRoom;
    public bool IsMasterClient => InRoom;

    /// <summary>Alone in the room, this client is its master.</summary>
    public RoomPlayer? MasterClient => InRoom ? Players.FirstOrDefault() : null;

    /// <summary>Switching on enters a room of one; switching off is <see cref="LeaveOfflineMode"/>.</summary>
    public bool OfflineMode
    {
        get => _offlineMode;
        set
        {
            if (value) EnterOfflineRoom();
            else LeaveOfflineMode();
        }
    }

    public double ServerTime => _clock.CurrentTime;

    public IReadOnlyDictionary<string, object> RoomProperties => _roomProperties;

    public IReadOnlyList<RoomPlayer> Players =>
        InRoom ? [new RoomPlayer(LocalActorNumber, UserId, NickName, IsLocal: true)] : [];

    public double KeepAliveInBackground { get; set; } = 60;

    public event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesUpdated;
    public event Action? LeftRoom;
    public event Action<DisconnectCause>? Disconnected;

    /// <summary>Only this client's own events, echoed as the room server would.</summary>
    public event Action<int, EventData, RoomPlayer?>? EventReceived;

    /// <summary>An offline room is only ever left on purpose.</summary>
    public RoomExit LastRoomExit => RoomExit.Left;

    // Nobody else is ever in an offline room: nobody enters or leaves, the master never changes.
    public event Action<RoomPlayer>? PlayerLeft { add { } remove { } }
    public event Action<RoomPlayer>? PlayerEntered { add { } remove { } }
    public event Action<RoomPlayer>? MasterClientSwitched { add { } remove { } }

    /// <summary>
    /// Ends offline mode quietly: the room, its properties and any notification not yet delivered are
    /// dropped and nobody hears a disconnection, so a menu that is listening does not mistake it for one.
    /// </summary>
    public void LeaveOfflineMode()
    {
        if (!_offlineMode) return;
        ResetToDisconnected();
        _pending.Clear();
    }

    /// <summary>Applied at once; the update is heard on the next dispatch. Ignored outside a room.</summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (!InRoom) return;
        // A copy: the caller may reuse its dictionary before the update is heard.
        var changed = new Dictionary<string, object>(properties);
        foreach (var (key, value) in changed) _roomProperties[key] = value;
        Queue(() => RoomPropertiesUpdated?.Invoke(changed));
    }

    /// <summary>There are no others in an offline room: the event comes back to this client alone on the next dispatch, so a
    /// match applies its own events the same way online and offline.</summary>
    public bool RaiseEvent(int code, EventData payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (!InRoom) return false;
        var sender = Players[0];
        Queue(() => EventReceived?.Invoke(code, payload, sender));
        return true;
    }

    public void LeaveRoom()
    {
        if (!InRoom) return;
        _inRoom = false;
        _roomProperties.Clear();
        Queue(() => LeftRoom?.Invoke());
    }

    /// <summary>Leaves offline mode; <see cref="Disconnected"/> with <see cref="DisconnectCause.ClientRequest"/> follows on the next dispatch.</summary>
    public void Disconnect()
    {
        if (!IsConnected) return;
        ResetToDisconnected();
        Queue(() => Disconnected?.Invoke(DisconnectCause.ClientRequest));
    }

    public void DispatchPending()
    {
        if (_pending.Count == 0) return;
        // Notifications raised by the handlers wait for the next dispatch.
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var notify in batch) notify();
    }

    public override string ToString() =>
        $"OfflineRoomService({(OfflineMode ? InRoom ? "offline, in room" : "offline" : "not connected")}, {UserId})";

    private void EnterOfflineRoom()
    {
        _offlineMode = true;
        if (_inRoom) return;
        _inRoom = true;
        _roomProperties.Clear();
    }

    private void ResetToDisconnected()
    {
        _offlineMode = false;
        _inRoom = false;
        _roomProperties.Clear();
    }

    private void Queue(Action notification) => _pending.Add(notification);
}
