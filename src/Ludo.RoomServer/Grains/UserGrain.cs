/*
 * Coordinates a user's room seat, chat presence and mutual follows by calling room, lobby, channel
 * and other user grains. Joins and creates go through PrepareForRoom, which clears an older seat,
 * then the room's own answer, then TakeSeat, which records the seat and makes the members follow
 * each other. Presence changes compare VisibleStatus before and after, and tell mutual friends
 * only when it differs. Connection callbacks carry a connection id, so news about a replaced
 * connection leaves the current one alone. When connections, seat, friends and followers are all
 * gone, DeactivateIfUnused ends the activation.
 */
using System.Security.Cryptography;
using Ludo.RoomProtocol;
using Ludo.RoomServer.Connections;
using Ludo.RoomServer.Hosting;

namespace Ludo.RoomServer.Grains;

/// <summary>
/// One user: the connection it plays through and the one seat it holds, its chat connection and status, and its friends
/// (whom it follows) and followers. Every join, create, resume and leave passes through here, so a user never holds two seats.
/// A follower sees this user's status only once this user follows it back (sharing a room does that both ways), so adding
/// someone by id tells nothing about them until they add back.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
[Orleans.Placement.PreferLocalPlacement]
internal sealed class UserGrain(ILogger<UserGrain> log, LocalNode node, RoomClock clock, RoomServerOptions options) : Grain, IUserGrain
{
    /// <summary>
    /// Caps whom this user follows, whether added by id or met in a room; followers are not counted
    /// against it.
    /// </summary>
    private const int MaxFriends = 500;
    private const int RandomJoinCandidates = 8;

    private readonly HashSet<string> _friends = new(StringComparer.Ordinal);
    private readonly HashSet<string> _followers = new(StringComparer.Ordinal);
    private MemberEndpoint? _roomConnection;
    private MemberEndpoint? _chatConnection;
    private string? _room;
    private int _roomActor;
    /// <summary>
    /// The connection that took or resumed the seat. It is null while a dropped seat waits, with
    /// _room still set, so a later join from a new connection is not mistaken for a second seat on
    /// the same one.
    /// </summary>
    private string? _seatConnection;
    private int _status = ChatStatus.Offline;

    // Failed joins by name: six-digit codes are only safe while nobody can try them quickly.
    private readonly AttemptWindow _failedJoins = new(options.JoinAttemptsPerWindow, options.JoinAttemptWindow);
    private IGrainTimer? _lingering;

    private string UserId => this.GetPrimaryKeyString();

    /// <summary>
    /// Invisible looks the same as having no chat connection, so callers compare this value, not
    /// _status, to decide whether others should hear of a change.
    /// </summary>
    private int VisibleStatus => _chatConnection is null || _status == ChatStatus.Invisible ? ChatStatus.Offline : _status;

    /// <summary>
    /// The viewer has to be in this user's own friends; being followed by the viewer is not enough
    /// and reads as offline.
    /// </summary>
    private int StatusSeenBy(string viewerId) => _friends.Contains(viewerId) ? VisibleStatus : ChatStatus.Offline;

    /// <summary>
    /// The new endpoint is stored before the old one is closed, so the old connection's
    /// RoomConnectionClosed no longer matches and cannot clear the new one.
    /// </summary>
    public async Task AttachRoomConnection(MemberEndpoint endpoint)
    {
        var previous = _roomConnection;
        _roomConnection = endpoint;
        if (previous is not null && previous.ConnectionId != endpoint.ConnectionId)
            await CloseQuietly(previous, CloseReasons.Replaced);
    }

