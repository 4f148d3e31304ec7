/*
 * Puts a networked room connection and an offline room of one behind a single set of properties,
 * requests and events, picking the side by the offline flag at each call. Requests to the network
 * return at once; Run or ConnectAsync awaits the task and queues what follows, and DispatchPending
 * raises it. DispatchPending must therefore be called regularly, or neither results nor early
 * refusals are ever heard. A successful create or join is not reported by its task but by the
 * network's JoinedRoom notification, with _creating telling the two apart.
 */
using System.Collections.Concurrent;
using Ludo.Client.Rooms.Offline;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Rooms.Online;

/// <summary>
/// The one room service the game talks to: the room server through an <see cref="IRoomConnection"/>, or this device
/// alone through <see cref="OfflineRoomService"/> while <see cref="OfflineMode"/> is on. Notifications of the side not in
/// use are dropped, so a match or a menu only ever hears the side it runs on.
/// <para>The network side's requests are tasks; their outcomes are queued and delivered in <see cref="DispatchPending"/>
/// after the network's own notifications, on the main thread.</para>
/// </summary>
public sealed class RoomServiceClient : IMatchmakingService, IAsyncDisposable
{
    private readonly IRoomConnection _network;
    private readonly OfflineRoomService _offline;
    private readonly Func<string> _serverUrl;
    private readonly ILogger _log;
    /// <summary>
    /// Filled by Post, possibly from a pool thread, because the awaits here use
    /// ConfigureAwait(false); drained by DispatchPending. That is why it is a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Action> _outcomes = new();
    /// <summary>
    /// Opened on entering a room, closed on leaving it, fed by OnEvent and read through
    /// TakeMatchEvents.
    /// </summary>
    private readonly MatchEventHold _hold = new();
    private double _keepAlive = 60;
    /// <summary>
    /// True from the start of a connection attempt until its queued outcome is dispatched, so a
    /// second ConnectUsingSettings in between does nothing.
    /// </summary>
    private bool _connecting;
    /// <summary>
    /// Marks the next network join as the result of CreateRoom, so that CreatedRoom is raised
    /// before JoinedRoom.
    /// </summary>
    private bool _creating;
    private bool _inLobby;

    /// <param name="serverUrl">The room server's address, read at each connection (settings may point elsewhere later).</param>
    public RoomServiceClient(IRoomConnection network, OfflineRoomService offline, Func<string> serverUrl, ILogger? log = null)
    {
        _network = network;
        _offline = offline;
        _serverUrl = serverUrl;
        _log = log ?? NullLogger.Instance;

        _network.EventReceived += (code, data, sender) => { if (Online) OnEvent(code, data, sender); };
        _network.RoomPropertiesUpdated += changed => { if (Online) RoomPropertiesUpdated?.Invoke(changed); };
        _network.PlayerEntered += player => { if (Online) PlayerEntered?.Invoke(player); };
        _network.PlayerLeft += player => { if (Online) PlayerLeft?.Invoke(player); };
        _network.MasterClientSwitched += player => { if (Online) MasterClientSwitched?.Invoke(player); };
        _network.JoinedRoom += OnNetworkJoinedRoom;
        _network.LeftRoom += OnNetworkLeftRoom;
        _network.RoomListUpdated += rooms => { if (Online) RoomListUpdated?.Invoke(rooms); };
        // The lobby flag is cleared even when offline mode is on, since switching it on drops the
        // connection and the flag must not carry over to the next one.
        _network.Disconnected += cause =>
        {
            _inLobby = false;
            if (Online) Disconnected?.Invoke(cause);
        };

        _offline.EventReceived += (code, data, sender) => { if (OfflineMode) OnEvent(code, data, sender); };
        _offline.RoomPropertiesUpdated += changed => { if (OfflineMode) RoomPropertiesUpdated?.Invoke(changed); };
        _offline.LeftRoom += () =>
        {
            if (!OfflineMode) return;
            // Closed before LeftRoom is raised, so listeners run with the hold already shut;
            // OnNetworkLeftRoom keeps the same order.
            _hold.Close();
            LeftRoom?.Invoke();
        };
        // Unlike the other offline handlers, this one tests the network connection and not
        // OfflineMode, so the notice still passes if offline mode is already off when it arrives.
        _offline.Disconnected += cause => { if (!_network.IsConnected) Disconnected?.Invoke(cause); };
    }

    public IRoomConnection Network => _network;

    private bool Online => !_offline.OfflineMode;

    private IRoomService Active => OfflineMode ? _offline : _network;

    public RoomAuthValues? AuthValues { get; set; }

    /// <summary>
    /// Online, the connection's own id wins once it is non-empty; before that the id from
    /// AuthValues is used, and without one the result is an empty string.
    /// </summary>
    public string UserId => OfflineMode ? _offline.UserId : _network.UserId.Length > 0 ? _network.UserId : AuthValues?.UserId ?? "";

