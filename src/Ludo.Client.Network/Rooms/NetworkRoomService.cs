using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using Ludo.Client.Rooms;
using Ludo.Client.Rooms.Online;
using Ludo.Engine.Timing;
using Ludo.RoomProtocol;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Network.Rooms;

/// <summary>
/// The room service over the room server's SignalR hub. Everything the server sends is queued as it arrives and applied
/// only in <see cref="DispatchPending"/>, so the room state (<see cref="InRoom"/>, <see cref="Players"/>, master, properties)
/// and the notifications change on the main thread between frames and a frame sees one consistent room.
/// <para>Per-room notices are applied in sequence order; a gap is filled by resuming from the last applied one. The server
/// echoes this client's own events: they are delivered like everyone else's, from the local player, at their place in the
/// room's order, so every member applies the same sequence.</para>
/// <para>Raised events wait in an <see cref="Outbox"/>, numbered per sender, until their echo; while the connection is down they
/// queue, and after a resume every one not yet echoed is sent again (the room drops the ones it has already).</para>
/// <para>A dropped connection is retried with backoff (<see cref="ReconnectBackoff"/>) and the held seat resumed;
/// <see cref="Disconnected"/> with <see cref="DisconnectCause.ConnectionLost"/> follows only when that gives up.</para>
/// <para>There is no offline mode here: matches on this device alone run on <c>OfflineRoomService</c>.</para>
/// </summary>
public sealed class NetworkRoomService : IRoomConnection
{
    private const int ClockSamples = 5;
    private static readonly TimeSpan DefaultGiveUp = TimeSpan.FromSeconds(20);

    private readonly IClock _clock;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly ConcurrentQueue<(int Generation, Action Apply)> _inbound = new();
    private readonly RoomView _room = new();
    private readonly Dictionary<string, LobbyRoom> _lobby = new(StringComparer.Ordinal);
    private readonly ServerClockEstimator _serverClock = new();
    private readonly Outbox _outbox;

    private volatile HubConnection? _connection;
    private volatile int _generation;
    private volatile Acknowledgement _acknowledged = Acknowledgement.None;
    private volatile string _userId = "";
    private volatile string? _heldRoom;
    private string _serverUrl = "";
    private string _token = "";
    private long _enteredAt;
    private static readonly HttpClient Downloads = new() { Timeout = TimeSpan.FromSeconds(10) };
    private volatile string _nickName = "";
    private volatile bool _inLobby;
    private ReconnectBackoff? _backoff;
    private ITimer? _pingTimer;
    private bool _resumeInFlight;
    // The seat is live on the current connection: events may go out now (before a resume they would be refused).
    private bool _seatLive;
    private RoomExit _lastExit;

    /// <param name="clock">The local clock behind <see cref="ServerTime"/>; it is read from background threads too, so pass the
    /// host's running clock, not a per-frame sample of it.</param>
    /// <param name="log">Where failed calls and connection changes are logged.</param>
    /// <param name="time">Drives the keep-alive timer; the system's by default.</param>
    public NetworkRoomService(IClock clock, ILogger? log = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _log = log ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        // Sender sequences start from the wall clock, so a restarted client that takes back its seat is not taken for a repeat.
        _outbox = new Outbox(_time.GetUtcNow().ToUnixTimeMilliseconds());
    }

    /// <summary>The player id the server signed this connection in as.</summary>
    public string UserId => _userId;

    /// <summary>Changing it while connected tells the server; others see it from the next room joined.</summary>
    public string NickName
    {
        get => _nickName;
        set
        {
            _nickName = value ?? "";
            if (_connection is { State: HubConnectionState.Connected } connection)
                _ = ObserveAsync(connection.InvokeAsync(nameof(IRoomHub.SetNickName), _nickName), nameof(IRoomHub.SetNickName));
        }
    }

    public bool IsConnected => _connection?.State == HubConnectionState.Connected;

    public bool InRoom => _room.InRoom;

    public bool IsMasterClient => _room.InRoom && _room.MasterActor == _room.LocalActor;

