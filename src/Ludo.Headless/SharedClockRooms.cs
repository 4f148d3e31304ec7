/*
 * Wraps a room service and passes its members straight through, apart from the server time, which
 * is read from the clock given to the constructor. HeadlessClient hands this wrapper to the host
 * and also reads the lobby and room state through it, while the wrapped service keeps the
 * connection and all the room data. The wrapper holds no state of its own, so a new interface
 * member needs nothing more than another forwarding line, unless it too depends on the shared
 * time.
 */
using Ludo.Client.Rooms;
using Ludo.Engine.Timing;

namespace Ludo.Headless;

/// <summary>
/// The room service with the game clock as its shared clock. Headless clients run their games faster than real time,
/// all on one clock derived from the machine's wall clock, so that clock, not the server's real one, is what they share.
/// </summary>
internal sealed class SharedClockRooms(IMatchmakingService inner, IClock shared) : IMatchmakingService
{
    /// <summary>
    /// The wrapped service's own ServerTime is not consulted. Two clients with the same epoch and a
    /// speed of 10 both read about 30 three seconds after the epoch, although only three real
    /// seconds have passed. HeadlessClient moves this clock once per pass of its loop, so the value
    /// stands still within a frame.
    /// </summary>
    public double ServerTime => shared.CurrentTime;

    /// <summary>
    /// Properties with a setter write through to the wrapped service, so a value set here is the
    /// one it uses when connecting.
    /// </summary>
    public RoomAuthValues? AuthValues { get => inner.AuthValues; set => inner.AuthValues = value; }
    public bool InLobby => inner.InLobby;
    public string? RoomName => inner.RoomName;
    public int RoomMaxPlayers => inner.RoomMaxPlayers;
    public IReadOnlyCollection<LobbyRoom> RoomList => inner.RoomList;
    public string UserId => inner.UserId;
    public string NickName { get => inner.NickName; set => inner.NickName = value; }
    public bool IsConnected => inner.IsConnected;
    public bool InRoom => inner.InRoom;
    public bool IsMasterClient => inner.IsMasterClient;
    public bool OfflineMode { get => inner.OfflineMode; set => inner.OfflineMode = value; }
    public IReadOnlyDictionary<string, object> RoomProperties => inner.RoomProperties;
    public IReadOnlyList<RoomPlayer> Players => inner.Players;
    public RoomPlayer? MasterClient => inner.MasterClient;
    public double KeepAliveInBackground { get => inner.KeepAliveInBackground; set => inner.KeepAliveInBackground = value; }

    public void ConnectUsingSettings() => inner.ConnectUsingSettings();
    public void JoinLobby() => inner.JoinLobby();
    public void CreateRoom(RoomCreation room) => inner.CreateRoom(room);
    public void JoinRoom(string name) => inner.JoinRoom(name);
    /// <summary>
    /// The default for maxPlayers is applied at this call and then passed on explicitly, so a
    /// default declared by the wrapped service plays no part.
    /// </summary>
    public void JoinRandomRoom(IReadOnlyDictionary<string, object> filter, int maxPlayers = 0) => inner.JoinRandomRoom(filter, maxPlayers);
    public void SetRoomAccess(bool? isOpen, bool? isVisible) => inner.SetRoomAccess(isOpen, isVisible);
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) => inner.SetRoomProperties(properties);
    public bool RaiseEvent(int code, EventData payload) => inner.RaiseEvent(code, payload);
    public IReadOnlyList<ReceivedEvent> TakeMatchEvents() => inner.TakeMatchEvents();
    public RoomExit LastRoomExit => inner.LastRoomExit;
    public void LeaveRoom() => inner.LeaveRoom();
    public void Disconnect() => inner.Disconnect();
    public void DispatchPending() => inner.DispatchPending();
    /// <summary>
    /// Returns the wrapped service's task itself, so its completion or failure reaches the caller
    /// unchanged.
    /// </summary>
    public Task CloseAsync(TimeSpan patience) => inner.CloseAsync(patience);

    /// <summary>
    /// Handlers are attached directly to the wrapped service's events. They therefore run on
    /// whichever thread it raises them, and removing a handler works because the very same delegate
    /// is passed on. Nothing has to be unhooked from the wrapper itself.
    /// </summary>
    public event Action? ConnectedToMaster { add => inner.ConnectedToMaster += value; remove => inner.ConnectedToMaster -= value; }
    public event Action? JoinedLobby { add => inner.JoinedLobby += value; remove => inner.JoinedLobby -= value; }
    public event Action? CreatedRoom { add => inner.CreatedRoom += value; remove => inner.CreatedRoom -= value; }
    public event Action? JoinedRoom { add => inner.JoinedRoom += value; remove => inner.JoinedRoom -= value; }
    public event Action<string>? CreateRoomFailed { add => inner.CreateRoomFailed += value; remove => inner.CreateRoomFailed -= value; }
    public event Action<string>? JoinRoomFailed { add => inner.JoinRoomFailed += value; remove => inner.JoinRoomFailed -= value; }
    public event Action<string>? JoinRandomFailed { add => inner.JoinRandomFailed += value; remove => inner.JoinRandomFailed -= value; }
    public event Action<IReadOnlyCollection<LobbyRoom>>? RoomListUpdated { add => inner.RoomListUpdated += value; remove => inner.RoomListUpdated -= value; }
    public event Action<int, EventData, RoomPlayer?>? EventReceived { add => inner.EventReceived += value; remove => inner.EventReceived -= value; }
    public event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesUpdated { add => inner.RoomPropertiesUpdated += value; remove => inner.RoomPropertiesUpdated -= value; }
    public event Action<RoomPlayer>? PlayerLeft { add => inner.PlayerLeft += value; remove => inner.PlayerLeft -= value; }
    public event Action<RoomPlayer>? PlayerEntered { add => inner.PlayerEntered += value; remove => inner.PlayerEntered -= value; }
    public event Action<RoomPlayer>? MasterClientSwitched { add => inner.MasterClientSwitched += value; remove => inner.MasterClientSwitched -= value; }
    public event Action? LeftRoom { add => inner.LeftRoom += value; remove => inner.LeftRoom -= value; }
    public event Action<Ludo.Client.Rooms.DisconnectCause>? Disconnected { add => inner.Disconnected += value; remove => inner.Disconnected -= value; }
}
