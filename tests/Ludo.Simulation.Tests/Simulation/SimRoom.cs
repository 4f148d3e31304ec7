using Ludo.RoomProtocol;
using Ludo.RoomServer.Referee;
using Ludo.Rules.Records;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Simulation.Tests.Simulation;

internal enum NoticeKind { Event, Properties, PlayerLeft, MasterSwitched }

/// <summary>One numbered entry of the room's log, as every member receives it.</summary>
internal sealed record Notice(
    long Sequence,
    NoticeKind Kind,
    int Code = 0,
    IReadOnlyDictionary<string, WireValue>? Data = null,
    int SenderActor = 0,
    string SenderUserId = "",
    IReadOnlyDictionary<string, WireValue>? Properties = null,
    int Actor = 0,
    long SenderSequence = 0);

/// <summary>A member of the room as the room holds it.</summary>
internal sealed class SimMember(int actor, string userId, string name, SimLink link)
{
    public int Actor { get; } = actor;
    public string UserId { get; } = userId;
    public string Name { get; } = name;
    public SimLink Link { get; } = link;
    public bool Connected { get; set; } = true;
    public double DroppedAt { get; set; }
    public double LastHeard { get; set; }
    public long LastSenderSequence { get; set; }
}

/// <summary>
/// The room grain's behaviour without Orleans: one numbered log echoed to every member (the sender too), duplicates dropped
/// by (sender, sequence), a resume that replays what a member missed, the reconnect grace and the keep-alive, the master
/// hand-over, and the room server's own referee on the room grain's path into the log (<see cref="RefereedRoomLog"/>): the
/// room's dice value in place of the client's, the commitment at the first turn, the seed's reveal at the end.
/// </summary>
internal sealed class SimRoom : IRoomLogWriter
{
    private static readonly DateTimeOffset Epoch = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly IClock _clock;
    private readonly List<Notice> _log = new();
    private readonly List<SimMember> _members = new();
    private readonly Dictionary<string, WireValue> _properties = new();
    private readonly RefereedRoomLog _events;
    private double _nextTick;

    public SimRoom(IClock clock, RefereeOptions options, string name)
    {
        _clock = clock;
        Options = options;
        Referee = new RoomReferee(options, name, NullLogger.Instance);
        _events = new RefereedRoomLog(Referee, this, () => Now, name, NullLogger.Instance);
    }

    public RefereeOptions Options { get; }
    public RoomReferee Referee { get; }
    public double ReconnectGrace { get; init; } = 20;
    public double KeepAlive { get; init; } = 10;
    public IReadOnlyList<Notice> Log => _log;
    public IReadOnlyList<SimMember> Members => _members;
    public int MasterActor { get; private set; }
    public List<MatchResult> Results { get; } = new();
    public int Refusals { get; private set; }
    public List<string> RefusalReasons { get; } = new();
    public DateTimeOffset Now => Epoch + TimeSpan.FromSeconds(_clock.CurrentTime);

    /// <summary>The referee's state after each match event a client handles (codes 22–25 and 31), first to last.</summary>
    public List<Ludo.Rules.State.MatchState> StatesAfterMatchEvents { get; } = new();

    public SimMember Join(string userId, string name, SimLink link)
    {
        var member = new SimMember(_members.Count + 1, userId, name, link) { LastHeard = _clock.CurrentTime };
        _members.Add(member);
        if (MasterActor == 0) MasterActor = member.Actor;
        return member;
    }

    /// <summary>A member's event reached the room; answers the referee's refusal, or null.</summary>
    public string? Raise(SimMember from, long senderSequence, int code, IReadOnlyDictionary<string, WireValue> data)
    {
        from.LastHeard = _clock.CurrentTime;
        if (!_members.Contains(from)) return null;
        // A copy sent again after a reconnect is dropped before the referee sees it.
        if (senderSequence <= from.LastSenderSequence) return null;
        from.LastSenderSequence = senderSequence;
        var raised = new MemberEvent(code, data, from.Actor, from.UserId, from.Actor == MasterActor, senderSequence);
        var (_, refusal) = Done(_events.Raise(raised, _properties, _members.Select(m => m.UserId)));
        if (refusal is null) return null;
        Refusals++;
        RefusalReasons.Add($"{code} from {from.UserId}: {refusal}");
        return refusal;
    }

