/*
 * Carries a player's room connection from its opening to its drop. OnConnectedAsync registers the
 * session, and later calls find it again by connection id through the opener. Creating, joining
 * and resuming share one path: check the request, send it with a MemberSeed to the user's grain,
 * and unwrap the Outcome so that a failure reaches the client as a HubException. Events and
 * acknowledgements try LocalRooms first and fall back to the room's grain. At the drop the session
 * is closed, and a seat left waiting is reported to the LivenessMonitor.
 */
using Ludo.RoomProtocol;
using Ludo.RoomServer.Auth;
using Ludo.RoomServer.Connections;
using Ludo.RoomServer.Grains;
using Ludo.RoomServer.Hosting;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Hubs;

/// <summary>
/// The room hub (<see cref="IRoomHub"/> documents the calls). It checks requests and hands them to the user's grain (seats)
/// or the room's grain (events, properties; events and acknowledgements straight to a room active on this node, see
/// <see cref="LocalRooms"/>); what clients receive comes back through this node's relay, never from here.
/// </summary>
[Authorize(AuthenticationSchemes = PlayerTokenAuthentication.SchemeName)]
internal sealed class RoomHub(SessionOpener opener, ConnectionRegistry sessions, IGrainFactory grains, LocalRooms rooms, RoomClock clock, RoomServerOptions options,
    LivenessMonitor monitor)
    : Hub<IRoomClient>, IRoomHub
{
    public override async Task OnConnectedAsync()
    {
        var session = opener.Open(Context, HubKind.Rooms);
        await User(session).AttachRoomConnection(session.Endpoint);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // The grace period counts from the moment the drop was seen, however long the grains take to hear of it.
        var droppedAt = clock.Now;
        var session = opener.Close(Context);
        // Without a registered session there is no connection to report to the user's grain.
        if (session is null) return;
        var waiting = await User(session).RoomConnectionClosed(session.ConnectionId, silent: false, droppedAt);
        // The monitor gets the same droppedAt as the grain, so both work from one moment even when
        // the grain's answer was slow.
        if (waiting is not null) monitor.SeatWaiting(session.UserId, waiting, droppedAt);
    }

    public async Task<SessionInfo> GetSession()
    {
        var session = opener.Current(Context);
        // The user's grain is keyed by user id, not by connection, so it can name a room held
        // since an earlier connection.
        var held = await User(session).GetHeldRoom();
        return new SessionInfo(session.UserId, session.NickName, clock.ServerTimeSeconds, options.KeepAliveSeconds,
            options.ReconnectGraceSeconds, held);
    }

    public Task SetNickName(string nickName)
    {
        // Only the session changes. Seed reads the name at the next create, join or resume; no
        // grain is told of it here.
        opener.Current(Context).NickName = RequestRules.NickName(nickName);
        return Task.CompletedTask;
    }

    public Task<double> GetServerTime() => Task.FromResult(clock.ServerTimeSeconds);

    public async Task<double> Ping(PingRequest request)
    {
        var session = opener.Current(Context);
        // The acknowledgement is optional: a null request, no room, or a sequence of 0 skips it,
        // and the ping just answers the time.
        if (request?.Room is { } room && request.AcknowledgedSequence > 0)
        {
            var name = RequestRules.Name(room, "room name");
            // The grain call is made in two cases: no such room is active on this node, or the
            // local one answered false. If AcknowledgeHere answers true, nothing more is sent.
            if (rooms.Find(name) is not { } here || !await here.AcknowledgeHere(session.UserId, request.AcknowledgedSequence))
                await session.Room(name, grains).Acknowledge(session.UserId, request.AcknowledgedSequence);
        }
        return clock.ServerTimeSeconds;
    }

    public Task JoinLobby()
    {
        var session = opener.Current(Context);
        // Each caller watches the same lobby grain, under one fixed key.
        return grains.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby).Watch(session.Endpoint);
    }

    public Task LeaveLobby()
    {
        // Works on this node's registry alone, by connection id, and calls no grain.
        sessions.LeaveLobby(Context.ConnectionId);
        return Task.CompletedTask;
    }

    public async Task<RoomSnapshot> CreateRoom(CreateRoomRequest request)
    {
        // Checked before anything else, so a bad request is refused without a grain call.
        var checkedRequest = RequestRules.Create(request);
        var session = opener.Current(Context);
        return (await User(session).CreateRoom(Seed(session), checkedRequest)).ValueOrRefuse();
    }

    public async Task<RoomSnapshot> JoinRoom(string name)
    {
        var room = RequestRules.Name(name, "room name");
        var session = opener.Current(Context);
        return (await User(session).JoinRoom(Seed(session), room)).ValueOrRefuse();
    }

    public async Task<RoomSnapshot> JoinRandomRoom(JoinRandomRoomRequest request)
    {
        var checkedRequest = RequestRules.Random(request);
        var session = opener.Current(Context);
        return (await User(session).JoinRandomRoom(Seed(session), checkedRequest)).ValueOrRefuse();
    }

    public async Task<ResumeResult> ResumeRoom(ResumeRoomRequest request)
    {
        var checkedRequest = RequestRules.Resume(request);
        var session = opener.Current(Context);
        // The seed carries the endpoint of the present connection, so a resumed seat can be
        // reached at the new one.
        return (await User(session).ResumeRoom(Seed(session), checkedRequest)).ValueOrRefuse();
    }

    public Task LeaveRoom(string room)
    {
        var name = RequestRules.Name(room, "room name");
        return User(opener.Current(Context)).LeaveRoom(name);
    }

    public async Task SetRoomProperties(SetRoomPropertiesRequest request)
    {
        var checkedRequest = RequestRules.Properties(request);
        var session = opener.Current(Context);
        (await session.Room(checkedRequest.Room, grains).SetProperties(session.UserId, session.ConnectionId, checkedRequest)).ValueOrRefuse();
    }

    public async Task<long> RaiseEvent(RaiseEventRequest request)
    {
        var checkedRequest = RequestRules.Event(request);
        var session = opener.Current(Context);
        // A room on this node is called directly; one elsewhere (or an activation just gone) through Orleans.
        Outcome<long>? outcome = null;
        // The outcome stays null when the room is not found here or RaiseHere answers null, and
        // only then does the grain call below run. A refusal is an Outcome too, so it is not tried
        // a second time.
        if (rooms.Find(checkedRequest.Room) is { } here)
            outcome = await here.RaiseHere(session.UserId, session.ConnectionId, checkedRequest.Code, checkedRequest.Data!, checkedRequest.SenderSequence);
        outcome ??= await session.Room(checkedRequest.Room, grains).Raise(session.UserId, session.ConnectionId, checkedRequest.Code, checkedRequest.Data!,
            checkedRequest.SenderSequence);
        // Gives the event's number, or throws the room's refusal to the caller.
        return outcome.ValueOrRefuse();
    }

    /// <summary>
    /// Copies the nickname and endpoint as they are at this call.
    /// </summary>
    private static MemberSeed Seed(ClientSession session) => new(session.UserId, session.NickName, session.Endpoint);

    private IUserGrain User(ClientSession session) => grains.GetGrain<IUserGrain>(session.UserId);
}
