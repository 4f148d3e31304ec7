using Ludo.RoomProtocol;
using Ludo.RoomServer.Referee;
using Ludo.Rules.Events;
using Ludo.Rules.Wire;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.RoomServer.Tests.Referee;

/// <summary>
/// A room's referee on a manual clock, with the seat list a master publishes: two people and a bot by default. Seats in
/// turn order: "11" (the master), "22", and the bot "_3".
/// </summary>
internal sealed class RefereeTable
{
    public const string Master = "11";
    public const string Other = "22";
    public const string Bot = "_3";

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));

    public RoomReferee Referee { get; }

    public Dictionary<string, WireValue> Properties { get; } = new();

    /// <summary>The room's members: the people of the seat list.</summary>
    public List<string> Members { get; }

    public RefereeTable(string mode = "Classic", params MatchSeat[] seats)
    {
        // The referee's rules are tested with the rolls they name; the room's own draw has tests of its own.
        Referee = new RoomReferee(new RefereeOptions(), "123456", NullLogger.Instance, new ClaimedDice());
        seats = seats.Length > 0 ? seats : [new(Master, false, "Asha", 0), new(Other, false, "Bela", 0), new(Bot, true, "Kabir", 4)];
        Members = seats.Where(seat => !seat.IsBot).Select(seat => seat.UserId).ToList();
        Properties[MatchSeatList.PropertyKey] = new MatchSeatList(mode, false, 1, seats).ToJson();
        Properties["tournament_id"] = "41";
    }

    public MatchReferee Match => Referee.Match!;

    /// <summary>The master gives the first turn to <paramref name="userId"/>.</summary>
    public RefereeTable Started(string userId = Master)
    {
        Assert.Null(Send(Master, new FirstTurn(userId)).Refusal);
        return this;
    }

    public Judgement Send(string userId, MatchEvent e) => Send(userId, MatchEventCodec.Encode(e));

    public Judgement Send(string userId, (int Code, Dictionary<string, object> Payload) wire) =>
        Referee.Judge(wire.Code, WireTable.Encode(wire.Payload), userId, userId == Master, Properties, Members, Clock.GetUtcNow());

    public IReadOnlyList<MatchEvent> After(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        return Referee.Due(Clock.GetUtcNow()).Select(raised => raised.Event!).ToList();
    }

    /// <summary>Dice that land on what the client sent.</summary>
    private sealed class ClaimedDice : IRoomDice
    {
        public byte[] NewSeed() => new byte[32];

        public int Roll(byte[] seed, int k, int claimed) => claimed;
    }
}
