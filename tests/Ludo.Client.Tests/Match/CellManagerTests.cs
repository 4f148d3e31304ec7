/*
 * Checks what a board cell does with the pawns on it: capture, sharing, bombs and the points it
 * offers a landing pawn. Tests run on the real board of a MatchFixture and its manual clock. Some
 * bring pawns in with real moves through BindAt, PlaceAt and Move, which return once the
 * animations have ended, so asserts read final positions. Others put pawns straight into a cell
 * with AddPawnToThisCellForTerminateMode, which fills it without a walk or a capture. Event
 * handlers are attached before the move they should count.
 */
using System.Numerics;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Pawns;
using static Ludo.Client.Tests.Match.Geometry;

namespace Ludo.Client.Tests.Match;

public sealed class CellManagerTests
{
    // Seat 0 walks the track ids in order; seat 1 enters on cell 13, so both meet on cell 15.
    private const int MeetingCell = 15;
    /// <summary>
    /// Counted from seat 1's entry at path index 0: 13 + 2 = 15. For seat 0 a track cell's id is
    /// also its path index, so MeetingCell can be passed as pathIndex too.
    /// </summary>
    private const int Seat1ToMeetingCell = 2;
    private const int Seat1Entry = 13;
    private const int PlainCell = 30;
    private const int StarCell = 8;

    /// <summary>
    /// Expected scale of pawns sharing a cell when the layout scale is 0.5: two give 1 - 0.5 × 2/12
    /// ≈ 0.917, three 0.875, four about 0.833. Dividing by 12f matters, because integer division
    /// would turn the fraction into 0.
    /// </summary>
    private static float SpreadScale(int pawns) => 1 - 0.5f * (pawns / 12f);

    [Fact]
    public void A_lone_opponent_on_an_open_cell_is_captured()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var victim = match.BindAt(seat: 0, pawn: 0, pathIndex: MeetingCell);
        // Path index 0 means the six that brings the pawn out has been played and it stands on
        // cell 13, two steps behind the victim.
        var attacker = match.BindAt(seat: 1, pawn: 0, pathIndex: 0);
        var captures = 0;
        attacker.kickedByThisPawn += () => captures++;
        var cell = match.Cell(MeetingCell);

        match.Move(attacker, Seat1ToMeetingCell);

