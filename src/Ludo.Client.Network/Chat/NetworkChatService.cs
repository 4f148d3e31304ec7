/*
 * Connects a polling owner to the chat hub. Connect builds a hub connection, wires its callbacks
 * and starts it in the background; those callbacks and the finished calls hand their events to
 * Post, which queues them until the owner calls Service. Connect and Shutdown each raise a
 * generation number, and a queued item carrying an older number is dropped, so late answers of a
 * former connection do not surface. After a failed start or a lost connection the old connection
 * stays in place until Service handles its end, and Connect throws until then. Private message
 * sends are the exception to the queue: they answer through their own task.
 */
using System.Collections.Concurrent;
using Ludo.Client.Rooms.Chat;
using Ludo.RoomProtocol;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using WirePrivateMessage = Ludo.RoomProtocol.PrivateMessage;

namespace Ludo.Client.Network.Chat;

/// <summary>
/// The chat service over the room server's chat hub. It signs in like the room service (backend token and player id header,
/// WebSockets straight away) and keeps the connection alive with pings. Everything that arrives is queued and delivered only
/// in <see cref="Service"/>. It does not reconnect by itself: a dropped connection is reported as
/// <see cref="Disconnected"/> and the owner decides when to connect again.
/// </summary>
public sealed class NetworkChatService : IChatConnection, IAsyncDisposable
{
    /// <summary>The room server's default: a connection silent for longer is closed.</summary>
    public static readonly TimeSpan DefaultKeepAliveWindow = TimeSpan.FromSeconds(10);

    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly TimeSpan _keepAliveWindow;
    /// <summary>
    /// Each item keeps the generation it was posted under, so Service can tell whether its
    /// connection is still the current one.
    /// </summary>
    private readonly ConcurrentQueue<(int Generation, Action Deliver)> _inbound = new();

    /// <summary>
    /// Non-null from Connect until Shutdown, so also while the connection is still opening or has
    /// dropped but its end is not yet handled.
    /// </summary>
    private volatile HubConnection? _connection;
    private volatile int _generation;
    private volatile string _userId = "";
    private ITimer? _pingTimer;

    /// <param name="log">Where failed calls and connection changes are logged.</param>
    /// <param name="time">Drives the keep-alive timer; the system's by default.</param>
    /// <param name="keepAliveWindow">The server's keep-alive window; pings go out three times within it.</param>
    public NetworkChatService(ILogger? log = null, TimeProvider? time = null, TimeSpan? keepAliveWindow = null)
    {
        _log = log ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        _keepAliveWindow = keepAliveWindow ?? DefaultKeepAliveWindow;
        // The ping period is a third of the window, so it has to be positive for the timer to
        // repeat.
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(_keepAliveWindow, TimeSpan.Zero, nameof(keepAliveWindow));
    }

    /// <summary>
    /// Empty before the first Connect; keeps the last user's id after a disconnect.
    /// </summary>
    public string UserId => _userId;

    /// <summary>
    /// Reads the hub's live state, so it can change before Service raises the matching Connected or
    /// Disconnected event.
    /// </summary>
    public bool IsConnected => _connection?.State == HubConnectionState.Connected;

    public event Action? Connected;
    public event Action<ChatDisconnectCause>? Disconnected;
    public event Action<string>? Subscribed;
    public event Action<string, string>? PrivateMessageReceived;
    /// <summary>
    /// Raised both for updates the server pushes and for each status in the answers to AddFriends
    /// and RequestFriends.
    /// </summary>
    public event Action<string, int>? StatusUpdated;

    /// <summary>Signs in to the room server at <paramref name="serverUrl"/> (its base address or the chat hub address).</summary>
    /// <exception cref="InvalidOperationException">A connection is already open or opening.</exception>
    public void Connect(string serverUrl, string userId, string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(serverUrl);
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentException.ThrowIfNullOrEmpty(token);
        if (_connection is not null) throw new InvalidOperationException("Already connected; call Disconnect first.");

        var address = PlayerHub.Address(serverUrl, HubRoutes.Chat);
        var generation = ++_generation;
        _userId = userId;
        var connection = PlayerHub.Connection(address, userId, token).Build();
        // Handlers are registered before the start so that nothing the server sends right after
        // connecting is missed.
        Listen(connection, generation);
        // Set before the start completes, which makes a second Connect throw while this one is
        // still opening.
        _connection = connection;
        _ = StartAsync(connection, generation);
    }

