using Ludo.RoomProtocol;

namespace Ludo.RoomServer.Grains;

/// <summary>One seat of a room. Without an endpoint the seat's connection has dropped and it waits for a resume.</summary>
internal sealed class Seat(int actorNumber, string userId, string nickName, MemberEndpoint endpoint, long acknowledged)
{
    public int ActorNumber { get; } = actorNumber;
    public string UserId { get; } = userId;
    public string NickName { get; } = nickName;
    public MemberEndpoint? Endpoint { get; private set; } = endpoint;
    public DateTimeOffset DroppedAt { get; private set; }
    public long Acknowledged { get; set; } = acknowledged;

    /// <summary>The highest sender sequence of this seat's events in the room: a client numbers its events in the order it sends
    /// them and sends again only what it has not seen echoed, so anything at or below it is a repeat.</summary>
    public long LastSenderSequence { get; set; }

    public bool IsActive => Endpoint is not null;

    public void Attach(MemberEndpoint endpoint) => Endpoint = endpoint;

    public void Detach(DateTimeOffset now)
    {
        Endpoint = null;
        DroppedAt = now;
    }

    public RoomMember ToMember() => new(ActorNumber, UserId, NickName, IsActive);
}

/// <summary>The seats of a room in join order, and which of them is the master client.</summary>
internal sealed class RoomMembers
{
    private readonly List<Seat> _seats = [];
    private int _nextActor = 1;

    public RoomMembers() => UserIds = _seats.Select(seat => seat.UserId);

    public int MasterActor { get; private set; }

    public int Count => _seats.Count;

    public IReadOnlyList<Seat> Seats => _seats;

    /// <summary>The user ids of the seats as they are when enumerated; made once, as it is asked for on every event.</summary>
    public IEnumerable<string> UserIds { get; }

    public Seat Add(MemberSeed seed, long acknowledged)
    {
        var seat = new Seat(_nextActor++, seed.UserId, seed.NickName, seed.Endpoint, acknowledged);
        _seats.Add(seat);
        if (MasterActor == 0) MasterActor = seat.ActorNumber;
        return seat;
    }

    // A loop, not a predicate: this runs on every event and every acknowledgement.
    public Seat? Find(string userId)
    {
        foreach (var seat in _seats)
        {
            if (string.Equals(seat.UserId, userId, StringComparison.Ordinal)) return seat;
        }
        return null;
    }

    /// <summary>Removes the seat; when it was the master client, answers the new one: the longest-present member, connected ones first.</summary>
    public Seat? Remove(Seat seat)
    {
        _seats.Remove(seat);
        if (seat.ActorNumber != MasterActor) return null;
        var next = _seats.Find(s => s.IsActive) ?? _seats.FirstOrDefault();
        MasterActor = next?.ActorNumber ?? 0;
        return next;
    }

    public long LowestAcknowledged()
    {
        if (_seats.Count == 0) return 0;
        var lowest = long.MaxValue;
        foreach (var seat in _seats) lowest = Math.Min(lowest, seat.Acknowledged);
        return lowest;
    }
}
