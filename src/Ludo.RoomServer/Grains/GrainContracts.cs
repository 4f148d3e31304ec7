using Ludo.RoomProtocol;
using Orleans.Concurrency;

namespace Ludo.RoomServer.Grains;

/// <summary>Where one client connection can be reached: its id and the relay of the node that holds it.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberEndpoint(string ConnectionId, INodeRelay Relay);

/// <summary>A verified user about to take a seat through one of its connections.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberSeed(string UserId, string NickName, MemberEndpoint Endpoint);

/// <summary>The filter of a random join, checked again by the room itself since the lobby's view may be a moment old.</summary>
[GenerateSerializer, Immutable]
public sealed record RandomMatch(IReadOnlyDictionary<string, WireValue>? Filter, int MaxPlayers);

/// <summary>A resume that worked, with the seat's actor number (kept from the first join).</summary>
[GenerateSerializer, Immutable]
public sealed record SeatResumed(ResumeResult Result, int ActorNumber);

/// <summary>A grain's answer: a value, or the error code and explanation a hub turns into a refusal.</summary>
[GenerateSerializer, Immutable]
public sealed class Outcome<T>
{
    [Id(0)] public T? Value { get; init; }
    [Id(1)] public string? Error { get; init; }
    [Id(2)] public string Explanation { get; init; } = "";

    public bool Succeeded => Error is null;

    public static Outcome<T> Ok(T value) => new() { Value = value };

    public static Outcome<T> Fail(string code, string explanation) => new() { Error = code, Explanation = explanation };

    public Outcome<TOther> As<TOther>() => Outcome<TOther>.Fail(Error ?? RoomErrors.Unavailable, Explanation);
}

/// <summary>
/// The relay of one node: grains anywhere in the cluster hand it what a connection of this node must receive, and it queues
/// that for the connection in call order. A grain awaits each call before making the next, which is what keeps a room's
/// notices in sequence order on every connection.
/// </summary>
public interface INodeRelay : IGrainObserver
{
    [ResponseTimeout("00:00:05")] Task Joined(string connectionId, RoomSnapshot snapshot);
    [ResponseTimeout("00:00:05")] Task Notice(string[] connectionIds, RoomNotice notice);
    [ResponseTimeout("00:00:05")] Task Replay(string connectionId, RoomNotice[] notices);
    [ResponseTimeout("00:00:05")] Task Left(string connectionId, LeftRoomNotice notice);
    [ResponseTimeout("00:00:05")] Task LobbyList(string connectionId, RoomListUpdate update);
    [ResponseTimeout("00:00:05")] Task LobbyChanged(RoomListUpdate update);
    [ResponseTimeout("00:00:05")] Task ChannelMessage(string[] connectionIds, ChannelMessage message);
    [ResponseTimeout("00:00:05")] Task PrivateMessage(string connectionId, PrivateMessage message);
    [ResponseTimeout("00:00:05")] Task StatusUpdate(string connectionId, FriendStatus status);
    [ResponseTimeout("00:00:05")] Task Close(string connectionId, ClosingNotice notice);
}

/// <summary>One room, keyed by its name. Only the user grain calls the membership methods, so one user has one seat at a time.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<Outcome<RoomSnapshot>> Create(MemberSeed seed, CreateRoomRequest request);

    /// <summary>Joins by name, or for a random join (<paramref name="match"/> set) only if the room still matches.</summary>
    Task<Outcome<RoomSnapshot>> Join(MemberSeed seed, RandomMatch? match);

    Task<Outcome<SeatResumed>> Resume(MemberSeed seed, long lastSequence);

    Task Leave(string userId, LeaveReason reason);

    /// <summary>The seat's connection dropped: the seat waits for a resume until the reconnect grace runs out.</summary>
    Task Drop(string userId, string connectionId, DateTimeOffset droppedAt);

    /// <summary>Frees the seats whose reconnect grace has run out.</summary>
    Task ExpireSeats();

    /// <summary>Raises an event; <paramref name="data"/> is passed without a copy, as its caller builds it for this call alone.
    /// A <paramref name="senderSequence"/> the seat has used already is a duplicate: answered with 0 and not logged again.
    /// A ValueTask: the hub awaits it at once, so the answer needs no task of its own.</summary>
    ValueTask<Outcome<long>> Raise(string userId, string connectionId, int code, [Immutable] IReadOnlyDictionary<string, WireValue> data, long senderSequence);

    Task<Outcome<long>> SetProperties(string userId, string connectionId, SetRoomPropertiesRequest request);

    Task Acknowledge(string userId, long sequence);

    /// <summary>Sets or stops the room's timers, or deactivates an empty room, after a change made outside a turn.</summary>
    [OneWay] Task Housekeep();

    /// <summary>The room's match log (JSON lines) for a player seated in its match, running or finished; null for anyone else.</summary>
    Task<string?> MatchLog(string userId);
}

