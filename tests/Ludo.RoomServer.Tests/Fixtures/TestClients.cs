/*
 * Wraps SignalR client connections to the room and chat hubs for tests. HubClient builds the
 * connection with the user's token and id, and its subclasses register the callbacks of their hub,
 * each of which lands in the Inbox. The constructor does not connect: the caller starts Connection
 * afterwards, when all callbacks are already registered, so nothing sent right after connecting is
 * lost. RoomClient adds typed calls for the hub's methods, and a refused call surfaces as an
 * exception from the returned task.
 */
using Ludo.RoomProtocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ludo.RoomServer.Tests.Fixtures;

/// <summary>A player's connection to one hub over a real WebSocket, with every callback kept in an inbox.</summary>
public abstract class HubClient : IAsyncDisposable
{
    /// <summary>
    /// Continuations run asynchronously so that a test waiting on Closed does not resume inside the
    /// connection's own Closed handler.
    /// </summary>
    private readonly TaskCompletionSource<Exception?> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected HubClient(Uri hub, string userId, string token, string? nickName)
    {
        UserId = userId;
        // A relative URI made only of a query keeps the hub's path. The nickname is escaped, so
        // "Nick p-1" is sent as "Nick%20p-1"; null adds no query.
        var address = nickName is null ? hub : new Uri(hub, "?" + HubRoutes.NickNameQuery + "=" + Uri.EscapeDataString(nickName));
        Connection = new HubConnectionBuilder()
            .WithUrl(address, HttpTransportType.WebSockets, options =>
            {
                // SignalR allows skipping negotiation only when WebSockets is the sole transport,
                // as chosen above.
                options.SkipNegotiation = true;
                options.AccessTokenProvider = () => Task.FromResult<string?>(token);
                options.Headers[HubRoutes.PlayerIdHeader] = userId;
            })
            .Build();
        Connection.Closed += failure =>
        {
            // The result is null when the connection ended without an error; TrySetResult
            // tolerates the event firing again.
            _closed.TrySetResult(failure);
            return Task.CompletedTask;
        };
    }

    public string UserId { get; }

    public HubConnection Connection { get; }

    public Inbox Inbox { get; } = new();

    /// <summary>Completes when the server or the network closes the connection.</summary>
    public Task<Exception?> Closed => _closed.Task;

    /// <summary>
    /// The callback name must match the one the server invokes, which is why callers take it from
    /// the client interface with nameof. T decides how the payload is deserialised and which inbox
    /// waits will find it.
    /// </summary>
    protected void Record<T>(string callback) => Connection.On<T>(callback, item => Inbox.Add(item!));

    public async ValueTask DisposeAsync()
    {
        await Connection.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}

public sealed class RoomClient : HubClient
{
    public RoomClient(Uri hub, string userId, string token, string? nickName) : base(hub, userId, token, nickName)
    {
        Record<RoomSnapshot>(nameof(IRoomClient.JoinedRoom));
        Record<PlayerEnteredNotice>(nameof(IRoomClient.PlayerEntered));
        Record<PlayerLeftNotice>(nameof(IRoomClient.PlayerLeft));
        Record<MasterClientSwitchedNotice>(nameof(IRoomClient.MasterClientSwitched));
        Record<RoomPropertiesChangedNotice>(nameof(IRoomClient.RoomPropertiesChanged));
        Record<RoomEventNotice>(nameof(IRoomClient.RoomEvent));
        Record<LeftRoomNotice>(nameof(IRoomClient.LeftRoom));
        Record<RoomListUpdate>(nameof(IRoomClient.RoomListUpdated));
        Record<ClosingNotice>(nameof(IRoomClient.Closing));
    }

    public Task<RoomSnapshot> Create(CreateRoomRequest request) => Connection.InvokeAsync<RoomSnapshot>(nameof(IRoomHub.CreateRoom), request);

    public Task<RoomSnapshot> Join(string name) => Connection.InvokeAsync<RoomSnapshot>(nameof(IRoomHub.JoinRoom), name);

    public Task<RoomSnapshot> JoinRandom(JoinRandomRoomRequest request) =>
        Connection.InvokeAsync<RoomSnapshot>(nameof(IRoomHub.JoinRandomRoom), request);

    /// <summary>
    /// lastSequence is the last room event the caller claims to have seen; tests pass 0 for none.
    /// </summary>
    public Task<ResumeResult> Resume(string room, long lastSequence) =>
        Connection.InvokeAsync<ResumeResult>(nameof(IRoomHub.ResumeRoom), new ResumeRoomRequest(room, lastSequence));

    public Task Leave(string room) => Connection.InvokeAsync(nameof(IRoomHub.LeaveRoom), room);

    /// <summary>
    /// Returns the number the hub answers with. A senderSequence of 0 is the default for callers
    /// that do not number their events.
    /// </summary>
    public Task<long> Raise(string room, int code, IReadOnlyDictionary<string, WireValue>? data = null, long senderSequence = 0) =>
        Connection.InvokeAsync<long>(nameof(IRoomHub.RaiseEvent), new RaiseEventRequest(room, code, data, senderSequence));

    public Task SetProperties(SetRoomPropertiesRequest request) => Connection.InvokeAsync(nameof(IRoomHub.SetRoomProperties), request);

    public Task<double> Ping(string? room = null, long acknowledged = 0) =>
        Connection.InvokeAsync<double>(nameof(IRoomHub.Ping), new PingRequest(room, acknowledged));

    public Task JoinLobby() => Connection.InvokeCoreAsync(nameof(IRoomHub.JoinLobby), []);

    public Task<SessionInfo> Session() => Connection.InvokeCoreAsync<SessionInfo>(nameof(IRoomHub.GetSession), []);
}

public sealed class ChatClient : HubClient
{
    public ChatClient(Uri hub, string userId, string token) : base(hub, userId, token, nickName: null)
    {
        Record<ChannelMessage>(nameof(IChatClient.ChannelMessage));
        Record<PrivateMessage>(nameof(IChatClient.PrivateMessage));
        Record<FriendStatus>(nameof(IChatClient.StatusUpdate));
        Record<ClosingNotice>(nameof(IChatClient.Closing));
    }
}
