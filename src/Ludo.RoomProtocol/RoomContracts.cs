namespace Ludo.RoomProtocol;

// Requests and answers of the room hub (IRoomHub). Property tables use WireValue so their types survive the trip.

/// <summary>
/// A new room. <paramref name="Name"/> null or empty lets the server choose one. <paramref name="MaxPlayers"/> 0 means no limit.
/// <paramref name="LobbyKeys"/> are the property keys shown in the lobby list and matched by random joins.
/// A room marked <paramref name="IsPrivate"/> can be joined by name only: a random join never picks it.
/// </summary>
public sealed record CreateRoomRequest(
    string? Name,
    int MaxPlayers,
    bool IsOpen = true,
    bool IsVisible = true,
    bool IsPrivate = false,
    IReadOnlyDictionary<string, WireValue>? Properties = null,
    IReadOnlyList<string>? LobbyKeys = null);

/// <summary>
/// Join an open, visible, not full, non-private room of the default lobby whose lobby-visible properties equal every
/// pair of <paramref name="Filter"/> (same key, same type, same value). <paramref name="MaxPlayers"/> 0 accepts any maximum.
/// Among the matches the oldest room is taken, so rooms fill before new ones are used.
/// </summary>
public sealed record JoinRandomRoomRequest(IReadOnlyDictionary<string, WireValue>? Filter, int MaxPlayers = 0);

/// <summary>Take back a seat after a reconnection, or catch up on a live one: every notice after <paramref name="LastSequence"/> is sent again in order.</summary>
public sealed record ResumeRoomRequest(string Room, long LastSequence);

/// <summary>How a resume went: notices <paramref name="FromSequence"/>..<paramref name="ToSequence"/> were replayed, or, when
/// <paramref name="Resynced"/> is set, the server no longer had them and sent a fresh <see cref="RoomSnapshot"/> instead.</summary>
public sealed record ResumeResult(string Room, long FromSequence, long ToSequence, bool Resynced);

/// <summary>Changes to a room; null fields stay as they are. Removing a key is done by <paramref name="RemoveKeys"/>.</summary>
public sealed record SetRoomPropertiesRequest(
    string Room,
    IReadOnlyDictionary<string, WireValue>? Properties = null,
    IReadOnlyList<string>? RemoveKeys = null,
    bool? IsOpen = null,
    bool? IsVisible = null);

/// <summary>An event for every member of <paramref name="Room"/>; <paramref name="Code"/> is 0 to 255.
/// <paramref name="SenderSequence"/> (1, 2, 3… per sender, 0 for none) lets the sender send an event again after a reconnect
/// without it being logged twice: the room keeps one event per sender and number.</summary>
public sealed record RaiseEventRequest(string Room, int Code, IReadOnlyDictionary<string, WireValue>? Data, long SenderSequence = 0);

/// <summary>The keep-alive. <paramref name="Room"/> and <paramref name="AcknowledgedSequence"/> (optional) tell the server which notices this
/// client has applied, so it can forget them; the answer is the server time.</summary>
public sealed record PingRequest(string? Room = null, long AcknowledgedSequence = 0);

/// <summary>The connection as the server sees it. <paramref name="HeldRoom"/> names the room where this user still has a seat (for example
/// after a dropped connection), which <c>ResumeRoom</c> takes back; null when none.</summary>
public sealed record SessionInfo(
    string UserId,
    string NickName,
    double ServerTime,
    double KeepAliveSeconds,
    double ReconnectGraceSeconds,
    string? HeldRoom);

/// <summary>A member of a room. The actor number is given at the first join and kept across a resume; it is never reused in that room.</summary>
public sealed record RoomMember(int ActorNumber, string UserId, string NickName, bool IsActive);

/// <summary>
/// The whole state of a room at <paramref name="Sequence"/>, sent to a member when it joins (or is resynced). Every later notice of the
/// room has a greater sequence. <paramref name="Members"/> are in join order; <paramref name="LocalActorNumber"/> is the receiver's own.
/// </summary>
public sealed record RoomSnapshot(
    string Name,
    long Sequence,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    bool IsPrivate,
    IReadOnlyDictionary<string, WireValue> Properties,
    IReadOnlyList<string> LobbyKeys,
    IReadOnlyList<RoomMember> Members,
    int MasterActorNumber,
    int LocalActorNumber);