    /// <summary>The current room's name; null outside a room.</summary>
    public string? RoomName => _room.Name;

    /// <summary>The current room's player limit (0: none); 0 outside a room.</summary>
    public int RoomMaxPlayers => _room.MaxPlayers;

    /// <summary>Whether the lobby's room list is being received.</summary>
    public bool InLobby => _inLobby;

    /// <summary>The last notice of the current room applied here.</summary>
    public long LastAppliedSequence => _room.Sequencer.LastApplied;

    /// <summary>Always false. Setting it on throws: offline matches run on <c>OfflineRoomService</c>.</summary>
    public bool OfflineMode
    {
        get => false;
        set
        {
            if (value)
                throw new NotSupportedException("NetworkRoomService has no offline mode; run offline matches on OfflineRoomService.");
        }
    }

    public double ServerTime => _clock.CurrentTime + _serverClock.Offset;

    public IReadOnlyDictionary<string, object> RoomProperties => _room.Properties;

    public IReadOnlyList<RoomPlayer> Players => _room.Players;

    public RoomPlayer? MasterClient => _room.Master;

    public RoomExit LastRoomExit => _lastExit;

    /// <summary>Events raised here that the room has not echoed yet.</summary>
    public int UnacknowledgedEvents => _outbox.Count;

    /// <summary>Kept for the host; the connection itself lives as long as the process keeps it.</summary>
    public double KeepAliveInBackground { get; set; } = 60;

    /// <summary>The lobby's joinable rooms as last dispatched (after <see cref="JoinLobby"/>).</summary>
    public IReadOnlyCollection<LobbyRoom> LobbyRooms => _lobby.Values;

    public event Action<int, EventData, RoomPlayer?>? EventReceived;
    public event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesUpdated;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action? LeftRoom;
    public event Action<DisconnectCause>? Disconnected;

    /// <summary>This client entered a room; the room state is already filled in.</summary>
    public event Action? JoinedRoom;

    /// <summary>The lobby's room list changed (the whole current list).</summary>
    public event Action<IReadOnlyCollection<LobbyRoom>>? RoomListUpdated;

