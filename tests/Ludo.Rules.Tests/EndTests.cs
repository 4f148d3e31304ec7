/*
 * Pins when a seat has finished, when the match ends and how the ranking is ordered. The tests set
 * a position on a Table with Place, Score and GiveTurn, apply events with Do, Roll or Play, and
 * read End, Ranking and Turn from the state. Refusal only asks whether an event would be turned
 * down. In a Classic position index 56 is home, 55 is one step short of it and -1 is the yard.
 */
using Ludo.Rules.Events;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;
using Ludo.Rules.State;

namespace Ludo.Rules.Tests;

public sealed class EndTests
{
    public static TheoryData<GameMode, int, int, bool> Finishes => new()
    {
        // mode, seats, pawns home after the move, the seat has won
        { GameMode.Classic, 3, 4, true },
        { GameMode.Classic, 3, 3, false },
        { GameMode.Raid, 3, 2, true },
        { GameMode.Raid, 3, 1, false },
        { GameMode.Terminate, 3, 4, false },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_seat_wins_with_its_pawns_home(GameMode mode, int seats, int home, bool wins)
    {
        // For home = 3 this gives 56, 56, 55, 23: two pawns are home, the third needs a 1 and the
        // last is still on its way.
        var pawns = Enumerable.Range(0, 4).Select(k => k < home - 1 ? 56 : k == home - 1 ? 55 : 20 + k).ToArray();
        var t = Table.Start(seats, mode).Place(0, pawns);
        // The pawn is named because others on the track could use the 1 as well.
        t.Play(1, pawn: home - 1);
        Assert.Equal(wins ? SeatStatus.Finished : SeatStatus.Playing, t.Seat(0).Status);
        // A win hands the turn on at three seats; a pawn home otherwise rolls again.
        Assert.Equal(wins ? 1 : 0, t.Turn);
        Assert.False(t.State.IsOver);
    }

    [Theory]
    [InlineData(GameMode.Classic, 2, 1, MatchEnd.LastSeatStanding)]  // the other seat is alone
    [InlineData(GameMode.Classic, 4, 1, MatchEnd.None)]              // three still play
    [InlineData(GameMode.Classic, 4, 2, MatchEnd.Decided)]           // a second finish decides four seats
    [InlineData(GameMode.Classic, 3, 2, MatchEnd.LastSeatStanding)]  // at three seats, when one is left
    [InlineData(GameMode.TeamBattle, 4, 1, MatchEnd.Decided)]
    public void Finishes_end_the_match_by_table_size_and_mode(GameMode mode, int seats, int finishers, MatchEnd end)
    {
        var t = Table.Start(seats, mode);
        for (var f = 0; f < finishers; f++)
        {
            t.GiveTurn(f).Place(f, 56, 56, 56, 55);
            // The last pawn is the only one that can move, so the roll itself brings it home and
            // no PawnMoved follows.
            t.Roll(1);
        }
        Assert.Equal(end, t.State.End);
        // The finishers are sorted before comparing: the test asks that they fill the top places,
        // not in which order.
        if (end != MatchEnd.None) Assert.Equal(Enumerable.Range(0, finishers), t.State.Ranking.Take(finishers).Order());
    }

    [Fact]
    public void Three_lapses_take_a_seat_out_and_each_passes_the_turn()
    {
        var t = Table.Start(3).Place(1, 20).Score(1, 40);
        for (var lapse = 1; lapse <= 3; lapse++)
        {
            // A six can move the pawn at 20 or bring one out of the yard, so the roll is held
            // until a pawn is chosen. The lapse comes in that gap and must clear it to -1.
            t.GiveTurn(1).Roll(6);
            Assert.Equal(6, t.State.Held);
            t.Do(new TurnLapsed(1));
            Assert.Equal(3 - lapse, t.Seat(1).Chances);
            Assert.Equal(-1, t.State.Held);
            Assert.Equal(2, t.Turn);  // a lapse never rolls again, even after a six
        }
        Assert.Equal((SeatStatus.OutOfChances, 0), (t.Seat(1).Status, t.Seat(1).Score));
        // The pawn that stood at 20 is off the board, so it can no longer block or be captured.
        Assert.Equal(-1, t.State.CellOf(1, 0));
        t.GiveTurn(0).Do(new TurnLapsed(0)); // the turn skips the seat that is out
        Assert.Equal(2, t.Turn);
    }

    [Fact]
    public void A_turn_switch_for_a_seat_without_the_turn_is_refused_at_once()
    {
        var t = Table.Start(3);
        Assert.Equal(RefusalReason.NotTheTurnHolder, t.Refusal(new TurnLapsed(1))?.Reason);
        // Being master does not help here: the turn is checked for the master too.
        Assert.Equal(RefusalReason.NotTheTurnHolder, t.Refusal(new TurnLapsed(1), Sender.Player("u0", isMaster: true))?.Reason);
        // Seat 0 does hold the turn, so now the sender decides: "u2" is refused as a plain player
        // and accepted as the master.
        Assert.Equal(RefusalReason.WrongSender, t.Refusal(new TurnLapsed(0), Sender.Player("u2"))?.Reason);
        Assert.Null(t.Refusal(new TurnLapsed(0), Sender.Player("u2", isMaster: true)));
    }

    [Fact]
    public void A_departure_hands_the_turn_on_only_when_the_leaver_held_it()
    {
        // With the pawns in the yard a six leaves a choice of pawn, so the roll stays held while
        // seat 2 leaves.
        var t = Table.Start(3).Roll(6);
        t.Do(new SeatLeft(2), Sender.Room);
        Assert.Equal((0, 6), (t.Turn, t.State.Held));   // the turn holder keeps its turn and its roll
        t.Do(new SeatLeft(0), Sender.Room);
        Assert.True(t.State.IsOver);                     // one seat is left
        Assert.Equal(new[] { 1, 0, 2 }, t.State.Ranking); // the stayer first, the later leaver before the earlier
    }

    [Fact]
    public void A_leaver_ranks_after_the_stayer_even_at_nought_all()
    {
        var t = Table.Start(2);
        t.Do(new SeatLeft(0), Sender.Room);
        Assert.Equal(MatchEnd.LastSeatStanding, t.State.End);
        // Scores are level and "u0" sorts before "u1", so only the departure can put seat 0 last.
        Assert.Equal(new[] { 1, 0 }, t.State.Ranking);
    }

    [Fact]
    public void Running_out_of_chances_ranks_after_every_seat_that_stayed()
    {
        // Seat 0 starts with the higher score and the farther pawn, so neither may count once its
        // chances are gone.
        var t = Table.Start(2).Score(0, 90).Place(0, 50);
        // Each lapse passes the turn to the other seat, so it has to be given back before the next
        // one.
        for (var i = 0; i < 3; i++) t.GiveTurn(0).Do(new TurnLapsed(0));
        Assert.True(t.State.IsOver);
        Assert.Equal(new[] { 1, 0 }, t.State.Ranking);
    }

    [Fact]
    public void Equal_scores_rank_by_pawns_home_then_user_id()
    {
        var setup = MatchSetup.Create(GameMode.Classic, new[] { new SeatSetup("20", false), new SeatSetup("7", false), new SeatSetup("15", false), new SeatSetup("3", false) });
        // Seats are ordered by user id as text, not as numbers, so "15" becomes seat 0 and "7"
        // seat 3. The seat numbers below refer to this order.
        Assert.Equal(new[] { "15", "20", "3", "7" }, setup.Seats.Select(s => s.UserId));
        var t = new Table(MatchState.Start(setup)).Do(new FirstTurn("15"), Sender.Player("15", isMaster: true));
        // Seats 0 to 2 tie at 100. Seat 2, user "3", leads them by its pawn at home, and "15"
        // precedes "20" by id.
        t.Score(0, 100).Score(1, 100).Score(2, 100).Place(2, 56).Score(3, 120);
        t.Do(new SeatLeft(3), Sender.Room); // the highest score, but gone
        t.Do(new MatchClockEnded(600), Sender.Room).Do(new DiceRolled(0, 1), Sender.Player("15")); // moves nothing: the turn ends
        Assert.Equal(MatchEnd.Clock, t.State.End);
        Assert.Equal(new[] { "3", "15", "20", "7" }, t.State.Ranking.Select(i => setup.Seats[i].UserId));
    }

    [Fact]
    public void The_clock_ends_the_match_when_the_turn_under_way_is_handed_on()
    {
        var t = Table.Start(2).Place(0, 10, 20);
        // This table's clock runs for 480 seconds, so 479.9 is refused and 480 is accepted.
        Assert.Equal(RefusalReason.ClockNotOver, t.Refusal(new MatchClockEnded(479.9), Sender.Room)?.Reason);
        // The six is still held when the clock ends, which only marks the match as due to end.
        t.Roll(6).Do(new MatchClockEnded(480), Sender.Room);
        Assert.False(t.State.IsOver);
        t.Do(new PawnMoved(0, 0, 6));             // the six's extra roll is still played
        Assert.Equal((0, false), (t.Turn, t.State.IsOver));
        // A 2 earns no further roll, so this move hands the turn on and the match ends there.
        t.Play(2);
        Assert.Equal(MatchEnd.Clock, t.State.End);
        Assert.Equal(RefusalReason.MatchOver, t.Refusal(new DiceRolled(1, 3))?.Reason);
    }

    [Fact]
    public void Terminate_ends_when_one_seat_is_left()
    {
        var t = Table.Start(2, GameMode.Terminate);
        // In this mode pawns start on their entry cell, index 0, and not in the yard at -1.
        Assert.All(t.Seat(0).Pawns, p => Assert.Equal(0, p));
        t.Do(new SeatLeft(1), Sender.Room);
        Assert.Equal((MatchEnd.LastSeatStanding, 0), (t.State.End, t.State.Ranking[0]));
    }
}