/// <summary>Why a member left a room.</summary>
public enum LeaveReason
{
    /// <summary>It asked to leave (or joined another room).</summary>
    Left = 0,
    /// <summary>Its connection fell silent for longer than the keep-alive window. Not sent by this server: a silent seat waits out the reconnect grace like a dropped one.</summary>
    KeepAliveExpired = 1,
    /// <summary>Its connection dropped and it did not come back within the reconnect grace period.</summary>
    ReconnectGraceExpired = 2,
}

/// <summary>
/// A change of a room, numbered by the room: each room counts 1, 2, 3… over all its notices, and every member receives every
/// notice (its own events included) in that order. A client applies notice n after n − 1; seeing a gap, it calls
/// <c>ResumeRoom</c> with the last one it applied and the missing ones follow.
/// </summary>
public abstract record RoomNotice(string Room, long Sequence);

public sealed record PlayerEnteredNotice(string Room, long Sequence, RoomMember Player) : RoomNotice(Room, Sequence);

public sealed record PlayerLeftNotice(string Room, long Sequence, RoomMember Player, LeaveReason Reason) : RoomNotice(Room, Sequence);

/// <summary>The master client changed, after the former one left: the new one is the member that has been in the room longest.</summary>
public sealed record MasterClientSwitchedNotice(string Room, long Sequence, RoomMember NewMaster) : RoomNotice(Room, Sequence);

/// <summary>Properties set (<paramref name="Changed"/>) or removed (<paramref name="Removed"/>) by member <paramref name="SenderActor"/>;
/// <paramref name="IsOpen"/> and <paramref name="IsVisible"/> are the room's flags after the change.</summary>
public sealed record RoomPropertiesChangedNotice(
    string Room,
    long Sequence,
    IReadOnlyDictionary<string, WireValue> Changed,
    IReadOnlyList<string> Removed,
    bool IsOpen,
    bool IsVisible,
    int SenderActor) : RoomNotice(Room, Sequence);

/// <summary>An event raised by a member. The sender receives its own event too, with its <paramref name="SenderSequence"/>: that echo
/// tells it the room has the event, in the room's order. Events the room raises itself (its referee) carry
/// <see cref="RoomSender.ActorNumber"/> and <see cref="RoomSender.UserId"/>.</summary>
public sealed record RoomEventNotice(
    string Room,
    long Sequence,
    int Code,
    IReadOnlyDictionary<string, WireValue> Data,
    int SenderActor,
    string SenderUserId,
    long SenderSequence = 0) : RoomNotice(Room, Sequence);

/// <summary>This client is no longer in <paramref name="Room"/> (it left, or the server took its seat away).</summary>
public sealed record LeftRoomNotice(string Room, LeaveReason Reason);

/// <summary>A room of the lobby list: only open, visible, not full rooms are listed; <paramref name="Properties"/> holds the lobby-visible ones.</summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, IReadOnlyDictionary<string, WireValue> Properties);

/// <summary>The lobby's room list: the whole list when <paramref name="IsFullList"/> (right after joining the lobby), otherwise the rooms
/// added or changed and the names of those no longer listed.</summary>
public sealed record RoomListUpdate(string Lobby, bool IsFullList, IReadOnlyList<RoomListing> Rooms, IReadOnlyList<string> Removed);

/// <summary>The server is about to close this connection; <paramref name="Reason"/> is one of <see cref="CloseReasons"/>.</summary>
public sealed record ClosingNotice(string Reason);

public static class CloseReasons
{
    /// <summary>The same user connected again; the newer connection wins.</summary>
    public const string Replaced = "REPLACED";
    /// <summary>Nothing arrived within the keep-alive window.</summary>
    public const string KeepAliveExpired = "KEEPALIVE_EXPIRED";
    /// <summary>The client did not read its messages fast enough.</summary>
    public const string Overloaded = "OVERLOADED";
}
