using Ludo.RoomProtocol;
using Ludo.RoomServer.Grains;
using Ludo.RoomServer.Hubs;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Connections;

/// <summary>
/// This node's end of every grain-to-client delivery: it finds the connection and queues the matching hub callback in
/// its outbox. It returns as soon as the sends are queued, so a slow client never holds a room up.
/// </summary>
internal sealed class NodeRelay(
    ConnectionRegistry sessions,
    IHubContext<RoomHub, IRoomClient> rooms,
    IHubContext<ChatHub, IChatClient> chat) : INodeRelay
{
    public Task Joined(string connectionId, RoomSnapshot snapshot)
    {
        var session = sessions.Find(connectionId);
        if (session is null) return Task.CompletedTask;
        sessions.LeaveLobby(connectionId);
        session.Send(() => rooms.Clients.Client(connectionId).JoinedRoom(snapshot));
        return Task.CompletedTask;
    }

    public Task Notice(string[] connectionIds, RoomNotice notice)
    {
        foreach (var connectionId in connectionIds) sessions.Find(connectionId)?.Send(() => Dispatch(connectionId, notice));
        return Task.CompletedTask;
    }

    public Task Replay(string connectionId, RoomNotice[] notices)
    {
        var session = sessions.Find(connectionId);
        if (session is null) return Task.CompletedTask;
        foreach (var notice in notices) session.Send(() => Dispatch(connectionId, notice));
        return Task.CompletedTask;
    }

    public Task Left(string connectionId, LeftRoomNotice notice) =>
        SendRoom(connectionId, client => client.LeftRoom(notice));

    public Task LobbyList(string connectionId, RoomListUpdate update)
    {
        var session = sessions.Find(connectionId);
        if (session is null) return Task.CompletedTask;
        sessions.EnterLobby(session);
        session.Send(() => rooms.Clients.Client(connectionId).RoomListUpdated(update));
        return Task.CompletedTask;
    }

    public Task LobbyChanged(RoomListUpdate update)
    {
        foreach (var session in sessions.InLobby)
        {
            var connectionId = session.ConnectionId;
            session.Send(() => rooms.Clients.Client(connectionId).RoomListUpdated(update));
        }
        return Task.CompletedTask;
    }

    public Task ChannelMessage(string[] connectionIds, ChannelMessage message)
    {
        foreach (var connectionId in connectionIds) sessions.Find(connectionId)?.Send(() => chat.Clients.Client(connectionId).ChannelMessage(message));
        return Task.CompletedTask;
    }

    public Task PrivateMessage(string connectionId, PrivateMessage message) =>
        SendChat(connectionId, client => client.PrivateMessage(message));

    public Task StatusUpdate(string connectionId, FriendStatus status) =>
        SendChat(connectionId, client => client.StatusUpdate(status));

    public Task Close(string connectionId, ClosingNotice notice)
    {
        var session = sessions.Find(connectionId);
        session?.CloseAfter(session.Kind == HubKind.Rooms
            ? () => rooms.Clients.Client(connectionId).Closing(notice)
            : () => chat.Clients.Client(connectionId).Closing(notice));
        return Task.CompletedTask;
    }

    private Task Dispatch(string connectionId, RoomNotice notice)
    {
        var client = rooms.Clients.Client(connectionId);
        return notice switch
        {
            RoomEventNotice raised => client.RoomEvent(raised),
            PlayerEnteredNotice entered => client.PlayerEntered(entered),
            PlayerLeftNotice left => client.PlayerLeft(left),
            MasterClientSwitchedNotice switched => client.MasterClientSwitched(switched),
            RoomPropertiesChangedNotice changed => client.RoomPropertiesChanged(changed),
            _ => Task.CompletedTask,
        };
    }

    private Task SendRoom(string connectionId, Func<IRoomClient, Task> send)
    {
        sessions.Find(connectionId)?.Send(() => send(rooms.Clients.Client(connectionId)));
        return Task.CompletedTask;
    }

    private Task SendChat(string connectionId, Func<IChatClient, Task> send)
    {
        sessions.Find(connectionId)?.Send(() => send(chat.Clients.Client(connectionId)));
        return Task.CompletedTask;
    }
}

/// <summary>This node as the cluster sees it: the relay's grain reference, made once the silo runs and kept for the process.</summary>
internal sealed class LocalNode(IGrainFactory grains, NodeRelay relay)
{
    private readonly Lazy<(INodeRelay Reference, GrainId Id)> _reference = new(() =>
    {
        var reference = grains.CreateObjectReference<INodeRelay>(relay);
        return (reference, reference.GetGrainId());
    });

    public MemberEndpoint EndpointFor(string connectionId) => new(connectionId, _reference.Value.Reference);

    /// <summary>
    /// What to call for <paramref name="target"/>: this node's own relay object when the reference is this node's, which skips
    /// the observer message and the copy of its arguments; another node's reference as it is, so that still goes through Orleans.
    /// Either way a call returns once the sends are queued, so a grain awaiting it keeps its order.
    /// </summary>
    public INodeRelay Route(INodeRelay target) => target is GrainReference { GrainId: var id } && id == _reference.Value.Id ? relay : target;
}