    public string NickName
    {
        get => Active.NickName;
        // Written to both sides, so the name survives a switch of mode; ConnectAsync also sends it
        // when connecting.
        set
        {
            _network.NickName = value;
            _offline.NickName = value;
        }
    }

    public bool IsConnected => Active.IsConnected;
    public bool InRoom => Active.InRoom;
    public bool IsMasterClient => Active.IsMasterClient;
    /// <summary>Changes when the lobby join is heard (on the main thread), not when the server confirms it.</summary>
    public bool InLobby => Online && _inLobby && _network.IsConnected;
    /// <summary>
    /// The offline room has a fixed name and, below, a size of 1 while it is entered; outside it
    /// these are null and 0, as for no room.
    /// </summary>
    public string? RoomName => OfflineMode ? (_offline.InRoom ? "offline" : null) : _network.RoomName;
    public int RoomMaxPlayers => OfflineMode ? (_offline.InRoom ? 1 : 0) : _network.RoomMaxPlayers;
    public IReadOnlyCollection<LobbyRoom> RoomList => Online ? _network.LobbyRooms : [];
    public double ServerTime => Active.ServerTime;
    public IReadOnlyDictionary<string, object> RoomProperties => Active.RoomProperties;
    public IReadOnlyList<RoomPlayer> Players => Active.Players;
    public RoomPlayer? MasterClient => Active.MasterClient;
    public RoomExit LastRoomExit => Active.LastRoomExit;

    /// <summary>Switching on drops a network connection quietly (its disconnection is not heard) and enters a room of one.</summary>
    public bool OfflineMode
    {
        get => _offline.OfflineMode;
        set
        {
            // Setting the current value again changes nothing, so a running room's hold is not
            // reopened.
            if (value == _offline.OfflineMode) return;
            if (value && _network.IsConnected) _network.Disconnect();
            _offline.OfflineMode = value;
            // The hold is opened here because no handler listens for a join on the offline side,
            // while the network side opens it in OnNetworkJoinedRoom.
            if (value) _hold.Open();
            else _hold.Close();
        }
    }

    public double KeepAliveInBackground
    {
        get => _keepAlive;
        set
        {
            _keepAlive = value;
            _network.KeepAliveInBackground = value;
            _offline.KeepAliveInBackground = value;
        }
    }

    public event Action<int, EventData, RoomPlayer?>? EventReceived;
    public event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesUpdated;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action? LeftRoom;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    public event Action<string>? CreateRoomFailed;
    public event Action<string>? JoinRoomFailed;
    public event Action<string>? JoinRandomFailed;
    public event Action<IReadOnlyCollection<LobbyRoom>>? RoomListUpdated;

    /// <summary>
    /// Turns offline mode off and starts one attempt, unless one is pending or the network is
    /// already connected. It needs AuthValues with a non-empty user id and token; otherwise
    /// AuthenticationFailed is queued and heard through Disconnected at the next dispatch.
    /// </summary>
    public void ConnectUsingSettings()
    {
        if (_connecting || _network.IsConnected) return;
        OfflineMode = false;
        if (AuthValues is not { } auth || auth.UserId.Length == 0 || auth.Token.Length == 0)
        {
            _log.LogWarning("Not connecting to the room server: no signed-in player");
            Post(() => Disconnected?.Invoke(DisconnectCause.AuthenticationFailed));
            return;
        }
        _connecting = true;
        _ = ConnectAsync(_serverUrl(), auth);
    }

    /// <summary>
    /// Does nothing offline or unconnected, and a failure is only logged: no event tells the caller
    /// that the lobby was not joined.
    /// </summary>
    public void JoinLobby()
    {
        if (!Online || !_network.IsConnected) return;
        _ = Run(_network.JoinLobby(), () =>
        {
            // Set before the event, so that a JoinedLobby listener already sees InLobby as true.
            _inLobby = true;
            JoinedLobby?.Invoke();
        }, message => _log.LogWarning("Joining the lobby failed: {Message}", message));
    }