    /// <summary>
    /// Answers the name of the room where the seat now waits for a resume, or null when this
    /// connection held no seat. The two checks are separate because the seat may belong to an older
    /// connection than the current one.
    /// </summary>
    public async Task<string?> RoomConnectionClosed(string connectionId, bool silent, DateTimeOffset closedAt)
    {
        if (_roomConnection?.ConnectionId == connectionId) _roomConnection = null;
        string? waiting = null;
        if (_room is not null && _seatConnection == connectionId)
        {
            // A silent connection is closed like a dropped one: a stalled player keeps the seat for the reconnect grace.
            await Room(_room).Drop(UserId, connectionId, closedAt);
            // Only the connection is forgotten; _room and _roomActor stay, which also keeps this
            // activation alive while the seat waits.
            _seatConnection = null;
            waiting = _room;
        }
        DeactivateIfUnused();
        return waiting;
    }

    public async Task<Outcome<RoomSnapshot>> CreateRoom(MemberSeed seed, CreateRoomRequest request)
    {
        var chosen = !string.IsNullOrEmpty(request.Name);
        var refusal = await PrepareForRoom(seed.Endpoint.ConnectionId, chosen ? request.Name : null);
        if (refusal is not null) return refusal;
        for (var attempt = 0; ; attempt++)
        {
            var name = chosen ? request.Name! : NewRoomName();
            var outcome = await Room(name).Create(seed, request with { Name = name });
            if (outcome.Succeeded) await TakeSeat(name, outcome.Value!, seed);
            // A chosen name gets one try. A generated one gets up to three (attempts 0, 1 and 2),
            // each with a fresh name, and the third outcome is returned even if it failed.
            if (outcome.Succeeded || chosen || attempt == 2) return outcome;
        }
    }

    public async Task<Outcome<RoomSnapshot>> JoinRoom(MemberSeed seed, string room)
    {
        var now = clock.Now;
        var wait = _failedJoins.WaitBefore(now);
        // Checked before PrepareForRoom, so a rate-limited try does not cost the user a seat still
        // held elsewhere. A wait of 2.3 s is shown as 3 s.
        if (wait > TimeSpan.Zero)
            return Outcome<RoomSnapshot>.Fail(RoomErrors.RateLimited, $"Too many tries of room codes; try again in {Math.Ceiling(wait.TotalSeconds):0} s.");
        var refusal = await PrepareForRoom(seed.Endpoint.ConnectionId, room);
        if (refusal is not null) return refusal;
        var outcome = await Room(room).Join(seed, match: null);
        if (outcome.Succeeded) await TakeSeat(room, outcome.Value!, seed);
        else if (outcome.Error is RoomErrors.RoomNotFound or RoomErrors.RoomFull or RoomErrors.RoomClosed) _failedJoins.Record(now);
        return outcome;
    }

