/*
 * Checks how BotPlayer picks a roll and a pawn, with the random source scripted so that both the
 * answer and the ranges it asked for can be asserted. A test puts pawns on set cells of a Table,
 * then hands the table's state and a Draws to the chooser. The scripted numbers must stand in the
 * order in which the chooser draws them.
 */
using Ludo.Rules.Bots;
using Ludo.Rules.Events;

namespace Ludo.Rules.Tests;

public sealed class BotTests
{
    /// <summary>Draws the given numbers in turn and records each range asked for.</summary>
    private sealed class Draws(params int[] values) : IRandomSource
    {
        private int _next;
        public List<(int Min, int Max)> Asked { get; } = new();

        public int Next(int min, int maxExclusive)
        {
            Asked.Add((min, maxExclusive));
            // Reading past the script throws, so a surplus draw fails the test; the value is not
            // checked against the range asked for.
            return values[_next++];
        }
    }

    private static Table BotAgainstOpponentAt(int botAt, int opponentStepsAhead)
    {
        var t = Table.Start(bots: 0).Place(0, botAt);
        // Each seat counts cells from its own entry, so seat 0's index is turned into a board cell
        // first and then into seat 1's index of that cell.
        var cell = t.State.Setup.CellAt(0, botAt + opponentStepsAhead);
        return t.Place(1, TurnRuleTests.Index(t, 1, cell));
    }

    [Fact]
    public void A_rigged_roll_is_the_step_that_captures()
    {
        var t = BotAgainstOpponentAt(11, 3);
        var random = new Draws(0, 0);                      // draw 0 rigs; then the only candidate
        Assert.Equal(3, BotPlayer.ChooseRoll(t.State, random, botWinLogic: 1));
        Assert.Equal(new[] { (0, 3000), (0, 1) }, random.Asked);
    }

    [Theory]
    [InlineData(2, 1, 4)]    // an odd draw with the divisor 2 is not rigged: a fair roll
    [InlineData(0, 7, 4)]    // with 0 only the draw 0 rigs
    public void An_unrigged_roll_is_fair(int botWinLogic, int draw, int fair)
    {
        var t = BotAgainstOpponentAt(11, 3);
        var random = new Draws(draw, fair);
        Assert.Equal(fair, BotPlayer.ChooseRoll(t.State, random, botWinLogic));
        // Request 0 was the rigging draw; request 1, from 1 up to but not including 7, is the fair
        // die.
        Assert.Equal((1, 7), random.Asked[1]);
    }

    [Fact]
    public void Without_a_capture_in_reach_a_rigged_roll_is_fair()
    {
        var t = Table.Start(bots: 0).Place(0, 10);
        Assert.Equal(5, BotPlayer.ChooseRoll(t.State, new Draws(0, 5), botWinLogic: 1));
    }

    [Fact]
    public void A_capture_is_chosen_over_a_safe_cell_and_a_safe_cell_over_a_plain_one()
    {
        var t = Table.Start(bots: 0);
        var victim = t.State.Setup.CellAt(0, 10);
        t.Place(1, TurnRuleTests.Index(t, 1, victim)).Place(0, 2, 4, 5, -1);   // + 6: the star at 8, the victim at 10, plain 11
        t.Roll(6);
        Assert.Equal(new[] { 20, 40, 10, 0 }, Enumerable.Range(0, 4).Select(p => BotPlayer.MoveValue(t.State, 0, p, 6)));
        // The script is empty because a single best pawn must be chosen without a draw.
        Assert.Equal(1, BotPlayer.ChooseMove(t.State, new Draws()));
    }

    [Fact]
    public void Equal_targets_are_drawn_and_a_yard_pawn_comes_out_only_when_nothing_else_moves()
    {
        var t = Table.Start(bots: 0).Place(0, 1, 30, -1, -1).Roll(6);   // 7 and 36: plain cells, both 10
        var random = new Draws(1);
        Assert.Equal(1, BotPlayer.ChooseMove(t.State, random));
        // The range of two shows that the yard pawns, worth 0, were left out of the draw.
        Assert.Equal((0, 2), random.Asked.Single());

        var yard = Table.Start(bots: 0).Roll(6);
        Assert.Equal(2, BotPlayer.ChooseMove(yard.State, new Draws(2)));  // all four score 0: a draw among them
        yard.Do(new PawnMoved(0, 2, 6));
        Assert.Equal(0, yard.Pawn(0, 2));
    }
}
