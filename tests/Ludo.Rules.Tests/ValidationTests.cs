/*
 * Tests which events MatchRules refuses, and for what reason, given the state and the sender.
 * Validate returns the refusal, or null for a legal event; Apply throws on the same events, and
 * TryApply returns the refusal beside a null result. The cases cover a table waiting for a roll,
 * one with a value held, and a match that has no first turn yet.
 */
using Ludo.Rules.Events;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;
using Ludo.Rules.State;

namespace Ludo.Rules.Tests;

public sealed class ValidationTests
{
    /// <summary>
    /// The rows are played at a three-seat table where seat 0 is to roll and nothing is held. Some
    /// break two rules and so fix which check wins: pawn 9 with no value held must give UnknownPawn
    /// rather than NoValueHeld, and a move sent by u1 must give WrongSender.
    /// </summary>
    public static TheoryData<string, MatchEvent, string?, RefusalReason> Refused => new()
    {
        // what, event, sender (null: the seat's own client; "room"; "master"; or a user id), reason
        { "another player rolls for my seat", new DiceRolled(0, 4), "u1", RefusalReason.WrongSender },
        { "a roll out of turn", new DiceRolled(1, 4), null, RefusalReason.NotTheTurnHolder },
        { "a dice value of 9", new DiceRolled(0, 9), null, RefusalReason.ValueOutOfRange },
        { "a dice value of 0", new DiceRolled(0, 0), null, RefusalReason.ValueOutOfRange },
        { "a seat that does not exist", new DiceRolled(7, 4), null, RefusalReason.UnknownSeat },
        { "a move before a roll", new PawnMoved(0, 0, 6), null, RefusalReason.NoValueHeld },
        { "a pawn that does not exist", new PawnMoved(0, 9, 4), null, RefusalReason.UnknownPawn },
        { "a move by another player", new PawnMoved(0, 0, 4), "u1", RefusalReason.WrongSender },
        { "a second first turn", new FirstTurn("u1"), "master", RefusalReason.AlreadyStarted },
        { "a first turn from a player who is not master", new FirstTurn("u1"), "u1", RefusalReason.WrongSender },
        { "another player ends my turn", new TurnLapsed(0), "u1", RefusalReason.WrongSender },
        { "a player reports a departure", new SeatLeft(1), "u0", RefusalReason.WrongSender },
        { "the clock before its time", new MatchClockEnded(10), "room", RefusalReason.ClockNotOver },
        { "the clock as no number", new MatchClockEnded(double.NaN), "room", RefusalReason.ClockNotOver },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Illegal_events_are_refused_with_their_reason(string what, MatchEvent e, string? sender, RefusalReason reason)
    {
        var t = Table.Start(3);
        // A null is passed on, and Table then picks the sender from the event's seat: the seat's
        // own player, or the room when the seat does not exist, as with seat 7.
        var from = sender switch
        {
            null => null,
            "room" => Sender.Room,
            "master" => Sender.Player("u2", isMaster: true),
            _ => Sender.Player(sender),
        };
        var refusal = t.Refusal(e, from);
        Assert.True(refusal?.Reason == reason, $"{what}: {refusal}");
        // Apply must refuse as well. A null sender becomes u0 here, not the seat's owner, so the
        // reason may differ from the row's; only the exception is checked.
        Assert.Throws<InvalidOperationException>(() => MatchRules.Apply(t.State, e, from ?? Sender.Player("u0")));
    }

    [Fact]
    public void With_a_value_held_a_second_roll_a_wrong_value_and_a_stuck_pawn_are_refused()
    {
        // Pawns stand at 10, 53 and 20, with the fourth in the yard. A 4 can take the first to 14
        // or the third to 24, so the roll leaves the value held for a choice, which the checks
        // below need.
        var t = Table.Start().Place(0, 10, 53, 20).Roll(4);
        Assert.Equal(RefusalReason.ValueAlreadyHeld, t.Refusal(new DiceRolled(0, 5))?.Reason);
        Assert.Equal(RefusalReason.NotTheHeldValue, t.Refusal(new PawnMoved(0, 0, 5))?.Reason);
        Assert.Equal(RefusalReason.PawnCannotMove, t.Refusal(new PawnMoved(0, 1, 4))?.Reason);   // 53 + 4 passes home
        Assert.Equal(RefusalReason.PawnCannotMove, t.Refusal(new PawnMoved(0, 3, 4))?.Reason);   // in the yard
        // Null means legal: the same held value is good for pawn 0, so the refusals above come
        // from what each event got wrong.
        Assert.Null(t.Refusal(new PawnMoved(0, 0, 4)));
    }

    [Fact]
    public void A_refused_event_leaves_the_state_as_it_was()
    {
        var t = Table.Start();
        // Seat 1's own player sends the roll, so the turn is the only thing wrong with it.
        // TryApply reports this in its result instead of throwing.
        var (applied, refusal) = MatchRules.TryApply(t.State, new DiceRolled(1, 3), Table.Owner(1));
        Assert.Null(applied);
        Assert.Equal(RefusalReason.NotTheTurnHolder, refusal?.Reason);
        Assert.Equal(MatchPhase.Playing, t.State.Phase);
        Assert.Equal(-1, t.State.Held);
    }

    [Fact]
    public void Before_the_first_turn_only_departures_and_the_first_turn_count()
    {
        var setup = MatchSetup.Create(GameMode.Classic, new[] { new SeatSetup("a", false), new SeatSetup("b", true) });
        var state = MatchState.Start(setup);
        Assert.Equal(RefusalReason.MatchNotStarted, MatchRules.Validate(state, new DiceRolled(0, 3), Sender.Player("a"))?.Reason);
        // 900 seconds is the full length of a Classic match and the room is the right sender, so
        // only the missing first turn can be the reason.
        Assert.Equal(RefusalReason.MatchNotStarted, MatchRules.Validate(state, new MatchClockEnded(900), Sender.Room)?.Reason);
        Assert.Equal(RefusalReason.UnknownSeat, MatchRules.Validate(state, new FirstTurn("z"), Sender.Player("a", true))?.Reason);
        // The first turn names a user id, not a seat number; "b" sorts after "a" and so holds seat
        // 1.
        var started = MatchRules.Apply(state, new FirstTurn("b"), Sender.Player("a", true)).State;
        Assert.Equal((MatchPhase.Playing, 1), (started.Phase, started.Turn));
    }
}