    /// <summary>Ignored (and logged) while not connected: a new connection subscribes afresh anyway.</summary>
    public void Subscribe(string channel)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        if (Current(nameof(IChatHub.Subscribe)) is not { } connection) return;
        // Taken now rather than when the answer comes, so an answer that arrives after a
        // disconnect is recognised as old.
        var generation = _generation;
        _ = ObserveAsync(SubscribeAsync(connection, generation, channel), nameof(IChatHub.Subscribe));
    }

    public void SetStatus(int status)
    {
        if (Current(nameof(IChatHub.SetStatus)) is not { } connection) return;
        _ = ObserveAsync(connection.InvokeAsync(nameof(IChatHub.SetStatus), status), nameof(IChatHub.SetStatus));
    }

    /// <summary>
    /// False covers three cases: not connected, a failed call, and a server that answered false.
    /// Empty text is sent; null is rejected.
    /// </summary>
    public async Task<bool> SendPrivateMessage(string toUserId, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(toUserId);
        ArgumentNullException.ThrowIfNull(text);
        if (Current(nameof(IChatHub.SendPrivateMessage)) is not { } connection) return false;
        try
        {
            return await connection.InvokeAsync<bool>(nameof(IChatHub.SendPrivateMessage), toUserId, text);
        }
        catch (Exception failure)
        {
            _log.LogWarning("Chat call {Call} failed: {Failure}", nameof(IChatHub.SendPrivateMessage), failure.Message);
            return false;
        }
    }

    public void AddFriends(IReadOnlyList<string> userIds)
    {
        ArgumentNullException.ThrowIfNull(userIds);
        // An empty list returns before the connection check, so it logs nothing.
        if (userIds.Count == 0 || Current(nameof(IChatHub.AddFriends)) is not { } connection) return;
        var generation = _generation;
        _ = ObserveAsync(DeliverStatusesAsync(generation,
            connection.InvokeAsync<IReadOnlyList<FriendStatus>>(nameof(IChatHub.AddFriends), userIds.ToArray())), nameof(IChatHub.AddFriends));
    }

    public void RequestFriends()
    {
        if (Current(nameof(IChatHub.GetFriends)) is not { } connection) return;
        var generation = _generation;
        _ = ObserveAsync(DeliverStatusesAsync(generation,
            connection.InvokeAsync<IReadOnlyList<FriendStatus>>(nameof(IChatHub.GetFriends))), nameof(IChatHub.GetFriends));
    }

    public void Disconnect()
    {
        if (_connection is not { } connection) return;
        // Shutdown empties the queue and returns the new number; posting under it lets this event
        // through. With generation 1 connected, Shutdown returns 2 and the event is queued as 2.
        var generation = Shutdown();
        _ = ObserveAsync(connection.DisposeAsync().AsTask(), "Disconnect");
        Post(generation, () => Disconnected?.Invoke(ChatDisconnectCause.ClientRequest));
    }

    public void Service()
    {
        // What the handlers cause waits for the next call.
        var waiting = _inbound.Count;
        for (var i = 0; i < waiting && _inbound.TryDequeue(out var item); i++)
        {
            // Post has already compared generations, but a shutdown may have come since, for
            // instance from a handler run earlier in this loop.
            if (item.Generation == _generation) item.Deliver();
        }
    }

    /// <summary>
    /// Unlike Disconnect, raises no Disconnected event, and waits for the hub connection to be
    /// disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_connection is not { } connection) return;
        Shutdown();
        await connection.DisposeAsync();
    }

    public override string ToString() => $"NetworkChatService({(IsConnected ? "connected" : "not connected")}, {UserId})";

    private async Task StartAsync(HubConnection connection, int generation)
    {
        try
        {
            await connection.StartAsync();
        }
        catch (Exception failure)
        {
            _log.LogWarning("Could not connect to the chat: {Failure}", failure.Message);
            Post(generation, () => OnEnded(connection, ChatDisconnectCause.ConnectFailed));
            return;
        }
        // Disconnect may have been called while the start was under way; then no timer is started
        // and Connected is not reported.
        if (generation != _generation) return;
        StartKeepAlive(connection);
        _log.LogInformation("Connected to the chat as {UserId}", _userId);
        Post(generation, () => Connected?.Invoke());
    }

    private void Listen(HubConnection connection, int generation)
    {
        // Belongs to this one connection through the closures below: the closing notice sets it,
        // and Closed reads it to choose the cause.
        var replaced = 0;
        connection.On<WirePrivateMessage>(nameof(IChatClient.PrivateMessage),
            message => Post(generation, () => PrivateMessageReceived?.Invoke(message.Sender, message.Text)));
        connection.On<FriendStatus>(nameof(IChatClient.StatusUpdate),
            status => Post(generation, () => StatusUpdated?.Invoke(status.UserId, status.Status)));
        // Channel messages are not used by the game; registering keeps the client from logging each as unhandled.
        connection.On<ChannelMessage>(nameof(IChatClient.ChannelMessage), _ => { });
        connection.On<ClosingNotice>(nameof(IChatClient.Closing), notice =>
        {
            _log.LogInformation("The chat server is closing the connection: {Reason}", notice.Reason);
            if (notice.Reason == CloseReasons.Replaced) Volatile.Write(ref replaced, 1);
        });
        connection.Closed += failure =>
        {
            // Shutdown raises the generation before the connection is disposed, so a close the
            // client asked for is not reported as a lost connection.
            if (generation != _generation) return Task.CompletedTask;
            StopKeepAlive();
            _log.LogWarning("Chat connection lost ({Failure})", failure?.GetType().Name ?? "closed");
            var cause = Volatile.Read(ref replaced) == 1 ? ChatDisconnectCause.Replaced : ChatDisconnectCause.ConnectionLost;
            Post(generation, () => OnEnded(connection, cause));
            return Task.CompletedTask;
        };
    }

    private async Task SubscribeAsync(HubConnection connection, int generation, string channel)
    {
        await connection.InvokeAsync(nameof(IChatHub.Subscribe), channel);
        Post(generation, () => Subscribed?.Invoke(channel));
    }

    private async Task DeliverStatusesAsync(int generation, Task<IReadOnlyList<FriendStatus>> call)
    {
        var statuses = await call;
        // The whole answer is one queue item: three friends give three StatusUpdated events within
        // a single delivery.
        Post(generation, () =>
        {
            foreach (var status in statuses) StatusUpdated?.Invoke(status.UserId, status.Status);
        });
    }

    /// <summary>
    /// Runs inside Service, so it raises Disconnected directly instead of posting it. Shutdown
    /// comes first, which leaves a handler free to call Connect at once.
    /// </summary>
    private void OnEnded(HubConnection connection, ChatDisconnectCause cause)
    {
        if (!ReferenceEquals(_connection, connection)) return;
        Shutdown();
        _ = ObserveAsync(connection.DisposeAsync().AsTask(), "Dispose");
        Disconnected?.Invoke(cause);
    }

    private void Post(int generation, Action deliver)
    {
        if (generation == _generation) _inbound.Enqueue((generation, deliver));
    }

    /// <summary>Forgets the connection; answers the generation whose deliveries count from now on.</summary>
    private int Shutdown()
    {
        StopKeepAlive();
        _connection = null;
        _inbound.Clear();
        return ++_generation;
    }

    /// <summary>
    /// Gives the connection only when it is fully connected; while opening or closed, the call is
    /// logged and skipped, not queued for later.
    /// </summary>
    private HubConnection? Current(string call)
    {
        if (_connection is { State: HubConnectionState.Connected } connection) return connection;
        _log.LogWarning("Chat call {Call} skipped: not connected", call);
        return null;
    }

    private void StartKeepAlive(HubConnection connection)
    {
        // With the default window of 10 seconds a ping goes out about every 3.3 seconds, the first
        // one a full period after connecting.
        var period = _keepAliveWindow / 3;
        StopKeepAlive();
        _pingTimer = _time.CreateTimer(_ => _ = PingAsync(connection), null, period, period);
    }

    /// <summary>
    /// The exchange hands the timer to one caller only, since Service's caller and the hub's Closed
    /// callback can both stop it.
    /// </summary>
    private void StopKeepAlive() => Interlocked.Exchange(ref _pingTimer, null)?.Dispose();

    private async Task PingAsync(HubConnection connection)
    {
        if (connection.State != HubConnectionState.Connected) return;
        try
        {
            await connection.InvokeAsync<double>(nameof(IChatHub.Ping));
        }
        catch (Exception failure)
        {
            // Only logged: the end of a connection is reported through Closed, not through a
            // failed ping.
            _log.LogDebug("Chat keep-alive ping failed: {Failure}", failure.GetType().Name);
        }
    }

    /// <summary>
    /// Awaits calls nobody else waits for, so that their failures reach the log instead of being
    /// lost with the task.
    /// </summary>
    private async Task ObserveAsync(Task call, string what)
    {
        try
        {
            await call;
        }
        catch (Exception failure)
        {
            _log.LogWarning("Chat call {Call} failed: {Failure}", what, failure.Message);
        }
    }
}
