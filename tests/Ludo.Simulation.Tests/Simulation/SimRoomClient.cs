using Ludo.Client.Rooms;
using Ludo.Engine.Timing;
using Ludo.RoomProtocol;

namespace Ludo.Simulation.Tests.Simulation;

/// <summary>
/// One client's room service over a <see cref="SimLink"/>, as the network room service behaves: notices applied strictly
/// in the room's numbering (a gap asks for a resume), a resume after a cut, and own events heard back at their place in
/// the room's order through an outbox numbered per sender, sent again after a resume until echoed or refused.
/// </summary>
internal sealed class SimRoomClient : IRoomService
{
    private readonly IClock _clock;
    private readonly SimRoom _room;
    private readonly Dictionary<string, object> _properties = new();
    private readonly List<RoomPlayer> _players = new();
    private readonly List<(long Sequence, int Code, IReadOnlyDictionary<string, WireValue> Data)> _outbox = new();
    private long _senderSequence;
    private bool _resumePending;

    public SimRoomClient(IClock clock, SimRoom room, SimMember member)
    {
        _clock = clock;
        _room = room;
        Member = member;
        UserId = member.UserId;
        NickName = member.Name;
    }

    public SimMember Member { get; }
    public SimLink Link => Member.Link;

    /// <summary>The last notice applied: every one before it was applied exactly once, in order.</summary>
    public long LastApplied { get; private set; }

    /// <summary>The room no longer holds this seat.</summary>
    public bool Evicted { get; private set; }

    /// <summary>The codes of the events raised since <see cref="Raised"/> was last cleared (a frame's).</summary>
    public List<int> Raised { get; } = new();

    /// <summary>Own events the room has neither echoed nor refused.</summary>
    public int Unacknowledged => _outbox.Count;

    public void AddPlayer(SimMember member) =>
        _players.Add(new RoomPlayer(member.Actor, member.UserId, member.Name, IsLocal: member == Member));

    public string UserId { get; }
    public string NickName { get; set; }
    public bool IsConnected => Link.IsUp && !Evicted;
    public bool InRoom => !Evicted;
    public bool IsMasterClient => MasterClient?.IsLocal == true;
    public RoomPlayer? MasterClient { get; private set; }
    public bool OfflineMode { get; set; }
    public double ServerTime => _clock.CurrentTime + 1000;
    public IReadOnlyDictionary<string, object> RoomProperties => _properties;
    public IReadOnlyList<RoomPlayer> Players => _players;
    public double KeepAliveInBackground { get; set; }
    public RoomExit LastRoomExit { get; private set; } = RoomExit.Left;

    public void SetMaster(int actor) => MasterClient = _players.FirstOrDefault(p => p.ActorNumber == actor);

    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        var wire = WireTable.Encode(properties);
        Link.ToRoom(() => _room.SetProperties(Member, wire));
    }

    public bool RaiseEvent(int code, EventData payload)
    {
        if (Evicted) return false;
        var data = WireTable.Encode(payload.Values);
        var sequence = ++_senderSequence;
        Raised.Add(code);
        _outbox.Add((sequence, code, data));
        if (IsConnected) Send(sequence, code, data);
        return true;
    }

    private void Send(long sequence, int code, IReadOnlyDictionary<string, WireValue> data) =>
        Link.ToRoom(() =>
        {
            // The refusal is answered to the sender only; it drops the event from the outbox.
            if (_room.Raise(Member, sequence, code, data) is not null) Link.ToClientCall(() => _outbox.RemoveAll(o => o.Sequence == sequence));
        });

    public void LeaveRoom() { }

    public void Disconnect() { }

    /// <summary>The link came back within the grace: ask for the missed notices, then send what the room may not have.</summary>
    public void Reconnect()
    {
        Link.Restore();
        if (!Link.IsUp) return;
        // A resume under way when the link went was lost with it.
        _resumePending = false;
        RequestResume(afterReconnect: true);
    }

    /// <summary>Keeps the seat's keep-alive fresh while this client runs.</summary>
    public void Ping()
    {
        if (IsConnected) _room.Heard(Member);
    }

    private void RequestResume(bool afterReconnect = false)
    {
        if (_resumePending) return;
        _resumePending = true;
        var from = LastApplied;
        Link.ToRoom(() =>
        {
            var kept = _room.Resume(Member, from);
            Link.ToClientCall(() =>
            {
                _resumePending = false;
                if (!kept) Leave(RoomExit.SeatExpired);
                else if (afterReconnect)
                    foreach (var (sequence, code, data) in _outbox.ToList()) Send(sequence, code, data);
            });
        });
    }

    public void DispatchPending()
    {
        if (Evicted) return;
        if (Link.IsClosed)
        {
            // The room gave the seat up while this client was cut off or stalled (a resume under way was lost with the
            // link): it hears so when it next runs.
            Leave(RoomExit.SeatExpired);
            return;
        }
        foreach (var item in Link.DueToClient().ToList())
        {
            if (item.Call is { } call) { call(); if (Evicted) return; continue; }
            var notice = item.Notice!;
            if (notice.Sequence <= LastApplied) continue;
            if (notice.Sequence != LastApplied + 1)
            {
                // A gap: the notices in between were lost on a cut; the resume brings them again in order.
                RequestResume();
                continue;
            }
            LastApplied = notice.Sequence;
            Apply(notice);
            if (Evicted) return;
        }
    }

    private void Leave(RoomExit exit)
    {
        if (Evicted) return;
        Evicted = true;
        _outbox.Clear();
        LastRoomExit = exit;
        LeftRoom?.Invoke();
    }

    private void Apply(Notice notice)
    {
        switch (notice.Kind)
        {
            case NoticeKind.Properties:
            {
                var changed = WireTable.Decode(notice.Properties);
                foreach (var (k, v) in changed) _properties[k] = v;
                RoomPropertiesUpdated?.Invoke(changed);
                break;
            }
            case NoticeKind.PlayerLeft:
            {
                if (notice.Actor == Member.Actor) { Leave(RoomExit.SeatExpired); return; }
                var player = _players.FirstOrDefault(p => p.ActorNumber == notice.Actor);
                if (player is null) return;
                _players.Remove(player);
                PlayerLeft?.Invoke(player);
                break;
            }
            case NoticeKind.MasterSwitched:
                SetMaster(notice.Actor);
                if (MasterClient is { } master) MasterClientSwitched?.Invoke(master);
                break;
            case NoticeKind.Event:
            {
                var own = notice.SenderActor == Member.Actor;
                // The echo acknowledges this event and every earlier one of this sender.
                if (own) _outbox.RemoveAll(o => o.Sequence <= notice.SenderSequence);
                var sender = notice.SenderActor == RoomSender.ActorNumber
                    ? RoomPlayer.Room
                    : own ? new RoomPlayer(Member.Actor, UserId, NickName, IsLocal: true)
                    : _players.FirstOrDefault(p => p.ActorNumber == notice.SenderActor) ?? new RoomPlayer(notice.SenderActor, notice.SenderUserId, "", false);
                EventReceived?.Invoke(notice.Code, EventData.From(WireTable.Decode(notice.Data)), sender);
                break;
            }
        }
    }

    public event Action<int, EventData, RoomPlayer?>? EventReceived;
    public event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesUpdated;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action? LeftRoom;
#pragma warning disable CS0067 // part of the interface; no member enters a running match
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<DisconnectCause>? Disconnected;
#pragma warning restore CS0067
}