        Assert.Equal(new[] { attacker }, cell.PawnsInTheCell);
        Assert.Equal(1, captures);
        // Index -1 is a pawn off the board, so the capture has sent the victim all the way back.
        Assert.Equal(-1, victim.GetCurrentIndex());
        Assert.Contains("Kicking Out the Pawn", match.ErrorLines);
        Assert.Equal(cell.GetAnchoredPosition(), attacker.View.Position);
        Assert.Equal(new Vector2(0.5f), attacker.View.Scale);
    }

    [Fact]
    public void On_a_protected_cell_both_pawns_stay_and_are_spread()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var resident = match.BindAt(seat: 0, pawn: 0, pathIndex: Seat1Entry);
        var kickedOut = 0;
        resident.pawnKickedOut += () => kickedOut++;
        // Bind alone leaves this pawn off the board, since the fixture starts pawns there. The six
        // played below brings it out directly onto the occupied entry cell.
        var arriving = match.Bind(seat: 1);
        var captures = 0;
        arriving.kickedByThisPawn += () => captures++;
        var cell = match.Cell(Seat1Entry);
        Assert.True(cell.isProtectedPlace);

        match.Move(arriving, 6);

        Assert.Equal(new[] { resident, arriving }, cell.PawnsInTheCell);
        Assert.Equal((0, 0), (kickedOut, captures));
        // Pawn k of n, counted from 1, sits at k × 360/n degrees: 180 and 360 for two, on a radius
        // of 20.
        AssertNear(OnCircle(cell.GetAnchoredPosition(), 180, 20), resident.View.Position, "first pawn");
        AssertNear(OnCircle(cell.GetAnchoredPosition(), 360, 20), arriving.View.Position, "second pawn");
        Assert.All(cell.PawnsInTheCell, p => AssertNear(new Vector2(SpreadScale(2)), p.View.Scale, "scale"));
    }

    [Fact]
    public void Two_pawns_form_a_block_that_an_opponent_joins_without_capturing()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var first = match.BindAt(seat: 0, pawn: 0, pathIndex: MeetingCell);
        // A lone pawn of the mover's own colour is never captured.
        var second = match.BindAt(seat: 0, pawn: 1, pathIndex: MeetingCell);
        var attacker = match.BindAt(seat: 1, pawn: 0, pathIndex: 0);
        var captures = 0;
        attacker.kickedByThisPawn += () => captures++;
        var cell = match.Cell(MeetingCell);

        match.Move(attacker, Seat1ToMeetingCell);

        Assert.Equal(0, captures);
        Assert.Equal(new[] { first, second, attacker }, cell.PawnsInTheCell);
        // Three pawns stand 360/3 = 120 degrees apart, and the newcomer takes the last place. The
        // scale of 0.875 is 1 - 0.5 × 3/12.
        int[] degrees = { 120, 240, 360 };
        for (var k = 0; k < degrees.Length; k++)
        {
            AssertNear(OnCircle(cell.GetAnchoredPosition(), degrees[k], 20), cell.PawnsInTheCell[k].View.Position, $"pawn {k}");
            AssertNear(new Vector2(0.875f), cell.PawnsInTheCell[k].View.Scale, $"pawn {k} scale");
        }
    }

    [Theory]
    [InlineData(2, new[] { 180, 360 })]
    [InlineData(3, new[] { 120, 240, 360 })]
    [InlineData(4, new[] { 90, 180, 270, 360 })]
    public void Pawns_sharing_a_cell_sit_on_a_circle_in_arrival_order(int count, int[] degrees)
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var cell = match.Cell(PlainCell);
        // One pawn from each of several seats, so they are opponents on an open cell. A real move
        // onto the first would capture it; adding them directly lets them pile up.
        var pawns = Enumerable.Range(0, count).Select(seat => match.Pawn(seat)).ToArray();

        foreach (var pawn in pawns) cell.AddPawnToThisCellForTerminateMode(pawn);

        for (var k = 0; k < count; k++)
        {
            AssertNear(OnCircle(cell.GetAnchoredPosition(), degrees[k], 20), pawns[k].View.Position, $"pawn {k}");
            AssertNear(new Vector2(SpreadScale(count)), pawns[k].View.Scale, $"pawn {k} scale");
        }
    }

    [Fact]
    public void The_spread_follows_the_layout_values_of_the_screen()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        // The board is already built here, so the cell has to read these values when it spreads
        // its pawns and not keep those from construction. Expected are radius 8 and scale 1 - 0.6
        // × 2/12 = 0.9.
        match.Settings.cellPawnOffset = 8;
        match.Settings.whenInsideTheBoard = new Vector3(0.6f);
        var cell = match.Cell(PlainCell);

        cell.AddPawnToThisCellForTerminateMode(match.Pawn(0));
        cell.AddPawnToThisCellForTerminateMode(match.Pawn(1));

        AssertNear(OnCircle(cell.GetAnchoredPosition(), 180, 8), match.Pawn(0).View.Position);
        AssertNear(new Vector2(1 - 0.6f * 2 / 12), match.Pawn(0).View.Scale, "scale");
    }

    [Fact]
    public void Removing_the_second_last_pawn_puts_the_other_back_on_the_centre()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var cell = match.Cell(PlainCell);
        var (stays, leaves) = (match.Pawn(0), match.Pawn(1));
        cell.AddPawnToThisCellForTerminateMode(stays);
        cell.AddPawnToThisCellForTerminateMode(leaves);

        cell.RemovePawnFromTheCell(leaves);
        cell.RemovePawnFromTheCell(match.Pawn(2)); // not here: nothing happens

        Assert.Equal(new[] { stays }, cell.PawnsInTheCell);
        // With one pawn left the circle no longer applies: it must be exactly on the centre at the
        // plain layout scale, not at the scale for sharing.
        Assert.Equal(cell.GetAnchoredPosition(), stays.View.Position);
        Assert.Equal(new Vector2(0.5f), stays.View.Scale);
    }

    [Fact]
    public void A_bomb_sends_the_pawn_back_once_and_the_next_pawn_lands_normally()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true, MatchFixture.LayoutWithBombOn(MeetingCell));
        var cell = match.Cell(MeetingCell);
        // The reference is taken before the move so that the bomb object can still be asked
        // afterwards whether it was destroyed.
        var bomb = cell._bomb;
        Assert.NotNull(bomb);
        var arrivals = new List<PawnController>();
        cell.onAddedCallback += arrivals.Add;
        var bombed = match.Bind(seat: 0, pawn: 0);
        var moveEnds = 0;
        bombed.onPawnMoveCompleted += () => moveEnds++;
        // Stops three cells short of the bomb, after a six to enter and two more sixes (0, 6, 12).
        // With the handler already attached, these make three of the four move ends counted below;
        // the way back to the yard adds none.
        match.PlaceAt(bombed, 12);

        match.Move(bombed, 3);

        Assert.Equal(-1, bombed.GetCurrentIndex());
        Assert.Equal(match.Layout.YardPositions(0)[0], bombed.View.Position);
        Assert.Empty(cell.PawnsInTheCell);
        Assert.False(cell._haveBomb);
        Assert.True(bomb.IsDestroyed);
        Assert.False(bombed.isPawnMoving);
        Assert.Equal(4, moveEnds); // entering and three moves
        // The added callback fires for the bombed pawn as well, although the cell does not keep
        // it.
        Assert.Equal(new[] { bombed }, arrivals);

        var next = match.BindAt(seat: 0, pawn: 1, pathIndex: MeetingCell);

        Assert.Equal(new[] { next }, cell.PawnsInTheCell);
        Assert.Equal(cell.GetAnchoredPosition(), next.View.Position);
        Assert.Equal(new[] { bombed, next }, arrivals);
    }

    /// <summary>
    /// The table fixes which rule wins. A star gives 20 even with an opponent on it, and a lone
    /// opponent elsewhere gives 40, also on the pawn's own home cell. Two opponents form a block
    /// and give the plain 10; the own home otherwise gives 30. The scored pawn itself is not placed
    /// on the cell.
    /// </summary>
    [Theory]
    [InlineData("star", "", 20)]
    [InlineData("star", "opponent", 20)]
    [InlineData("plain", "opponent", 40)]
    [InlineData("plain", "opponent opponent", 10)]
    [InlineData("plain", "", 10)]
    [InlineData("plain", "own", 10)]
    [InlineData("own home", "", 30)]
    [InlineData("own home", "own", 30)]
    [InlineData("own home", "opponent", 40)]
    [InlineData("other home", "", 10)]
    public void Cell_points_for_a_pawn_landing_there(string cellKind, string occupants, int expected)
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var scored = match.Pawn(seat: 0, pawn: 0);
        var cell = cellKind switch
        {
            "star" => match.Cell(StarCell),
            "plain" => match.Cell(PlainCell),
            "own home" => scored.Path[^1],
            "other home" => match.Pawn(seat: 1).Path[^1],
            _ => throw new ArgumentOutOfRangeException(nameof(cellKind)),
        };
        // Both counters start at 1, with different meanings: own is a pawn number, as pawn 0 is
        // the one being scored, and opponent is a seat number, as seat 0 is its own. "opponent
        // opponent" therefore adds pawn 0 of seats 1 and 2.
        var (own, opponent) = (1, 1);
        // Dropping empty entries makes "" mean no occupants. Without it Split returns one empty
        // string, which the loop would take for an opponent.
        foreach (var occupant in occupants.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            cell.AddPawnToThisCellForTerminateMode(occupant == "own" ? match.Pawn(0, own++) : match.Pawn(opponent++));

        Assert.Equal(expected, cell.GetCellPoint(scored));
    }
}
