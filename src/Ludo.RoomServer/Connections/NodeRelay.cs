using Ludo.RoomProtocol;
using Ludo.RoomServer.Grains;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Ludo.RoomServer.Connections;

/// <summary>
/// This node's end of every grain-to-client delivery: it finds the connections and queues the matching hub callback in
/// their outboxes. One message is serialized once for all its receivers, the sender's own echo of its event included. It
/// returns as soon as the sends are queued, so a slow client never holds a room up.
/// </summary>
internal sealed class NodeRelay(ConnectionRegistry sessions) : INodeRelay
{
    public Task Joined(string connectionId, RoomSnapshot snapshot)
    {
        var session = sessions.Find(connectionId);
        if (session is null) return Task.CompletedTask;
        sessions.LeaveLobby(connectionId);
        session.Send(ClientMessage.Of(nameof(IRoomClient.JoinedRoom), snapshot));
        return Task.CompletedTask;
    }

    public Task Notice(string[] connectionIds, RoomNotice notice)
    {
        SerializedHubMessage? message = null;
        foreach (var connectionId in connectionIds)
        {
            if (sessions.Find(connectionId) is { } session) session.Send(message ??= ClientMessage.Of(notice));
        }
        return Task.CompletedTask;
    }

    public Task Replay(string connectionId, RoomNotice[] notices)
    {
        var session = sessions.Find(connectionId);
        if (session is null) return Task.CompletedTask;
        foreach (var notice in notices) session.Send(ClientMessage.Of(notice));
        return Task.CompletedTask;
    }

    public Task Left(string connectionId, LeftRoomNotice notice) =>
        SendTo(connectionId, ClientMessage.Of(nameof(IRoomClient.LeftRoom), notice));

    public Task LobbyList(string connectionId, RoomListUpdate update)
    {
        var session = sessions.Find(connectionId);
        if (session is null) return Task.CompletedTask;
        sessions.EnterLobby(session);
        session.Send(ClientMessage.Of(nameof(IRoomClient.RoomListUpdated), update));
        return Task.CompletedTask;
    }

    public Task LobbyChanged(RoomListUpdate update)
    {
        SerializedHubMessage? message = null;
        foreach (var session in sessions.InLobby) session.Send(message ??= ClientMessage.Of(nameof(IRoomClient.RoomListUpdated), update));
        return Task.CompletedTask;
    }

    public Task ChannelMessage(string[] connectionIds, ChannelMessage message)
    {
        SerializedHubMessage? serialized = null;
        foreach (var connectionId in connectionIds)
        {
            if (sessions.Find(connectionId) is { } session)
                session.Send(serialized ??= ClientMessage.Of(nameof(IChatClient.ChannelMessage), message));
        }
        return Task.CompletedTask;
    }

    public Task PrivateMessage(string connectionId, PrivateMessage message) =>
        SendTo(connectionId, ClientMessage.Of(nameof(IChatClient.PrivateMessage), message));

    public Task StatusUpdate(string connectionId, FriendStatus status) =>
        SendTo(connectionId, ClientMessage.Of(nameof(IChatClient.StatusUpdate), status));

    public Task Close(string connectionId, ClosingNotice notice)
    {
        sessions.Find(connectionId)?.CloseAfter(ClientMessage.Closing(notice));
        return Task.CompletedTask;
    }

    private Task SendTo(string connectionId, SerializedHubMessage message)
    {
        sessions.Find(connectionId)?.Send(message);
        return Task.CompletedTask;
    }
}

/// <summary>Hub callbacks as SignalR messages, serialized lazily once per protocol however many connections they go to.</summary>
internal static class ClientMessage
{
    public static SerializedHubMessage Of(string method, object argument) => new(new InvocationMessage(method, [argument]));

    /// <summary>A room notice under the callback of its kind.</summary>
    public static SerializedHubMessage Of(RoomNotice notice) => Of(notice switch
    {
        RoomEventNotice => nameof(IRoomClient.RoomEvent),
        PlayerEnteredNotice => nameof(IRoomClient.PlayerEntered),
        PlayerLeftNotice => nameof(IRoomClient.PlayerLeft),
        MasterClientSwitchedNotice => nameof(IRoomClient.MasterClientSwitched),
        RoomPropertiesChangedNotice => nameof(IRoomClient.RoomPropertiesChanged),
        _ => throw new ArgumentException($"No client callback takes a {notice.GetType().Name}.", nameof(notice)),
    }, notice);

    /// <summary>The closing notice; both hubs' clients name the callback alike.</summary>
    public static SerializedHubMessage Closing(ClosingNotice notice) => Of(nameof(IRoomClient.Closing), notice);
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
