using Ludo.Rules.Events;
using Ludo.Rules.Rules;

namespace Ludo.Rules.Tests;

public sealed class CaptureTests
{
    [Theory]
    [InlineData(false, 20, -1, 12, 12)]   // to its yard; its seat keeps its points
    [InlineData(true, 20, 0, 32, 12)]     // walks back to its entry cell and loses the cells: 32 − 20
    [InlineData(true, 20, 0, 5, 0)]       // never below 0
    public void A_lone_opponent_on_an_open_cell_is_captured(bool onBoard, int victimAt, int victimTo, int victimScore, int victimAfter)
    {
        var t = Table.Start(onBoard: onBoard);
        var cell = t.State.Setup.CellAt(1, victimAt);
        t.Place(1, victimAt, Far(t, onBoard), Far(t, onBoard), Far(t, onBoard)).Score(1, victimScore);
        var from = TurnRuleTests.Index(t, 0, cell) - 4;
        t.Place(0, from, -1, -1, -1);
        if (onBoard) t.Place(0, from, 56, 56, 56);
        t.Roll(4);
        Assert.Equal((victimTo, victimAfter), (t.Pawn(1, 0), t.Seat(1).Score));
        Assert.Equal(0, t.Turn); // a capture earns a roll
    }

    [Fact]
    public void Nobody_is_captured_on_a_safe_cell_on_a_block_or_of_the_own_colour()
    {
        var t = Table.Start(seats: 4);
        var star = t.State.Setup.CellAt(0, 8);
        Assert.True(t.State.Setup.Board.IsProtected(star));
        var open = t.State.Setup.CellAt(0, 10);

        t.Place(1, TurnRuleTests.Index(t, 1, star)).Place(0, 4, 7, 9);
        t.Do(new DiceRolled(0, 4)).Do(new PawnMoved(0, 0, 4));        // 4 → 8, the star
        Assert.Equal(TurnRuleTests.Index(t, 1, star), t.Pawn(1, 0));

        t.GiveTurn(0).Place(2, TurnRuleTests.Index(t, 2, open)).Place(3, TurnRuleTests.Index(t, 3, open));
        t.Do(new DiceRolled(0, 3)).Do(new PawnMoved(0, 1, 3));        // 7 → 10 onto two opponents: a block
        Assert.Equal(TurnRuleTests.Index(t, 2, open), t.Pawn(2, 0));
        Assert.Equal(TurnRuleTests.Index(t, 3, open), t.Pawn(3, 0));

        t.GiveTurn(0).Place(0, 8, 10, 30, 31).Do(new DiceRolled(0, 1)).Do(new PawnMoved(0, 2, 1)); // 30 → 31, onto its own pawn
        Assert.Equal((31, 31), (t.Pawn(0, 2), t.Pawn(0, 3)));
        Assert.DoesNotContain(t.Transitions, x => x is PawnCaptured);
    }

    // A pawn place that meets nothing in these tests.
    private static int Far(Table t, bool onBoard) => onBoard ? 56 : -1;
}