    public void CreateRoom(RoomCreation room)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (!CanRequest(message => CreateRoomFailed?.Invoke(message))) return;
        // Set before the request starts, so the join notification finds it however soon it comes.
        // A failed request clears it again, or a later plain join would raise CreatedRoom.
        _creating = true;
        _ = Run(_network.CreateRoom(room.Name, room.MaxPlayers, room.Properties, room.LobbyKeys, room.IsOpen, room.IsVisible), null,
            message =>
            {
                _creating = false;
                CreateRoomFailed?.Invoke(message);
            });
    }

    /// <summary>
    /// A blank name is refused without asking the server, through the same queued event as a server
    /// refusal. Spaces around the name are cut: " AB12 " asks for "AB12".
    /// </summary>
    public void JoinRoom(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Post(() => JoinRoomFailed?.Invoke("A room name is required."));
            return;
        }
        if (!CanRequest(message => JoinRoomFailed?.Invoke(message))) return;
        _ = Run(_network.JoinRoom(name.Trim()), null, message => JoinRoomFailed?.Invoke(message));
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> filter, int maxPlayers = 0)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (!CanRequest(message => JoinRandomFailed?.Invoke(message))) return;
        _ = Run(_network.JoinRandomRoom(filter, maxPlayers), null, message => JoinRandomFailed?.Invoke(message));
    }

    public void SetRoomAccess(bool? isOpen, bool? isVisible)
    {
        // Has no effect offline.
        if (Online) _network.SetRoomAccess(isOpen, isVisible);
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) => Active.SetRoomProperties(properties);

    public bool RaiseEvent(int code, EventData payload) => Active.RaiseEvent(code, payload);

    public IReadOnlyList<ReceivedEvent> TakeMatchEvents() => _hold.Take();

    public void LeaveRoom() => Active.LeaveRoom();

    public void Disconnect()
    {
        if (OfflineMode) _offline.Disconnect();
        else _network.Disconnect();
    }

    public void DispatchPending()
    {
        _offline.DispatchPending();
        _network.DispatchPending();
        // The count is taken once, so outcomes queued by a listener wait for the next call. With
        // two waiting, if the first one's listener calls JoinRoom(""), a third is queued, but only
        // two run now; a listener that always retries cannot keep this loop going forever.
        var waiting = _outcomes.Count;
        for (var i = 0; i < waiting && _outcomes.TryDequeue(out var outcome); i++) outcome();
    }

    /// <summary>
    /// Waits at most the given patience for the server to confirm the leave; running out of time
    /// raises a TimeoutException, which is logged below, and the connection is then disposed.
    /// </summary>
    public async Task CloseAsync(TimeSpan patience)
    {
        try
        {
            if (Online && _network.InRoom) await _network.LeaveRoomAsync().WaitAsync(patience).ConfigureAwait(false);
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            // Only logged: the server drops the seat by itself once the connection is gone.
            _log.LogWarning("Leaving the room on exit failed: {Failure}", failure.Message);
        }
        await _network.DisposeAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => _network.DisposeAsync();

    public override string ToString() => $"RoomServiceClient({(OfflineMode ? _offline : _network)})";

    private async Task ConnectAsync(string serverUrl, RoomAuthValues auth)
    {
        try
        {
            await _network.ConnectAsync(serverUrl, auth.UserId, auth.Token, NickName).ConfigureAwait(false);
            // Only queued here, as this may run off the main thread. Online is tested at delivery,
            // because offline mode may have been switched on while the attempt ran.
            Post(() =>
            {
                _connecting = false;
                if (Online) ConnectedToMaster?.Invoke();
            });
        }
        catch (Exception failure)
        {
            var cause = _network.ConnectFailureCause(failure);
            _log.LogWarning("Connecting to the room server at {Server} failed ({Cause}): {Message}", serverUrl, cause, failure.Message);
            Post(() =>
            {
                _connecting = false;
                if (Online) Disconnected?.Invoke(cause);
            });
        }
    }

    private void OnEvent(int code, EventData data, RoomPlayer? sender)
    {
        // Handed to the hold first, so it gets the event even if a listener throws.
        _hold.Keep(code, data, sender);
        EventReceived?.Invoke(code, data, sender);
    }

    private void OnNetworkJoinedRoom()
    {
        // Entering a room leaves the lobby.
        _inLobby = false;
        if (!Online) return;
        _hold.Open();
        if (_creating)
        {
            // Cleared before the event, so that a listener's own CreateRoom call is not undone by
            // it.
            _creating = false;
            CreatedRoom?.Invoke();
        }
        JoinedRoom?.Invoke();
    }

    private void OnNetworkLeftRoom()
    {
        if (!Online) return;
        _hold.Close();
        LeftRoom?.Invoke();
        // Back outside a room on a live connection, as after connecting.
        if (_network.IsConnected) ConnectedToMaster?.Invoke();
    }

    /// <summary>
    /// Checks that a request can go to the network. If not, the failure is queued instead of
    /// raised, so the caller never hears it from within its own request call.
    /// </summary>
    private bool CanRequest(Action<string> fail)
    {
        if (Online && _network.IsConnected) return true;
        var message = OfflineMode ? "Rooms cannot be joined in offline mode." : "Not connected to the room server.";
        Post(() => fail(message));
        return false;
    }

    /// <summary>
    /// Awaits a request already started and queues one of the two callbacks. Callers discard the
    /// returned task, so the request's exceptions are caught here and reach the listener as a
    /// message. A null success callback means a network notification reports success instead.
    /// </summary>
    private async Task Run(Task call, Action? succeeded, Action<string> failed)
    {
        try
        {
            await call.ConfigureAwait(false);
            if (succeeded is not null) Post(succeeded);
        }
        catch (Exception failure)
        {
            var message = failure.Message;
            Post(() => failed(message));
        }
    }

    private void Post(Action outcome) => _outcomes.Enqueue(outcome);
}
