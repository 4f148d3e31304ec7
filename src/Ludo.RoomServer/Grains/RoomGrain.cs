/*
 * Runs a room from its creation to the departure of its last seat: seats are taken, resumed,
 * dropped and expired here, and member events and property changes become numbered notices. A
 * change typically updates `_setup` or `_members`, takes `++_sequence`, is appended to `_log` and
 * goes out through `Broadcast`; that order must hold, because `Resume` replays from the log by
 * number. Methods rely on the gate being held when they start, so they touch the shared fields
 * without locks. `_setup` decides whether a room exists: `Create` must fill it first, and calls
 * that find it null let the activation go. Failed deliveries do not fail the change; they turn the
 * seats of that node into dropped ones.
 */
using Ludo.RoomProtocol;
using Ludo.RoomServer.Connections;
using Ludo.RoomServer.Hosting;
using Ludo.RoomServer.Referee;
using Ludo.Rules.Records;

namespace Ludo.RoomServer.Grains;

/// <summary>
/// One room: its seats, master client, properties and flags, and the numbered stream of its notices. Every change takes the
/// next sequence number, goes into the log, and is delivered to the connected members before the grain takes its next call,
/// so each member sees the same order. Kept active while it has seats; deactivated as soon as the last one is gone.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
[Orleans.Placement.PreferLocalPlacement]
internal sealed partial class RoomGrain(RoomClock clock, RoomServerOptions options, ILogger<RoomGrain> log, LocalNode node, IMatchResultReporter results,
    LocalRooms here, IGrainFactory grains)
    : Grain, IRoomGrain
{
    /// <summary>
    /// Null before `Create` and again once the last seat is gone. `Create` sets `_referee` and
    /// `_events` together with it, which is why code that has checked this field may use those two.
    /// </summary>
    private RoomSetup? _setup;
    private RoomMembers _members = new();
    private RoomLog _log = new(options.EventLogCapacity);
    /// <summary>
    /// The number of the latest notice. It starts at 0 and is raised just before a notice is built,
    /// so the first notice is 1 and 0 never names a real one.
    /// </summary>
    private long _sequence;
    /// <summary>
    /// Null means no timer is registered; `EnsureSeatTimer` and `StopSeatTimerIfIdle` decide by
    /// that, so disposing it must also clear it.
    /// </summary>
    private IGrainTimer? _seatTimer;
    private RoomReferee? _referee;
    private RefereedRoomLog? _events;
    private IGrainTimer? _refereeTimer;

    private string? _name;

    // The activation's own GrainFactory may be used only inside its turns; this one also serves the direct calls.
    private IGrainFactory Grains => grains;

    // Read on every notice: the key is decoded once, not per call.
    private string Name => _name ??= this.GetPrimaryKeyString();

    /// <summary>Properties only the room itself sets.</summary>
    private static readonly string[] RoomOwned = [MatchDice.CommitmentProperty, RoomPresence.AwayProperty];

    /// <summary>
    /// Makes the room and seats its creator. The creator gets no entered notice, since the snapshot
    /// with sequence 0 already holds the seat.
    /// </summary>
    public async Task<Outcome<RoomSnapshot>> Create(MemberSeed seed, CreateRoomRequest request)
    {
        if (_setup is not null) return Outcome<RoomSnapshot>.Fail(RoomErrors.RoomExists, $"A room named '{Name}' exists already.");
        _setup = new RoomSetup(request);
        // Members, log and numbering start over along with the setup, so nothing left in this
        // activation from an emptied room leaks into the new one.
        _members = new RoomMembers();
        _log = new RoomLog(options.EventLogCapacity);
        _sequence = 0;
        _referee = new RoomReferee(options.Referee, Name, log);
        _events = new RefereedRoomLog(_referee, new LogWriter(this), () => clock.Now, Name, log);
        var seat = _members.Add(seed, acknowledged: 0);
        var snapshot = SnapshotFor(seat);
        await SendJoined(seat, snapshot);
        await PublishListing();
        log.LogInformation("Room {Room} created by {UserId} (max {MaxPlayers})", Name, seed.UserId, _setup.MaxPlayers);
        return Outcome<RoomSnapshot>.Ok(snapshot);
    }

    /// <summary>
    /// A null `match` is a join by name, which skips the visibility, privacy and property checks. A
    /// user who still holds a seat gets it back before the closed and full checks, so a room that
    /// closed or filled up meanwhile does not shut them out.
    /// </summary>
    public async Task<Outcome<RoomSnapshot>> Join(MemberSeed seed, RandomMatch? match)
    {
        if (_setup is null) return Missing<RoomSnapshot>();
        var seat = _members.Find(seed.UserId);
        if (seat is not null)
        {
            // A seat this user still holds (a dropped connection): take it back with a fresh snapshot.
            seat.Attach(seed.Endpoint);
            StopSeatTimerIfIdle();
            // Before the snapshot, so that the snapshot already carries the shortened away list
            // and the number of its notice.
            await PublishAway();
            var again = SnapshotFor(seat);
            await SendJoined(seat, again);
            return Outcome<RoomSnapshot>.Ok(again);
        }
        if (!_setup.IsOpen) return Outcome<RoomSnapshot>.Fail(RoomErrors.RoomClosed, $"Room '{Name}' is closed.");
        if (_setup.IsFull(_members.Count)) return Outcome<RoomSnapshot>.Fail(RoomErrors.RoomFull, $"Room '{Name}' is full.");
        // The random join chose this room from the lobby's list, which may be behind the room by
        // now, so the conditions are checked again against the current setup.
        if (match is not null && !(_setup.IsVisible && !_setup.IsPrivate && RoomMatching.Matches(_setup.LobbyProperties(), _setup.MaxPlayers, match)))
            return Outcome<RoomSnapshot>.Fail(RoomErrors.NoMatch, $"Room '{Name}' no longer matches.");

        // The new seat counts as having its own entered notice, which the next line numbers. With
        // `_sequence` at 7, the seat starts acknowledged at 8, the notice is 8 and the snapshot
        // says 8. Raising the sequence before this line would put the seat one ahead.
        seat = _members.Add(seed, acknowledged: _sequence + 1);
        var entered = new PlayerEnteredNotice(Name, ++_sequence, seat.ToMember());
        _log.Append(entered);
        var snapshot = SnapshotFor(seat);
        // The joiner is left out of the broadcast because its snapshot, taken after the notice was
        // numbered, includes that change.
        await Task.WhenAll(SendJoined(seat, snapshot), Broadcast(entered, except: seat));
        await PublishListing();
        return Outcome<RoomSnapshot>.Ok(snapshot);
    }

    /// <summary>
    /// Gives a held seat its new connection, then either replays the missed notices or, when the
    /// log cannot supply them, sends a full snapshot. Unlike `Join` it never makes a new seat.
    /// </summary>
    public async Task<Outcome<SeatResumed>> Resume(MemberSeed seed, long lastSequence)
    {
        if (_setup is null) return Missing<SeatResumed>();
        var seat = _members.Find(seed.UserId);
        if (seat is null) return Outcome<SeatResumed>.Fail(RoomErrors.SeatExpired, $"No seat of yours is left in room '{Name}'.");
        seat.Attach(seed.Endpoint);
        StopSeatTimerIfIdle();
        ResumeResult result;
        if (_log.TryReadAfter(lastSequence, _sequence, out var missed))
        {
            if (missed.Length > 0) await Deliver(seat, relay => relay.Replay(seed.Endpoint.ConnectionId, missed));
            // The range that was replayed: with `lastSequence` 12 and `_sequence` 15 it is 13 to
            // 15. When nothing was missed the start is one past the end, 16 to 15.
            result = new ResumeResult(Name, lastSequence + 1, _sequence, Resynced: false);
        }
        else
        {
            var snapshot = SnapshotFor(seat);
            await SendJoined(seat, snapshot);
            // Both ends are the snapshot's own number, since the state up to there came as a whole
            // and not as notices.
            result = new ResumeResult(Name, snapshot.Sequence, snapshot.Sequence, Resynced: true);
        }
        // Back: after what it missed, everyone hears that the seat is no longer away.
        await PublishAway();
        log.LogInformation("Room {Room}: {UserId} resumed after {LastSequence} ({Count} replayed, resynced {Resynced})",
            Name, seed.UserId, lastSequence, missed.Length, result.Resynced);
        return Outcome<SeatResumed>.Ok(new SeatResumed(result, seat.ActorNumber));
    }

    /// <summary>
    /// Needs no connection id, so a seat whose player is disconnected can be given up too.
    /// </summary>
    public async Task Leave(string userId, LeaveReason reason)
    {
        var seat = _setup is null ? null : _members.Find(userId);
        if (seat is null)
        {
            DeactivateIfEmpty();
            return;
        }
        await RemoveSeat(seat, reason);
    }

    public async Task Drop(string userId, string connectionId, DateTimeOffset droppedAt)
    {
        DeactivateIfEmpty();
        var seat = _setup is null ? null : _members.Find(userId);
        // A late drop of an older connection must not unseat the one that resumed meanwhile.
        if (seat?.Endpoint?.ConnectionId != connectionId) return;
        // The seat stays in `_members` without an endpoint; the time given here is what
        // `ExpireSeats` measures the grace from.
        seat.Detach(droppedAt);
        EnsureSeatTimer();
        await PublishAway();
    }

    /// <summary>Tells the members which seats wait for their player (shown as "reconnecting"), when that set changed.</summary>
    private async Task PublishAway()
    {
        if (_setup is null) return;
        // User ids in seat order, joined by commas, such as "u1,u3"; an empty string when everyone
        // is connected.
        var away = string.Join(",", _members.Seats.Where(seat => !seat.IsActive).Select(seat => seat.UserId));
        var published = _setup.Properties.TryGetValue(RoomPresence.AwayProperty, out var value) ? value.ToObject() as string : null;
        // A property that was never set counts as empty, so a room where nobody has dropped sends
        // no notice.
        if (away == (published ?? "")) return;
        await SetRoomOwnProperty(RoomPresence.AwayProperty, WireValue.Of(away));
    }

    public async Task ExpireSeats()
    {
        DeactivateIfEmpty();
        if (_setup is null) return;
        var now = clock.Now;
        // The grace is chosen at each tick, so a match that starts or ends while a seat waits
        // changes how long that seat is held.
        var grace = _referee?.IsRunning == true ? options.MatchReconnectGrace : options.ReconnectGrace;
        // Copied to a list first, because `RemoveSeat` changes the seats being walked. A seat
        // dropped exactly the grace ago is already expired.
        var expired = _members.Seats.Where(seat => !seat.IsActive && now - seat.DroppedAt >= grace).ToList();
        foreach (var seat in expired) await RemoveSeat(seat, LeaveReason.ReconnectGraceExpired);
        StopSeatTimerIfIdle();
    }

    /// <summary>
    /// Checks the sender's seat and connection, drops repeats, then lets `_events` have the event
    /// judged and logged. Expects the gate to be held, by an Orleans turn or by `RaiseHere`.
    /// </summary>
    public async ValueTask<Outcome<long>> Raise(string userId, string connectionId, int code, IReadOnlyDictionary<string, WireValue> data, long senderSequence)
    {
        var seat = ConnectedSeat(userId, connectionId);
        if (seat is null) return NotAMember<long>();
        // A copy sent again after a reconnect is dropped before the referee sees it: judged again, it would look stale.
        if (senderSequence > 0)
        {
            // With 5 as the last number taken, a 4 or 5 is answered with success and sequence 0,
            // so the sender does not see the repeat as an error. Events numbered 0 or less skip
            // this check.
            if (senderSequence <= seat.LastSenderSequence)
            {
                log.LogInformation("Room {Room}: event {SenderSequence} of {UserId} is in the log already; dropped", Name, senderSequence, userId);
                return Outcome<long>.Ok(0);
            }
            // Noted before the referee judges, so a refused event uses up its number as well.
            seat.LastSenderSequence = senderSequence;
        }
        var isMaster = seat.ActorNumber == _members.MasterActor;
        var raised = new MemberEvent(code, data, seat.ActorNumber, seat.UserId, isMaster, senderSequence);
        // `_events` and `_setup` cannot be null here, as `ConnectedSeat` finds a seat only while
        // the room exists. A null refusal means the event was taken.
        var (sequence, refusal) = await _events!.Raise(raised, _setup!.Properties, _members.UserIds);
        return refusal is null ? Outcome<long>.Ok(sequence) : Outcome<long>.Fail(RoomErrors.EventRefused, refusal);
    }

    /// <summary>The match's log: for a player seated in it, while it runs or after it ended. Null for anyone else.</summary>
    public async Task<string?> MatchLog(string userId)
    {
        // The referee's own record comes first, and bots do not count as players. Otherwise the
        // archive grain of the same name answers, which can outlive this activation.
        if (_referee?.Record() is { } record && record.Seats.Any(s => !s.IsBot && s.UserId == userId)) return MatchRecordFile.Write(record);
        DeactivateIfEmpty();
        return await grains.GetGrain<IMatchArchiveGrain>(Name).Get(userId);
    }

    /// <summary>A property only the room sets, as a change every member sees in order.</summary>
    private async Task SetRoomOwnProperty(string key, WireValue value)
    {
        // Set before the notice is sent, so a snapshot taken from here on agrees with the notice's
        // number.
        _setup!.Properties[key] = value;
        var notice = new RoomPropertiesChangedNotice(Name, ++_sequence, new Dictionary<string, WireValue> { [key] = value }, [], _setup.IsOpen, _setup.IsVisible,
            RoomSender.ActorNumber);
        _log.Append(notice);
        await Broadcast(notice, except: null);
    }

    /// <summary>The room grain as the host of its referee's path into the log.</summary>
    private sealed class LogWriter(RoomGrain grain) : IRoomLogWriter
    {
        public async ValueTask<long> AppendEvent(int code, IReadOnlyDictionary<string, WireValue> data, int senderActor, string senderUserId, long senderSequence)
        {
            // Number and log entry are taken together before the first await, so the log stays in
            // number order.
            var notice = new RoomEventNotice(grain.Name, ++grain._sequence, code, data, senderActor, senderUserId, senderSequence);
            grain._log.Append(notice);
            await grain.Broadcast(notice, except: null);
            return notice.Sequence;
        }

        public ValueTask SetRoomOwnProperty(string key, WireValue value) => new(grain.SetRoomOwnProperty(key, value));

        public void AfterMatchEvents() => grain.AfterMatchEvent();

        public ValueTask KeepRecord(MatchRecord record)
        {
            // The archive later hands the log only to the users in this list, so bots are left
            // out.
            var players = record.Seats.Where(s => !s.IsBot).Select(s => s.UserId).ToArray();
            return new(grain.Grains.GetGrain<IMatchArchiveGrain>(grain.Name).Keep(MatchRecordFile.Write(record), players));
        }
    }

    public async Task<Outcome<long>> SetProperties(string userId, string connectionId, SetRoomPropertiesRequest request)
    {
        var seat = ConnectedSeat(userId, connectionId);
        if (seat is null || _setup is null) return NotAMember<long>();
        // Looks at keys to set and keys to remove alike, and refuses the whole request before
        // anything is applied.
        if (RoomOwned.FirstOrDefault(key => (request.Properties?.ContainsKey(key) ?? false) || (request.RemoveKeys?.Contains(key) ?? false)) is { } owned)
            return Outcome<long>.Fail(RoomErrors.InvalidRequest, $"Only the room sets \"{owned}\".");
        var change = _setup.Apply(request);
        var notice = new RoomPropertiesChangedNotice(Name, ++_sequence, change.Changed, change.Removed, _setup.IsOpen, _setup.IsVisible,
            seat.ActorNumber);
        _log.Append(notice);
        await Broadcast(notice, except: null);
        // The lobby pushes each update to its watching nodes, so changes that do not show in the
        // listing are kept from it.
        if (change.TouchesListing) await PublishListing();
        return Outcome<long>.Ok(notice.Sequence);
    }

    public Task Acknowledge(string userId, long sequence)
    {
        DeactivateIfEmpty();
        var seat = _setup is null ? null : _members.Find(userId);
        if (seat is null) return Task.CompletedTask;
        // Moves forward only, and never past what was sent. With the seat at 10 and `_sequence` at
        // 20, an acknowledgement of 25 gives 20 and one of 8 leaves 10.
        seat.Acknowledged = Math.Max(seat.Acknowledged, Math.Min(sequence, _sequence));
        // Bounded by the slowest seat, so that notices a member has not confirmed stay available
        // for its `Resume`.
        _log.ForgetThrough(_members.LowestAcknowledged());
        return Task.CompletedTask;
    }

    /// <summary>
    /// Takes a seat out for a leave or an expired grace. The order is what members see: first who
    /// left, then what the referee makes of it, then the new master client.
    /// </summary>
    private async Task RemoveSeat(Seat seat, LeaveReason reason)
    {
        // Kept for the leaver's own notice below: once removed, the seat is no longer reached by
        // `Broadcast`.
        var endpoint = seat.Endpoint;
        var newMaster = _members.Remove(seat);
        var left = new PlayerLeftNotice(Name, ++_sequence, seat.ToMember() with { IsActive = false }, reason);
        _log.Append(left);
        await Broadcast(left, except: null);
        if (_events is not null) await _events.Departed(seat.UserId);
        if (newMaster is not null)
        {
            var switched = new MasterClientSwitchedNotice(Name, ++_sequence, newMaster.ToMember());
            _log.Append(switched);
            await Broadcast(switched, except: null);
        }
        if (endpoint is not null)
        {
            // The seat is already gone, so a failure to tell the leaver is only logged and the
            // rest of the removal goes on.
            try
            {
                await node.Route(endpoint.Relay).Left(endpoint.ConnectionId, new LeftRoomNotice(Name, reason));
            }
            catch (Exception failure)
            {
                log.LogDebug("Room {Room}: the leaver's node did not take its notice: {Failure}", Name, failure.GetType().Name);
            }
        }
        _ = grains.GetGrain<IUserGrain>(seat.UserId).SeatReleased(Name, seat.ActorNumber);
        log.LogInformation("Room {Room}: {UserId} left ({Reason}); {Count} seats remain", Name, seat.UserId, reason, _members.Count);

        if (_members.Count == 0)
        {
            // Cleared before publishing, which makes `PublishListing` send a null listing and the
            // lobby forget the room. `DeactivateIfEmpty` needs it null as well.
            _setup = null;
            await PublishListing();
            DeactivateIfEmpty();
            return;
        }
        // The leaver may have been the one holding the log back: with seats at 40 and 12, the
        // departure of the second lets the log drop everything through 40.
        _log.ForgetThrough(_members.LowestAcknowledged());
        await PublishAway();
        await PublishListing();
    }

    /// <summary>Keeps the referee's clock ticking while a match runs, and reports the result once it is over.</summary>
    private void AfterMatchEvent()
    {
        if (_referee is null) return;
        KeepRefereeTimer();
        // Not awaited, so the event that ended the match does not wait for the report.
        if (_referee.TakeResult() is { } result) _ = results.ReportAsync(result);
    }

    private void KeepRefereeTimer()
    {
        // Acts only when the timer and the match disagree: running without a timer starts one, a
        // timer without a running match is stopped. `LeftForHousekeeping` stands last because it
        // asks for a housekeeping turn, which is wanted only when there is something to do.
        if (_referee is null || (_referee.IsRunning == (_refereeTimer is not null)) || LeftForHousekeeping()) return;
        if (!_referee.IsRunning)
        {
            StopRefereeTimer();
            return;
        }
        _refereeTimer = this.RegisterGrainTimer(static (grain, _) => grain.RefereeTick(), this,
            new GrainTimerCreationOptions { DueTime = options.Referee.Tick, Period = options.Referee.Tick });
    }

    /// <summary>
    /// The tick arrives as a grain call and so passes the gate, which keeps it from mixing with a
    /// member's event.
    /// </summary>
    private Task RefereeTick() => _events is null || _setup is null ? Task.CompletedTask : _events.RaiseDue().AsTask();

    private void StopRefereeTimer()
    {
        _refereeTimer?.Dispose();
        _refereeTimer = null;
    }

    private Seat? ConnectedSeat(string userId, string connectionId)
    {
        if (_setup is null)
        {
            DeactivateIfEmpty();
            return null;
        }
        var seat = _members.Find(userId);
        // A waiting seat has no endpoint and a resumed one has a new connection id, so calls from
        // the older connection find no seat.
        return seat?.Endpoint?.ConnectionId == connectionId ? seat : null;
    }

    /// <summary>
    /// Properties, lobby keys and members are copied, so later changes to the room do not alter a
    /// snapshot still on its way. Take it after the change's number was raised, or the receiver
    /// gets that change twice.
    /// </summary>
    private RoomSnapshot SnapshotFor(Seat local) => new(
        Name,
        _sequence,
        _setup!.MaxPlayers,
        _setup.IsOpen,
        _setup.IsVisible,
        _setup.IsPrivate,
        new Dictionary<string, WireValue>(_setup.Properties),
        _setup.LobbyKeys.ToArray(),
        _members.Seats.Select(seat => seat.ToMember()).ToArray(),
        _members.MasterActor,
        local.ActorNumber);

    /// <summary>
    /// The endpoint is read inside the callback, which `Deliver` does not run for a seat without
    /// one.
    /// </summary>
    private Task SendJoined(Seat seat, RoomSnapshot snapshot) =>
        Deliver(seat, relay => relay.Joined(seat.Endpoint!.ConnectionId, snapshot));

    private async Task Deliver(Seat seat, Func<INodeRelay, Task> send)
    {
        var endpoint = seat.Endpoint;
        if (endpoint is null) return;
        // Failures come back as a list and not as an exception, so callers carry on; the seat is
        // then detached like a dropped one.
        var failed = await RelayFanOut.SendAsync(node, [endpoint], (relay, _) => send(relay), log);
        if (failed.Count > 0) ForgetNodes(failed);
    }

    // On every event: no closure, and no task of its own when this node's relay took the delivery at once.
    private Task Broadcast(RoomNotice notice, Seat? except)
    {
        var seats = _members.Seats;
        var endpoints = new List<MemberEndpoint>(seats.Count);
        foreach (var seat in seats)
        {
            // Waiting seats are passed over; they get the notice from the log, or a snapshot in
            // its place, when they resume.
            if (seat.Endpoint is { } endpoint && seat != except) endpoints.Add(endpoint);
        }
        var sending = RelayFanOut.SendAsync(node, endpoints, static (relay, connections, notice) => relay.Notice(connections, notice), notice, log);
        // The result is read only once the task has completed, so this does not block.
        return sending.IsCompletedSuccessfully && sending.Result.Count == 0 ? Task.CompletedTask : ForgetFailedAsync(sending);
    }

    private async Task ForgetFailedAsync(Task<IReadOnlyList<INodeRelay>> sending)
    {
        var failed = await sending;
        if (failed.Count > 0) ForgetNodes(failed);
    }

    /// <summary>Seats on a node that stopped answering wait like dropped ones: their players may come back through another node.</summary>
    private void ForgetNodes(IReadOnlyList<INodeRelay> failed)
    {
        var now = clock.Now;
        // Detaches all seats on a failed relay, not just the one a delivery was meant for.
        foreach (var seat in _members.Seats.Where(seat => seat.Endpoint is { } endpoint && failed.Contains(endpoint.Relay)))
            seat.Detach(now);
        EnsureSeatTimer();
    }

    private Task PublishListing()
    {
        var lobby = grains.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby);
        // A closed, hidden or full room is sent as null, which takes it off the lobby's list. A
        // private room stays listed with its flag, and the lobby's random choice skips it.
        var listed = _setup is { IsOpen: true, IsVisible: true } && !_setup.IsFull(_members.Count);
        var listing = listed ? new RoomListing(Name, _members.Count, _setup!.MaxPlayers, _setup.LobbyProperties()) : null;
        return lobby.Update(Name, listing, _setup?.IsPrivate ?? false);
    }

    // Backstop for seats whose node went away: the node that saw a drop normally expires the seat on time.
    private void EnsureSeatTimer()
    {
        if (_seatTimer is not null || LeftForHousekeeping()) return;
        // Half the shorter grace, held between 1 and 5 seconds: a shortest grace of 6 gives 3, one
        // of 20 gives 5, one of 1 gives 1. A seat may thus outstay its grace by about one period.
        var period = TimeSpan.FromSeconds(Math.Clamp(Math.Min(options.ReconnectGraceSeconds, options.MatchReconnectGraceSeconds) / 2, 1, 5));
        _seatTimer = this.RegisterGrainTimer(static (grain, _) => grain.ExpireSeats(), this,
            new GrainTimerCreationOptions { DueTime = period, Period = period });
    }

    private void StopSeatTimerIfIdle()
    {
        // Disposes the timer without asking `LeftForHousekeeping`, because its callers `Join`,
        // `Resume` and `ExpireSeats` run as Orleans turns. Keep it out of the direct path.
        if (_seatTimer is null || _members.Seats.Any(seat => !seat.IsActive)) return;
        _seatTimer.Dispose();
        _seatTimer = null;
    }

    /// <summary>
    /// Does nothing while a room exists. Otherwise a call for an unknown name would leave an
    /// activation behind that the age limit above never collects, which is why so many methods call
    /// this first. In a direct call, `Housekeep` does it afterwards.
    /// </summary>
    private void DeactivateIfEmpty()
    {
        if (_setup is not null || LeftForHousekeeping()) return;
        _seatTimer?.Dispose();
        _seatTimer = null;
        StopRefereeTimer();
        this.DeactivateOnIdle();
    }

    private Outcome<T> Missing<T>()
    {
        DeactivateIfEmpty();
        return Outcome<T>.Fail(RoomErrors.RoomNotFound, $"There is no room named '{Name}'.");
    }

    private Outcome<T> NotAMember<T>() => Outcome<T>.Fail(RoomErrors.NotAMember, $"You are not a connected member of room '{Name}'.");
}