/// <summary>The log of a room's last finished match, kept a while after the room is gone so that its players can download it.</summary>
public interface IMatchArchiveGrain : IGrainWithStringKey
{
    Task Keep(string log, string[] players);

    /// <summary>The log, for one of its players; null otherwise or when none is kept.</summary>
    Task<string?> Get(string userId);
}

/// <summary>A lobby's list of joinable rooms, keyed by the lobby name.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>A room's listing changed; null when it is no longer listed (closed, hidden, full or gone).</summary>
    Task Update(string room, RoomListing? listing, bool isPrivate);

    /// <summary>Names of listed, non-private rooms matching the filter, oldest first.</summary>
    Task<string[]> FindCandidates(RandomMatch match, int take);

    /// <summary>Sends the whole list to the connection through its relay; later changes go to every watching relay.</summary>
    Task Watch(MemberEndpoint endpoint);

    Task<RoomListing[]> GetListings();
}

/// <summary>
/// One user: its room and chat connections, the one seat it holds, its status and its friends. Calls between user grains
/// can cross (two players meeting in a room), so the short ones that other grains make may interleave.
/// </summary>
public interface IUserGrain : IGrainWithStringKey
{
    Task AttachRoomConnection(MemberEndpoint endpoint);

    /// <summary>The room connection closed at <paramref name="closedAt"/>, dropped or <paramref name="silent"/>: either way its seat
    /// waits for a resume. Answers the room whose seat now waits.</summary>
    Task<string?> RoomConnectionClosed(string connectionId, bool silent, DateTimeOffset closedAt);

    Task<Outcome<RoomSnapshot>> CreateRoom(MemberSeed seed, CreateRoomRequest request);

    Task<Outcome<RoomSnapshot>> JoinRoom(MemberSeed seed, string room);

    Task<Outcome<RoomSnapshot>> JoinRandomRoom(MemberSeed seed, JoinRandomRoomRequest request);

    Task<Outcome<ResumeResult>> ResumeRoom(MemberSeed seed, ResumeRoomRequest request);

    Task LeaveRoom(string room);

    Task<string?> GetHeldRoom();

    [AlwaysInterleave, OneWay] Task SeatReleased(string room, int actorNumber);

    Task AttachChat(MemberEndpoint endpoint);

    Task ChatClosed(string connectionId);

    Task SetStatus(int status);

    Task<FriendStatus[]> AddFriends(string[] userIds);

    Task RemoveFriends(string[] userIds);

    Task<FriendStatus[]> GetFriends();

    [AlwaysInterleave] Task<bool> DeliverPrivate(PrivateMessage message);

    [AlwaysInterleave] Task<int> AddFollower(string followerId);

    [AlwaysInterleave, OneWay] Task RemoveFollower(string followerId);

    [AlwaysInterleave] Task<int> GetStatusFor(string viewerId);

    [AlwaysInterleave, OneWay] Task FollowedStatusChanged(string userId, int status);

    [AlwaysInterleave, OneWay] Task MetInRoom(string[] userIds);
}

/// <summary>A chat channel, keyed by its name.</summary>
public interface IChatChannelGrain : IGrainWithStringKey
{
    Task Subscribe(MemberEndpoint endpoint);

    Task Unsubscribe(string connectionId);

    Task Publish(ChannelMessage message);
}
