/*
 * Tests what a roll or a move does to the turn, the count of sixes, the pawns and the score. Most
 * tests start a Table, put pawns where the case needs them, and play events through
 * MatchRules.Apply. The outcome is then read from the table's state or its collected transitions.
 * Path indices run from 0 to 56, the home, with -1 for the yard.
 */
using Ludo.Rules.Events;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;

namespace Ludo.Rules.Tests;

public sealed class TurnRuleTests
{
    [Fact]
    public void Three_sixes_in_a_row_forfeit_the_turn()
    {
        // The first six brings pawn 0 from the yard to index 0 and the second walks it to 6; each
        // six keeps the turn.
        var t = Table.Start().Play(6).Play(6);
        Assert.Equal((0, 6, 2), (t.Turn, t.Pawn(0, 0), t.State.SixCount));

        t.Roll(6);
        Assert.Equal(6, t.Pawn(0, 0));
        Assert.Contains(t.Transitions, x => x is ThirdSixForfeited);
        Assert.Equal((1, 0), (t.Turn, t.State.SixCount));
    }

    [Fact]
    public void A_capture_takes_a_six_off_the_count()
    {
        var t = Table.Start();
        var victimCell = t.State.Setup.CellAt(0, 27);
        // Each seat counts cells along its own path, so the cell at index 27 for seat 0 has to be
        // turned into seat 1's index. Seat 0 stands six short of it.
        t.Place(0, 21).Place(1, Index(t, 1, victimCell));

        t.Play(6);                      // onto 27: capture
        Assert.Equal(-1, t.Pawn(1, 0));
        Assert.Equal(0, t.State.SixCount);
        // The capture left the count at 0 instead of 1, so two more sixes walk the pawn from 27 to
        // 33 and 39 without a forfeit.
        t.Play(6).Play(6);              // the count is at 2, not 3: the turn goes on
        Assert.Equal((39, 0, 2), (t.Pawn(0, 0), t.Turn, t.State.SixCount));
    }

    /// <summary>
    /// In the second row 54 + 6 passes 56 and the other pawns are home, so nothing moves, yet the
    /// six keeps the turn. In the third only pawn 0 can use a 3: it goes to 13 at once and the turn
    /// passes.
    /// </summary>
    public static TheoryData<string, int[], int, int, bool> Rolls => new()
    {
        // what, pawns of seat 0, roll, turn after, pawn 0 moved
        { "all in the yard, no six: the turn passes", new[] { -1, -1, -1, -1 }, 4, 1, false },
        { "a six that moves nothing still rolls again", new[] { 54, 56, 56, 56 }, 6, 0, false },
        { "one movable pawn moves by itself", new[] { 10, -1, -1, -1 }, 3, 1, true },
        { "several movable pawns wait for a choice", new[] { 10, 20, -1, -1 }, 3, 0, false },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_roll_passes_repeats_moves_by_itself_or_waits(string what, int[] pawns, int roll, int turnAfter, bool moved)
    {
        var t = Table.Start().Place(0, pawns);
        var before = t.Pawn(0, 0);
        t.Roll(roll);
        Assert.True(turnAfter == t.Turn, what);
        Assert.True(moved == (t.Pawn(0, 0) != before), what);
    }

    [Fact]
    public void A_bots_only_movable_pawn_waits_for_the_masters_choice()
    {
        // Seat 0 is a bot here, so the 3 stays held although only one pawn can use it. The same
        // user u1 is refused as a plain player and accepted as master.
        var t = Table.Start(bots: 0).Place(0, 10);
        t.Roll(3);
        Assert.Equal((3, 10), (t.State.Held, t.Pawn(0, 0)));
        Assert.Equal(RefusalReason.WrongSender, t.Refusal(new PawnMoved(0, 0, 3), Sender.Player("u1"))?.Reason);
        t.Do(new PawnMoved(0, 0, 3), Sender.Player("u1", isMaster: true));
        Assert.Equal((13, 1), (t.Pawn(0, 0), t.Turn));
    }

    /// <summary>
    /// Home must be met exactly: 53 + 3 is 56 and legal, 53 + 4 is 57 and not.
    /// </summary>
    public static TheoryData<int, int, bool> Moves => new()
    {
        // from, value, legal
        { -1, 6, true }, { -1, 5, false }, { 53, 3, true }, { 53, 4, false }, { 50, 6, true }, { 56, 1, false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_pawn_enters_on_a_six_and_never_passes_its_home(int from, int value, bool legal)
    {
        Assert.Equal(legal, MoveRules.CanMove(from, value));
    }

    [Theory]
    [InlineData(false, 10, 5, 15, 5)]   // a walk scores the cells walked
    [InlineData(false, -1, 6, 0, 0)]    // entering scores nothing
    [InlineData(true, 0, 6, 6, 6)]      // on the board from the start a six walks six cells
    public void A_move_scores_the_cells_walked(bool onBoard, int from, int value, int to, int points)
    {
        // The pawns at 30, 40 and 50 can all use the value, so the roll waits for a choice. If
        // pawn 0 alone could move it would go by itself, and the PawnMoved after it would be
        // refused.
        var t = Table.Start(onBoard: onBoard).Place(0, from, 30, 40, 50);
        t.Do(new DiceRolled(0, value)).Do(new PawnMoved(0, 0, value));
        Assert.Equal((to, points), (t.Pawn(0, 0), t.Seat(0).Score));
    }

    [Fact]
    public void Reaching_home_adds_the_bonus_and_earns_a_roll()
    {
        // With a 3 no pawn leaves the yard, so pawn 0 is the only one that can move and the roll
        // alone takes it home. The turn stays with seat 0 without a six.
        var t = Table.Start().Place(0, 53).Score(0, 53);
        t.Roll(3);
        Assert.Equal((56, 53 + 3 + 56, 0), (t.Pawn(0, 0), t.Seat(0).Score, t.Turn));
        Assert.Contains(t.Transitions, x => x is PawnReachedHome { Seat: 0, Pawn: 0 });
    }

    /// <summary>
    /// Gives the index of a board cell on the path of a table seat. A cell off that path gives -1,
    /// which Place would take for the yard.
    /// </summary>
    internal static int Index(Table t, int seat, int cell) =>
        t.State.Setup.Board.Path(t.State.Setup.BoardSeatOf(seat)).ToList().IndexOf(cell);
}