    /// <summary>
    /// Signs in to the room server at <paramref name="serverUrl"/> (its base address or the rooms hub address) with the
    /// backend <paramref name="token"/> of <paramref name="userId"/>, then reads the session and the server clock.
    /// Fails with the transport's error when the server refuses the token or cannot be reached.
    /// </summary>
    public async Task ConnectAsync(string serverUrl, string userId, string token, string nickname, CancellationToken cancellation = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(serverUrl);
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentException.ThrowIfNullOrEmpty(token);
        if (_connection is not null) throw new InvalidOperationException("Already connected; call Disconnect first.");

        var generation = ++_generation;
        _userId = userId;
        _serverUrl = serverUrl;
        _token = token;
        _nickName = nickname ?? "";
        var backoff = new ReconnectBackoff(DefaultGiveUp);
        var connection = PlayerHub.Connection(HubAddress(serverUrl, _nickName), userId, token)
            .WithAutomaticReconnect(backoff)
            .Build();
        Listen(connection, generation, backoff);
        _connection = connection;
        _backoff = backoff;
        try
        {
            await connection.StartAsync(cancellation);
            var session = await connection.InvokeAsync<SessionInfo>(nameof(IRoomHub.GetSession), cancellation);
            ApplySession(session, backoff);
            for (var sample = 0; sample < ClockSamples; sample++) await SampleServerClockAsync(connection, cancellation);
            StartKeepAlive(connection, session.KeepAliveSeconds);
            _log.LogInformation("Connected to the room server as {UserId}", session.UserId);
        }
        catch
        {
            if (ReferenceEquals(_connection, connection)) _connection = null;
            backoff.Stop();
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>A refused token is an authentication failure; anything else, a server that refused or could not be reached.</summary>
    public DisconnectCause ConnectFailureCause(Exception failure) =>
        RefusedSignIn(failure) ? DisconnectCause.AuthenticationFailed : DisconnectCause.ServerRefused;

    private static bool RefusedSignIn(Exception failure) => failure switch
    {
        HttpRequestException { StatusCode: HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden } => true,
        // Without negotiation the refusal comes as a failed WebSocket upgrade, which names the status only in its message.
        WebSocketException { WebSocketErrorCode: WebSocketError.NotAWebSocket } upgrade =>
            upgrade.Message.Contains("'401'", StringComparison.Ordinal) || upgrade.Message.Contains("'403'", StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>Creates a room and enters it as master client; answers its name. The room state follows on a later dispatch.</summary>
    /// <param name="lobbyKeys">Property keys shown in the lobby and matched by random joins.</param>
    /// <exception cref="RoomServiceException">ROOM_EXISTS, ALREADY_IN_ROOM, INVALID_REQUEST.</exception>
    public Task<string> CreateRoom(string? name, int maxPlayers, IReadOnlyDictionary<string, object>? properties = null,
        IReadOnlyList<string>? lobbyKeys = null, bool isOpen = true, bool isVisible = true, bool isPrivate = false)
    {
        var request = new CreateRoomRequest(name, maxPlayers, isOpen, isVisible, isPrivate,
            properties is null ? null : WireTable.Encode(properties), lobbyKeys);
        return EnterAsync(connection => connection.InvokeAsync<RoomSnapshot>(nameof(IRoomHub.CreateRoom), request));
    }

    /// <summary>Joins a room by name; answers its name.</summary>
    /// <exception cref="RoomServiceException">ROOM_NOT_FOUND, ROOM_CLOSED, ROOM_FULL, ALREADY_IN_ROOM.</exception>
    public Task<string> JoinRoom(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return EnterAsync(connection => connection.InvokeAsync<RoomSnapshot>(nameof(IRoomHub.JoinRoom), name));
    }

    /// <summary>Joins the oldest open room whose lobby properties equal every pair of <paramref name="filter"/>; answers its name.</summary>
    /// <param name="maxPlayers">0 accepts any maximum.</param>
    /// <exception cref="RoomServiceException">NO_MATCH, ALREADY_IN_ROOM, INVALID_REQUEST.</exception>
    public Task<string> JoinRandomRoom(IReadOnlyDictionary<string, object>? filter, int maxPlayers = 0)
    {
        var request = new JoinRandomRoomRequest(filter is null ? null : WireTable.Encode(filter), maxPlayers);
        return EnterAsync(connection => connection.InvokeAsync<RoomSnapshot>(nameof(IRoomHub.JoinRandomRoom), request));
    }

    /// <summary>Starts receiving the room list (<see cref="RoomListUpdated"/>). Entering a room leaves the lobby.</summary>
    public async Task JoinLobby()
    {
        var connection = RequireConnection();
        await Refusable(connection.InvokeAsync(nameof(IRoomHub.JoinLobby)));
        _inLobby = true;
    }

    public async Task LeaveLobby()
    {
        var connection = RequireConnection();
        _inLobby = false;
        await Refusable(connection.InvokeAsync(nameof(IRoomHub.LeaveLobby)));
    }

    /// <summary>Sent to the server; the change is applied when its notice is dispatched, for this client too.</summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (_room.Name is not { } room || _connection is not { } connection) return;
        var request = new SetRoomPropertiesRequest(room, WireTable.Encode(properties));
        _ = ObserveAsync(connection.InvokeAsync(nameof(IRoomHub.SetRoomProperties), request), nameof(IRoomHub.SetRoomProperties));
    }

    /// <summary>Opens or closes the current room to joins and shows or hides it in the lobby; null leaves a flag as it is.</summary>
    public void SetRoomAccess(bool? isOpen, bool? isVisible)
    {
        if (_room.Name is not { } room || _connection is not { } connection) return;
        var request = new SetRoomPropertiesRequest(room, IsOpen: isOpen, IsVisible: isVisible);
        _ = ObserveAsync(connection.InvokeAsync(nameof(IRoomHub.SetRoomProperties), request), nameof(SetRoomAccess));
    }

    /// <summary>Queues the event for the room; true while in a room, also while the connection is down (it goes out after the
    /// resume). A refusal is logged. The event is heard back, from the local player, when the room has ordered it.</summary>
    public bool RaiseEvent(int code, EventData payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentOutOfRangeException.ThrowIfNegative(code);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(code, 255);
        if (_room.Name is not { } room || _connection is null) return false;
        var request = _outbox.Add(room, code, WireTable.Encode(payload.Values));
        if (_seatLive) Send(request);
        return true;
    }

    private void Send(RaiseEventRequest request)
    {
        if (_connection is not { State: HubConnectionState.Connected } connection) return;
        _ = SendAsync(connection, _generation, request);
    }

    private async Task SendAsync(HubConnection connection, int generation, RaiseEventRequest request)
    {
        try
        {
            await connection.InvokeAsync<long>(nameof(IRoomHub.RaiseEvent), request);
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            var code = RoomErrors.CodeOf(failure.Message);
            _log.LogWarning("Room call RaiseEvent failed: {Failure}", failure.Message);
            // Refused for what it is (malformed, too many, or illegal now by the referee): it will never be echoed.
            // Anything else is sent again after the resume.
            if (code is RoomErrors.InvalidRequest or RoomErrors.RateLimited or RoomErrors.EventRefused)
                Post(generation, () => _outbox.Forget(request.SenderSequence));
        }
    }

    /// <summary>After a resume: everything the room has not echoed, in the order raised.</summary>
    private void SendWaiting()
    {
        _seatLive = _room.InRoom;
        if (!_seatLive) return;
        foreach (var request in _outbox.Waiting.Where(request => request.Room == _room.Name).ToList()) Send(request);
    }

    /// <summary>Leaves the current room; <see cref="LeftRoom"/> follows when the server confirms (or at once when it cannot be told).</summary>
    public void LeaveRoom()
    {
        if (_room.Name is not { } room) return;
        var generation = _generation;
        var connection = _connection;
        if (connection is not { State: HubConnectionState.Connected })
        {
            Post(generation, () => OnLeftRoom(new LeftRoomNotice(room, LeaveReason.Left)));
            return;
        }
        _ = LeaveAsync(connection, generation, room);
    }

    /// <summary>Leaves the current room and answers when the server has taken the seat away (the others hear it at once,
    /// without waiting for a reconnect grace to run out).</summary>
    public async Task LeaveRoomAsync()
    {
        if (_room.Name is not { } room || _connection is not { State: HubConnectionState.Connected } connection) return;
        await connection.InvokeAsync(nameof(IRoomHub.LeaveRoom), room);
    }

    /// <summary>Stops the connection, the keep-alive and any reconnection; <see cref="Disconnected"/> with
    /// <see cref="DisconnectCause.ClientRequest"/> follows on the next dispatch.</summary>
    public void Disconnect()
    {
        if (_connection is not { } connection) return;
        var generation = Shutdown();
        _ = ObserveAsync(connection.DisposeAsync().AsTask(), "Disconnect");
        Post(generation, () => Disconnected?.Invoke(DisconnectCause.ClientRequest));
    }

    public void DispatchPending()
    {
        // Notifications that the handlers cause wait for the next dispatch.
        var waiting = _inbound.Count;
        var batch = new List<(int Generation, Action Apply)>(waiting);
        while (batch.Count < waiting && _inbound.TryDequeue(out var item)) batch.Add(item);
        foreach (var (generation, apply) in batch)
        {
            if (generation == _generation) apply();
        }
        _acknowledged = _room.Name is { } room ? new Acknowledgement(room, _room.Sequencer.LastApplied) : Acknowledgement.None;
    }

    public async ValueTask DisposeAsync()
    {
        if (_connection is not { } connection) return;
        Shutdown();
        await connection.DisposeAsync();
    }

    public override string ToString() =>
        $"NetworkRoomService({(IsConnected ? "connected" : "not connected")}{(_room.Name is { } room ? ", in " + room : "")}, {UserId})";

    private void Listen(HubConnection connection, int generation, ReconnectBackoff backoff)
    {
        connection.On<RoomSnapshot>(nameof(IRoomClient.JoinedRoom), snapshot => Post(generation, () => OnJoinedRoom(snapshot)));
        OnNotice<PlayerEnteredNotice>(connection, generation, nameof(IRoomClient.PlayerEntered));
        OnNotice<PlayerLeftNotice>(connection, generation, nameof(IRoomClient.PlayerLeft));
        OnNotice<MasterClientSwitchedNotice>(connection, generation, nameof(IRoomClient.MasterClientSwitched));
        OnNotice<RoomPropertiesChangedNotice>(connection, generation, nameof(IRoomClient.RoomPropertiesChanged));
        OnNotice<RoomEventNotice>(connection, generation, nameof(IRoomClient.RoomEvent));
        connection.On<LeftRoomNotice>(nameof(IRoomClient.LeftRoom), notice => Post(generation, () => OnLeftRoom(notice)));
        connection.On<RoomListUpdate>(nameof(IRoomClient.RoomListUpdated), update => Post(generation, () => OnRoomList(update)));
        connection.On<ClosingNotice>(nameof(IRoomClient.Closing), notice =>
        {
            _log.LogInformation("The room server is closing the connection: {Reason}", notice.Reason);
            // A newer connection of this user took over: coming back would only push that one out.
            if (notice.Reason == CloseReasons.Replaced) backoff.Stop();
        });
        var reconnecting = false;
        connection.Reconnecting += failure =>
        {
            reconnecting = true;
            Post(generation, () => _seatLive = false);
            _log.LogWarning("Room server connection dropped ({Failure}); reconnecting", failure?.GetType().Name ?? "closed");
            return Task.CompletedTask;
        };
        connection.Reconnected += _ =>
        {
            reconnecting = false;
            return OnReconnectedAsync(connection, generation, backoff);
        };
        connection.Closed += failure =>
        {
            if (generation != _generation) return Task.CompletedTask;
            StopKeepAlive();
            // The server closed it (a stall past the keep-alive, say): the seat waits out the grace, so try to come back as
            // after a drop. When the automatic reconnection has given up, or the server replaced this connection, it is over.
            if (!reconnecting && !backoff.IsStopped)
            {
                _log.LogWarning("Room server closed the connection ({Failure}); reconnecting", failure?.GetType().Name ?? "closed");
                Post(generation, () => _seatLive = false);
                _ = RestartAsync(connection, generation, backoff);
                return Task.CompletedTask;
            }
            _log.LogWarning("Room server connection lost ({Failure})", failure?.GetType().Name ?? "closed");
            Post(generation, () => OnConnectionLost(connection, DisconnectCause.ConnectionLost));
            return Task.CompletedTask;
        };
    }

    /// <summary>Starts a connection the server closed again, with the backoff of a dropped one, until it gives up.</summary>
    private async Task RestartAsync(HubConnection connection, int generation, ReconnectBackoff backoff)
    {
        var started = _time.GetTimestamp();
        for (var attempt = 0L; generation == _generation && !backoff.IsStopped; attempt++)
        {
            if (_time.GetElapsedTime(started) >= backoff.GiveUpAfter) break;
            try
            {
                await connection.StartAsync();
                var session = await connection.InvokeAsync<SessionInfo>(nameof(IRoomHub.GetSession));
                StartKeepAlive(connection, session.KeepAliveSeconds);
                await OnReconnectedAsync(connection, generation, backoff);
                return;
            }
            catch (Exception failure) when (failure is not OperationCanceledException)
            {
                _log.LogDebug("Starting the room connection again failed: {Failure}", failure.GetType().Name);
                await Task.Delay(ReconnectBackoff.DelayBefore(attempt), _time);
            }
        }
        if (generation != _generation) return;
        _log.LogWarning("Room server connection lost: could not come back");
        Post(generation, () => OnConnectionLost(connection, DisconnectCause.ConnectionLost));
    }

    private void OnNotice<T>(HubConnection connection, int generation, string callback) where T : RoomNotice =>
        connection.On<T>(callback, notice => Post(generation, () => OnRoomNotice(notice)));

    private void Post(int generation, Action apply)
    {
        if (generation == _generation) _inbound.Enqueue((generation, apply));
    }

    private void OnJoinedRoom(RoomSnapshot snapshot)
    {
        var sameRoom = snapshot.Name == _room.Name;
        // A snapshot older than what was applied already would roll the room back.
        if (sameRoom && snapshot.Sequence <= _room.Sequencer.LastApplied) return;
        _room.Enter(snapshot);
        _enteredAt = snapshot.Sequence;
        _heldRoom = null;
        _resumeInFlight = false;
        if (!sameRoom)
        {
            _outbox.Clear();
            _seatLive = true;
            _lastExit = RoomExit.Left;
            _lobby.Clear();
            JoinedRoom?.Invoke();
        }
    }

    private void OnRoomNotice(RoomNotice notice)
    {
        if (notice.Room != _room.Name) return;
        foreach (var ready in _room.Sequencer.Accept(notice)) Apply(ready);
        if (_room.Sequencer.HasGap) RequestResume();
    }

    private void Apply(RoomNotice notice)
    {
        switch (notice)
        {
            case PlayerEnteredNotice entered:
                if (_room.Upsert(entered.Player, out var newcomer)) PlayerEntered?.Invoke(newcomer);
                break;
            case PlayerLeftNotice left:
                PlayerLeft?.Invoke(_room.Remove(left.Player));
                break;
            case MasterClientSwitchedNotice switched:
                MasterClientSwitched?.Invoke(_room.SwitchMaster(switched.NewMaster));
                break;
            case RoomPropertiesChangedNotice changed:
                RoomPropertiesUpdated?.Invoke(_room.ApplyProperties(changed));
                break;
            case RoomEventNotice raised:
                if (raised.SenderActor == _room.LocalActor && raised.SenderSequence > 0) _outbox.Acknowledge(raised.SenderSequence);
                EventReceived?.Invoke(raised.Code, EventData.From(WireTable.Decode(raised.Data)),
                    raised.SenderActor == RoomSender.ActorNumber ? RoomPlayer.Room : _room.Find(raised.SenderActor));
                break;
        }
    }

    private void OnLeftRoom(LeftRoomNotice notice, RoomExit exit = RoomExit.Left)
    {
        if (notice.Room != _room.Name) return;
        // The seat the server kept is taken back or given up: nothing is held any more.
        _heldRoom = null;
        _room.Clear();
        _outbox.Clear();
        _seatLive = false;
        _resumeInFlight = false;
        _lastExit = exit == RoomExit.Left && notice.Reason != LeaveReason.Left ? RoomExit.SeatExpired : exit;
        LeftRoom?.Invoke();
    }

    private void OnRoomList(RoomListUpdate update)
    {
        if (update.IsFullList) _lobby.Clear();
        foreach (var name in update.Removed) _lobby.Remove(name);
        foreach (var listing in update.Rooms)
            _lobby[listing.Name] = new LobbyRoom(listing.Name, listing.PlayerCount, listing.MaxPlayers, WireTable.Decode(listing.Properties));
        RoomListUpdated?.Invoke(_lobby.Values);
    }

    private void OnConnectionLost(HubConnection connection, DisconnectCause cause)
    {
        if (!ReferenceEquals(_connection, connection)) return;
        var wasInRoom = _room.InRoom;
        Shutdown();
        _ = ObserveAsync(connection.DisposeAsync().AsTask(), "Dispose");
        // The seat is gone with the connection: whoever plays in the room hears that it is out of it.
        if (wasInRoom)
        {
            _lastExit = RoomExit.ConnectionLost;
            LeftRoom?.Invoke();
        }
        Disconnected?.Invoke(cause);
    }

    /// <summary>Forgets the connection and the room; answers the generation whose notifications count from now on.</summary>
    private int Shutdown()
    {
        _backoff?.Stop();
        StopKeepAlive();
        _connection = null;
        _backoff = null;
        _room.Clear();
        _lobby.Clear();
        _inLobby = false;
        _resumeInFlight = false;
        _seatLive = false;
        _outbox.Clear();
        _acknowledged = Acknowledgement.None;
        _serverClock.Clear();
        _inbound.Clear();
        return ++_generation;
    }

    private void RequestResume()
    {
        if (_resumeInFlight || _room.Name is not { } room || _connection is not { State: HubConnectionState.Connected } connection) return;
        _resumeInFlight = true;
        _ = ResumeAsync(connection, _generation, room, _room.Sequencer.LastApplied);
    }

    private async Task ResumeAsync(HubConnection connection, int generation, string room, long lastApplied, bool afterReconnect = false)
    {
        try
        {
            var result = await connection.InvokeAsync<ResumeResult>(nameof(IRoomHub.ResumeRoom), new ResumeRoomRequest(room, lastApplied));
            _log.LogInformation("Resumed room {Room}: notices {From}..{To}{Resynced}", room, result.FromSequence, result.ToSequence,
                result.Resynced ? " (resynced)" : "");
            if (afterReconnect) Post(generation, SendWaiting);
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            var code = RoomErrors.CodeOf(failure.Message);
            _log.LogWarning("Resuming room {Room} failed: {Code}", room, code ?? failure.GetType().Name);
            // The seat is gone for good: the game hears that it is out of the room, and why.
            if (code is RoomErrors.SeatExpired or RoomErrors.RoomNotFound)
                Post(generation, () => OnLeftRoom(new LeftRoomNotice(room, LeaveReason.ReconnectGraceExpired),
                    code == RoomErrors.RoomNotFound ? RoomExit.RoomLost : RoomExit.SeatExpired));
        }
        finally
        {
            Post(generation, () => _resumeInFlight = false);
        }
    }

    private async Task OnReconnectedAsync(HubConnection connection, int generation, ReconnectBackoff backoff)
    {
        if (generation != _generation) return;
        try
        {
            var nickName = _nickName;
            var session = await connection.InvokeAsync<SessionInfo>(nameof(IRoomHub.GetSession));
            ApplySession(session, backoff);
            // The new connection was opened with the name of the first one; a name set since must not be lost with it.
            if (nickName.Length > 0 && session.NickName != nickName)
            {
                _nickName = nickName;
                await connection.InvokeAsync(nameof(IRoomHub.SetNickName), nickName);
            }
            _log.LogInformation("Reconnected to the room server");
            var acknowledged = _acknowledged;
            // Asked even when the session names no held seat: the answer tells a seat given up from a room the server lost.
            if (acknowledged.Room is { } room) await ResumeAsync(connection, generation, room, acknowledged.Sequence, afterReconnect: true);
            if (_inLobby) await connection.InvokeAsync(nameof(IRoomHub.JoinLobby));
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            _log.LogWarning("Restoring the session after reconnecting failed: {Failure}", failure.Message);
        }
    }

    private void ApplySession(SessionInfo session, ReconnectBackoff backoff)
    {
        _userId = session.UserId;
        _nickName = session.NickName;
        _heldRoom = session.HeldRoom;
        if (session.ReconnectGraceSeconds > 0) backoff.GiveUpAfter = TimeSpan.FromSeconds(session.ReconnectGraceSeconds);
    }

    private void StartKeepAlive(HubConnection connection, double keepAliveSeconds)
    {
        // A third of the window leaves room for one lost or late ping before the server's limit of half.
        var period = TimeSpan.FromSeconds(Math.Max(0.1, keepAliveSeconds / 3));
        StopKeepAlive();
        _pingTimer = _time.CreateTimer(_ => _ = PingAsync(connection), null, period, period);
    }

    private void StopKeepAlive()
    {
        Interlocked.Exchange(ref _pingTimer, null)?.Dispose();
    }

    private async Task PingAsync(HubConnection connection)
    {
        if (connection.State != HubConnectionState.Connected) return;
        var acknowledged = _acknowledged;
        var sent = _clock.CurrentTime;
        try
        {
            var serverTime = await connection.InvokeAsync<double>(nameof(IRoomHub.Ping), new PingRequest(acknowledged.Room, acknowledged.Sequence));
            _serverClock.AddSample(sent, _clock.CurrentTime, serverTime);
        }
        catch (Exception failure)
        {
            _log.LogDebug("Keep-alive ping failed: {Failure}", failure.GetType().Name);
        }
    }

    private async Task SampleServerClockAsync(HubConnection connection, CancellationToken cancellation)
    {
        var sent = _clock.CurrentTime;
        var serverTime = await connection.InvokeAsync<double>(nameof(IRoomHub.GetServerTime), cancellation);
        _serverClock.AddSample(sent, _clock.CurrentTime, serverTime);
    }

    private async Task<string> EnterAsync(Func<HubConnection, Task<RoomSnapshot>> enter)
    {
        var connection = RequireConnection();
        var snapshot = await Refusable(enter(connection));
        _inLobby = false;
        return snapshot.Name;
    }

    private async Task LeaveAsync(HubConnection connection, int generation, string room)
    {
        try
        {
            await connection.InvokeAsync(nameof(IRoomHub.LeaveRoom), room);
        }
        catch (Exception failure)
        {
            _log.LogWarning("Leaving room {Room} failed: {Failure}", room, failure.Message);
            // The server will drop the seat by itself; the game is out of the room either way.
            Post(generation, () => OnLeftRoom(new LeftRoomNotice(room, LeaveReason.Left)));
        }
    }

    private HubConnection RequireConnection() =>
        _connection is { State: HubConnectionState.Connected } connection
            ? connection
            : throw new InvalidOperationException("Not connected to the room server.");

    private static async Task<T> Refusable<T>(Task<T> call)
    {
        try
        {
            return await call;
        }
        catch (Exception failure) when (RoomServiceException.From(failure) is RoomServiceException refused)
        {
            throw refused;
        }
    }

    private static async Task Refusable(Task call)
    {
        try
        {
            await call;
        }
        catch (Exception failure) when (RoomServiceException.From(failure) is RoomServiceException refused)
        {
            throw refused;
        }
    }

    private async Task ObserveAsync(Task call, string what)
    {
        try
        {
            await call;
        }
        catch (Exception failure)
        {
            _log.LogWarning("Room call {Call} failed: {Failure}", what, failure.Message);
        }
    }

    public string? HeldRoom => _heldRoom;

    public long EnteredAtSequence => _enteredAt;

    public async Task<string?> DownloadMatchLogAsync(string room)
    {
        if (_serverUrl.Length == 0) return null;
        using var request = new HttpRequestMessage(HttpMethod.Get, PlayerHub.Address(_serverUrl, HubRoutes.MatchLog(room)));
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _token);
        request.Headers.Add(HubRoutes.PlayerIdHeader, _userId);
        try
        {
            using var answer = await Downloads.SendAsync(request);
            if (answer.IsSuccessStatusCode) return await answer.Content.ReadAsStringAsync();
            _log.LogWarning("The match log of room {Room} was not given: {Status}", room, (int)answer.StatusCode);
        }
        catch (Exception failure) when (failure is HttpRequestException or TaskCanceledException)
        {
            _log.LogWarning("The match log of room {Room} did not arrive: {Failure}", room, failure.GetType().Name);
        }
        return null;
    }

    private static Uri HubAddress(string serverUrl, string nickName)
    {
        var builder = new UriBuilder(PlayerHub.Address(serverUrl, HubRoutes.Rooms));
        if (nickName.Length > 0) builder.Query = HubRoutes.NickNameQuery + "=" + Uri.EscapeDataString(nickName);
        return builder.Uri;
    }

    /// <summary>What the keep-alive tells the server this client has applied.</summary>
    private sealed record Acknowledgement(string? Room, long Sequence)
    {
        public static readonly Acknowledgement None = new(null, 0);
    }
}