    public void SetProperties(SimMember from, IReadOnlyDictionary<string, WireValue> changed)
    {
        from.LastHeard = _clock.CurrentTime;
        if (!_members.Contains(from)) return;
        foreach (var (k, v) in changed) _properties[k] = v;
        Append(new Notice(_log.Count + 1, NoticeKind.Properties, Properties: changed, SenderActor: from.Actor));
    }

    /// <summary>A member is back on line and asks for what came after <paramref name="lastApplied"/>; false when its seat is gone.</summary>
    public bool Resume(SimMember member, long lastApplied)
    {
        if (!_members.Contains(member)) return false;
        member.Connected = true;
        member.LastHeard = _clock.CurrentTime;
        for (var i = (int)lastApplied; i < _log.Count; i++) member.Link.ToClient(_log[i]);
        return true;
    }

    public void Heard(SimMember member) => member.LastHeard = _clock.CurrentTime;

    public void Dropped(SimMember member)
    {
        if (!member.Connected) return;
        member.Connected = false;
        member.DroppedAt = _clock.CurrentTime;
    }

    /// <summary>The room's clock: the referee's due events, the grace of dropped seats, the keep-alive of silent ones.</summary>
    public void Tick()
    {
        var now = _clock.CurrentTime;
        foreach (var member in _members.ToList())
        {
            if (!member.Connected && now - member.DroppedAt >= ReconnectGrace) Remove(member);
            else if (member.Connected && now - member.LastHeard >= KeepAlive) Remove(member);
        }
        if (now < _nextTick) return;
        _nextTick = now + Options.TickSeconds;
        if (Referee.IsRunning) Done(_events.RaiseDue());
        TakeResult();
    }

    private void Remove(SimMember member)
    {
        var wasMaster = member.Actor == MasterActor;
        _members.Remove(member);
        Append(new Notice(_log.Count + 1, NoticeKind.PlayerLeft, Actor: member.Actor, SenderUserId: member.UserId));
        member.Link.Close();
        // As the room grain: the departure, then the new master.
        Done(_events.Departed(member.UserId));
        if (wasMaster && _members.Count > 0)
        {
            var next = _members.FirstOrDefault(m => m.Connected) ?? _members[0];
            MasterActor = next.Actor;
            Append(new Notice(_log.Count + 1, NoticeKind.MasterSwitched, Actor: next.Actor));
        }
        TakeResult();
    }

    ValueTask<long> IRoomLogWriter.AppendEvent(int code, IReadOnlyDictionary<string, WireValue> data, int senderActor, string senderUserId, long senderSequence)
    {
        var notice = new Notice(_log.Count + 1, NoticeKind.Event, code, data, senderActor, senderUserId, SenderSequence: senderSequence);
        Append(notice);
        return ValueTask.FromResult(notice.Sequence);
    }

    ValueTask IRoomLogWriter.SetRoomOwnProperty(string key, WireValue value)
    {
        _properties[key] = value;
        Append(new Notice(_log.Count + 1, NoticeKind.Properties, Properties: new Dictionary<string, WireValue> { [key] = value }, SenderActor: RoomSender.ActorNumber));
        return ValueTask.CompletedTask;
    }

    void IRoomLogWriter.AfterMatchEvents() => TakeResult();

    ValueTask IRoomLogWriter.KeepRecord(MatchRecord record)
    {
        Records.Add(record);
        return ValueTask.CompletedTask;
    }

    /// <summary>The records the room kept of its ended matches.</summary>
    public List<MatchRecord> Records { get; } = new();

    // Nothing here waits: the room's path completes within the call, as the simulation's one clock needs.
    private static void Done(ValueTask pending)
    {
        if (!pending.IsCompletedSuccessfully) throw new InvalidOperationException("the simulated room's log does not wait");
        pending.GetAwaiter().GetResult();
    }

    private static T Done<T>(ValueTask<T> pending) =>
        pending.IsCompletedSuccessfully ? pending.Result : throw new InvalidOperationException("the simulated room's log does not wait");

    /// <summary>When each notice of the log was appended, on the room's clock.</summary>
    public List<double> LogTimes { get; } = new();

    private void Append(Notice notice)
    {
        _log.Add(notice);
        LogTimes.Add(_clock.CurrentTime);
        if (notice.Kind == NoticeKind.Event && notice.Code is 22 or 23 or 24 or 25 or 31 && Referee.Match is { } match)
            StatesAfterMatchEvents.Add(match.State);
        foreach (var member in _members)
            if (member.Connected) member.Link.ToClient(notice);
    }

    private void TakeResult()
    {
        if (Referee.TakeResult() is { } result) Results.Add(result);
    }
}
