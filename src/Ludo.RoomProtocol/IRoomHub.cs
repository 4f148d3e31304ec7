namespace Ludo.RoomProtocol;

/// <summary>
/// The room hub at <see cref="HubRoutes.Rooms"/> (SignalR, WebSockets, JSON protocol). Invoke these methods by name
/// (<c>connection.InvokeAsync&lt;RoomSnapshot&gt;(nameof(IRoomHub.JoinRoom), "123456")</c>).
/// <para>Connecting: send <c>Authorization: Bearer &lt;backend token&gt;</c> and <see cref="HubRoutes.PlayerIdHeader"/> with the player id the
/// token belongs to; the server asks the backend and answers 401 when it refuses. The nickname goes in the query string
/// (<see cref="HubRoutes.NickNameQuery"/>) or later through <see cref="SetNickName"/>.</para>
/// <para>Keep-alive: call <see cref="Ping"/> (or anything else) at least every <see cref="SessionInfo.KeepAliveSeconds"/> / 2; a connection
/// silent for longer loses its room seat and is closed.</para>
/// <para>A refused call throws a HubException whose message starts with one of <see cref="RoomErrors"/> (use <see cref="RoomErrors.CodeOf"/>).</para>
/// <para>Ordering: everything about one room reaches a client through <see cref="IRoomClient"/> in sequence order; the snapshot that a join
/// call returns is also sent as <see cref="IRoomClient.JoinedRoom"/> ahead of the room's later notices, so a client may build its
/// room state from the callbacks alone.</para>
/// </summary>
public interface IRoomHub
{
    /// <summary>Who this connection is, the server time and the settings a client needs, and a seat it may take back.</summary>
    Task<SessionInfo> GetSession();

    /// <summary>The name others see from the next room this client joins or creates.</summary>
    Task SetNickName(string nickName);

    /// <summary>Server time in seconds (Unix time, fractional): the shared clock. Estimate the offset from half the round trip.</summary>
    Task<double> GetServerTime();

    /// <summary>The keep-alive; may carry an acknowledgement of the notices applied. Answers the server time.</summary>
    Task<double> Ping(PingRequest request);

    /// <summary>Receive the default lobby's room list: the whole list at once, then changes, by <see cref="IRoomClient.RoomListUpdated"/>.
    /// Joining or creating a room leaves the lobby; join it again after leaving the room.</summary>
    Task JoinLobby();

    Task LeaveLobby();

    /// <summary>Creates a room and joins it as its master client. Errors: ROOM_EXISTS, ALREADY_IN_ROOM, INVALID_REQUEST.</summary>
    Task<RoomSnapshot> CreateRoom(CreateRoomRequest request);

    /// <summary>Joins a room by name (invisible rooms too). Errors: ROOM_NOT_FOUND, ROOM_CLOSED, ROOM_FULL, ALREADY_IN_ROOM.</summary>
    Task<RoomSnapshot> JoinRoom(string name);

    /// <summary>Joins a room matching the filter. Errors: NO_MATCH, ALREADY_IN_ROOM, INVALID_REQUEST.</summary>
    Task<RoomSnapshot> JoinRandomRoom(JoinRandomRoomRequest request);

    /// <summary>Takes back the seat of this user (after a reconnection) and replays the notices after the given sequence.
    /// Errors: SEAT_EXPIRED (the grace period ran out), ROOM_NOT_FOUND, ALREADY_IN_ROOM.</summary>
    Task<ResumeResult> ResumeRoom(ResumeRoomRequest request);

    /// <summary>Leaves the room; the others get <see cref="IRoomClient.PlayerLeft"/> (and a new master client when this one was it).</summary>
    Task LeaveRoom(string room);

    /// <summary>Sets properties and flags; every member, the caller included, gets <see cref="IRoomClient.RoomPropertiesChanged"/>.
    /// Errors: NOT_A_MEMBER, INVALID_REQUEST.</summary>
    Task SetRoomProperties(SetRoomPropertiesRequest request);

    /// <summary>Sends an event to every member of the room (the caller gets its echo); answers its sequence number, or 0 when the
    /// room has this sender's event of that <see cref="RaiseEventRequest.SenderSequence"/> already (it is not sent again).
    /// Errors: NOT_A_MEMBER (not in that room), INVALID_REQUEST, RATE_LIMITED, EVENT_REFUSED (the room's referee found the match
    /// event illegal now; only the caller hears of it, and sending it again changes nothing). Call it with InvokeAsync, not SendAsync: a refusal
    /// only reaches an invocation that waits for its answer.</summary>
    Task<long> RaiseEvent(RaiseEventRequest request);
}

/// <summary>
/// Callbacks of the room hub (register them with <c>connection.On&lt;T&gt;(nameof(IRoomClient.X), …)</c>). The sequenced ones carry a
/// <see cref="RoomNotice.Sequence"/>; within one room they arrive in order, and a resume replays the missed ones through the same callbacks.
/// </summary>
public interface IRoomClient
{
    /// <summary>This client is in the room; the snapshot's sequence is the last notice it includes.</summary>
    Task JoinedRoom(RoomSnapshot snapshot);

    Task PlayerEntered(PlayerEnteredNotice notice);

    Task PlayerLeft(PlayerLeftNotice notice);

    Task MasterClientSwitched(MasterClientSwitchedNotice notice);

    Task RoomPropertiesChanged(RoomPropertiesChangedNotice notice);

    Task RoomEvent(RoomEventNotice notice);

    /// <summary>Not sequenced: the end of this client's stream for that room.</summary>
    Task LeftRoom(LeftRoomNotice notice);

    Task RoomListUpdated(RoomListUpdate update);

    Task Closing(ClosingNotice notice);
}