    public async Task<Outcome<RoomSnapshot>> JoinRandomRoom(MemberSeed seed, JoinRandomRoomRequest request)
    {
        // With no target room, a seat left by an older connection is given up even if no match is
        // found afterwards.
        var refusal = await PrepareForRoom(seed.Endpoint.ConnectionId, null);
        if (refusal is not null) return refusal;
        var match = new RandomMatch(request.Filter, request.MaxPlayers);
        var candidates = await GrainFactory.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby).FindCandidates(match, RandomJoinCandidates);
        foreach (var candidate in candidates)
        {
            // The lobby's view can be a moment old: a candidate that filled or closed meanwhile is skipped.
            var outcome = await Room(candidate).Join(seed, match);
            if (outcome.Succeeded)
            {
                await TakeSeat(candidate, outcome.Value!, seed);
                return outcome;
            }
        }
        // Reached both when the lobby offers no candidates and when each one refused the join.
        return Outcome<RoomSnapshot>.Fail(RoomErrors.NoMatch, "No open room matches the filter.");
    }

    public async Task<Outcome<ResumeResult>> ResumeRoom(MemberSeed seed, ResumeRoomRequest request)
    {
        // Refuses only when this very connection holds a seat in another room; a seat elsewhere
        // from an older connection is dealt with after the resume succeeds.
        if (_room is not null && _room != request.Room && _seatConnection == seed.Endpoint.ConnectionId)
            return Outcome<ResumeResult>.Fail(RoomErrors.AlreadyInRoom, $"You are in room '{_room}'; leave it first.");
        var outcome = await Room(request.Room).Resume(seed, request.LastSequence);
        if (!outcome.Succeeded) return outcome.As<ResumeResult>();
        // The other seat is left only now, so a failed resume leaves it untouched. LeaveChannelOf
        // is used instead of ClearSeat because the seat fields are overwritten right below.
        if (_room is not null && _room != request.Room)
        {
            await Room(_room).Leave(UserId, LeaveReason.Left);
            await LeaveChannelOf(_room);
        }
        _room = request.Room;
        _roomActor = outcome.Value!.ActorNumber;
        _seatConnection = seed.Endpoint.ConnectionId;
        return Outcome<ResumeResult>.Ok(outcome.Value.Result);
    }

    public async Task LeaveRoom(string room)
    {
        await Room(room).Leave(UserId, LeaveReason.Left);
        // The room is told to remove the user in either case, but the seat recorded here is
        // cleared only if it is in that room.
        if (_room == room) await ClearSeat();
    }

    public Task<string?> GetHeldRoom() => Task.FromResult(_room);

    public Task SeatReleased(string room, int actorNumber)
    {
        // The actor number tells seats in the same room apart: a rejoin gets a new number, so a
        // late release of actor 3 does not clear the seat of actor 5.
        if (_room == room && _roomActor == actorNumber)
        {
            // ClearSeat empties the fields before it makes its call, so without waiting for the
            // unsubscribe the next line already sees no room.
            _ = ClearSeat();
            DeactivateIfUnused();
        }
        return Task.CompletedTask;
    }

    public async Task AttachChat(MemberEndpoint endpoint)
    {
        var previous = _chatConnection;
        var wasVisible = VisibleStatus;
        _chatConnection = endpoint;
        // A new chat connection starts offline until SetStatus is called, so replacing a visible
        // connection makes mutual friends see the user go offline.
        _status = ChatStatus.Offline;
        if (previous is not null && previous.ConnectionId != endpoint.ConnectionId) await CloseQuietly(previous, CloseReasons.Replaced);
        if (wasVisible != VisibleStatus) TellFollowers();
    }

    public Task ChatClosed(string connectionId)
    {
        // A close of an already replaced connection is ignored; otherwise it would take the newer
        // one offline.
        if (_chatConnection?.ConnectionId != connectionId) return Task.CompletedTask;
        var wasVisible = VisibleStatus;
        _chatConnection = null;
        _status = ChatStatus.Offline;
        if (wasVisible != VisibleStatus) TellFollowers();
        DeactivateIfUnused();
        return Task.CompletedTask;
    }

    public Task SetStatus(int status)
    {
        var wasVisible = VisibleStatus;
        _status = status;
        if (wasVisible != VisibleStatus) TellFollowers();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Adds the ids without duplicates or the user itself, and answers each one's status as this
    /// user may see it, which is offline until they follow back. An id already followed is asked
    /// again, so its status is refreshed.
    /// </summary>
    public async Task<FriendStatus[]> AddFriends(string[] userIds)
    {
        var added = new List<FriendStatus>();
        foreach (var friend in userIds.Distinct(StringComparer.Ordinal).Where(id => id != UserId))
        {
            // At the limit the first new id ends the loop, so ids after it, even ones already
            // followed, are missing from the answer.
            if (!_friends.Contains(friend) && _friends.Count >= MaxFriends) break;
            var isNew = _friends.Add(friend);
            added.Add(new FriendStatus(friend, await User(friend).AddFollower(UserId)));
            if (isNew) ShowStatusTo(friend);
        }
        return added.ToArray();
    }

    public Task RemoveFriends(string[] userIds)
    {
        foreach (var friend in userIds)
        {
            if (!_friends.Remove(friend)) continue;
            _ = User(friend).RemoveFollower(UserId);
            // Once unfollowed, the other user may no longer see this status; if it still follows
            // this user, it is told offline so that it doesn't keep showing the last one.
            if (_followers.Contains(friend)) _ = User(friend).FollowedStatusChanged(UserId, ChatStatus.Offline);
        }
        return Task.CompletedTask;
    }

    public async Task<FriendStatus[]> GetFriends()
    {
        // The copy fixes the order across the await: WhenAll returns statuses in the order of its
        // calls, so index i belongs to the same friend in both arrays.
        var friends = _friends.ToArray();
        var statuses = await Task.WhenAll(friends.Select(friend => User(friend).GetStatusFor(UserId)));
        return friends.Select((friend, i) => new FriendStatus(friend, statuses[i])).ToArray();
    }

    /// <summary>
    /// Answers false both without a chat connection and when the relay call throws, so the sender
    /// learns of the failure as a result and not an exception.
    /// </summary>
    public async Task<bool> DeliverPrivate(PrivateMessage message)
    {
        var chat = _chatConnection;
        if (chat is null) return false;
        try
        {
            await node.Route(chat.Relay).PrivateMessage(chat.ConnectionId, message);
            return true;
        }
        catch (Exception failure)
        {
            log.LogWarning("Private message to {UserId} not delivered: {Failure}", UserId, failure.GetType().Name);
            return false;
        }
    }

    /// <summary>
    /// Registers the follower and answers in the same call what it may see now, sparing it a
    /// separate GetStatusFor.
    /// </summary>
    public Task<int> AddFollower(string followerId)
    {
        _followers.Add(followerId);
        return Task.FromResult(StatusSeenBy(followerId));
    }

    public Task RemoveFollower(string followerId)
    {
        _followers.Remove(followerId);
        return Task.CompletedTask;
    }

    public Task<int> GetStatusFor(string viewerId) => Task.FromResult(StatusSeenBy(viewerId));

    public async Task FollowedStatusChanged(string userId, int status)
    {
        // Drops news about someone this user does not follow, such as an update that arrives after
        // RemoveFriends.
        if (_friends.Contains(userId)) await PushStatus(new FriendStatus(userId, status));
    }

    /// <summary>
    /// Makes this user follow the people it shares a room with. TakeSeat calls it on both sides,
    /// which makes the follow mutual; people already followed are skipped, and so are new ones at
    /// the limit.
    /// </summary>
    public async Task MetInRoom(string[] userIds)
    {
        foreach (var friend in userIds)
        {
            if (friend == UserId || _friends.Contains(friend) || _friends.Count >= MaxFriends) continue;
            _friends.Add(friend);
            await PushStatus(new FriendStatus(friend, await User(friend).AddFollower(UserId)));
            ShowStatusTo(friend);
        }
    }

    /// <summary>Refuses a second seat on the same connection; a seat left behind by an older connection is given up first.</summary>
    private async Task<Outcome<RoomSnapshot>?> PrepareForRoom(string connectionId, string? targetRoom)
    {
        // A null answer means go ahead, here and below; a non-null one is the refusal to hand back
        // to the client.
        if (_room is null) return null;
        if (_seatConnection == connectionId)
            return Outcome<RoomSnapshot>.Fail(RoomErrors.AlreadyInRoom, $"You are in room '{_room}'; leave it first.");
        // Keeps the seat when the user returns to the same room on a new connection, leaving it to
        // that room to decide about the join.
        if (_room == targetRoom) return null;
        await Room(_room).Leave(UserId, LeaveReason.Left);
        await ClearSeat();
        return null;
    }

    private async Task TakeSeat(string room, RoomSnapshot snapshot, MemberSeed seed)
    {
        _room = room;
        _roomActor = snapshot.LocalActorNumber;
        _seatConnection = seed.Endpoint.ConnectionId;
        // The snapshot also lists this user, so it is filtered out; alone in a new room, nobody is
        // left to meet.
        var others = snapshot.Members.Select(member => member.UserId).Where(id => id != UserId).Distinct().ToArray();
        if (others.Length == 0) return;
        // The others are told without waiting, while this user's own follows are awaited, so the
        // join answer comes after them.
        foreach (var other in others) _ = User(other).MetInRoom([UserId]);
        await MetInRoom(others);
    }

    /// <summary>Gives up the seat, and with it the room's chat channel: a channel is read by the room's players only.</summary>
    private Task ClearSeat()
    {
        // Remembered because the fields are emptied before the channel call, which still needs the
        // name.
        var left = _room;
        _room = null;
        _roomActor = 0;
        _seatConnection = null;
        return LeaveChannelOf(left);
    }

    private Task LeaveChannelOf(string? room) =>
        room is null || _chatConnection is not { } chat
            ? Task.CompletedTask
            : GrainFactory.GetGrain<IChatChannelGrain>(room).Unsubscribe(chat.ConnectionId);

    private void TellFollowers()
    {
        var status = VisibleStatus;
        // Only mutual friends are told, as the rest see offline anyway: with followers A and B and
        // only B followed back, just B gets the update.
        foreach (var follower in _followers.Where(_friends.Contains)) _ = User(follower).FollowedStatusChanged(UserId, status);
    }

    /// <summary>A follower this user has just followed back learns the status it could not see before (it saw offline).</summary>
    private void ShowStatusTo(string friend)
    {
        var status = VisibleStatus;
        // An offline status needs no message, since that is what the friend already sees.
        if (status != ChatStatus.Offline && _followers.Contains(friend)) _ = User(friend).FollowedStatusChanged(UserId, status);
    }

    private async Task PushStatus(FriendStatus status)
    {
        // The local copy keeps relay and connection id from one endpoint even if the field changes
        // during the call.
        var chat = _chatConnection;
        if (chat is null) return;
        try
        {
            await node.Route(chat.Relay).StatusUpdate(chat.ConnectionId, status);
        }
        catch (Exception failure)
        {
            log.LogDebug("Status update for {UserId} not delivered: {Failure}", UserId, failure.GetType().Name);
        }
    }

    private async Task CloseQuietly(MemberEndpoint endpoint, string reason)
    {
        try
        {
            await node.Route(endpoint.Relay).Close(endpoint.ConnectionId, new ClosingNotice(reason));
        }
        catch (Exception failure)
        {
            log.LogDebug("Could not close an older connection of {UserId}: {Failure}", UserId, failure.GetType().Name);
        }
    }

    // Friends and followers live only in this activation, so a user who has any stays active. So do recent failed joins until
    // they age out: otherwise reconnecting would wipe the count.
    private void DeactivateIfUnused()
    {
        if (_roomConnection is not null || _chatConnection is not null || _room is not null || _friends.Count > 0 || _followers.Count > 0)
            return;
        var remembered = _failedJoins.RememberedFor(clock.Now);
        if (remembered <= TimeSpan.Zero)
        {
            this.DeactivateOnIdle();
            return;
        }
        // Keeps the activation until the failed joins have aged out. At most one timer is pending,
        // and the infinite period makes it fire once: with 40 s remembered, LingerOver runs after
        // about 40 s.
        _lingering ??= this.RegisterGrainTimer(static (grain, _) => grain.LingerOver(), this,
            new GrainTimerCreationOptions { DueTime = remembered, Period = Timeout.InfiniteTimeSpan });
    }

    private Task LingerOver()
    {
        _lingering?.Dispose();
        // Cleared before the check, so that DeactivateIfUnused can register a new timer if more
        // joins failed meanwhile.
        _lingering = null;
        DeactivateIfUnused();
        return Task.CompletedTask;
    }

    private IRoomGrain Room(string name) => GrainFactory.GetGrain<IRoomGrain>(name);

    private IUserGrain User(string userId) => GrainFactory.GetGrain<IUserGrain>(userId);

    /// <summary>
    /// Six random bytes give a name of 12 uppercase hex digits.
    /// </summary>
    private static string NewRoomName() => Convert.ToHexString(RandomNumberGenerator.GetBytes(6));
}
