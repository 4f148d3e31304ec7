/*
 * Exercises a pawn's whole life in a match: judging a die, walking cell by cell, capture, home,
 * highlighting, taps and the computer's choice. Each test builds its own MatchFixture, adjusts the
 * match or seat flags, binds a pawn to a seat, acts on it, and then advances simulated time,
 * because walks and move requests finish only as frames run. Results are read from the pawn and
 * its view, from the cells, and from what the seat and match recorded. PawnCanMove comes before
 * the tap and bot tests act, since it fills the list of moves they draw on.
 */
using System.Numerics;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Pawns;

namespace Ludo.Client.Tests.Match;

/// <summary>
/// The fixture flag picks the rule style and so where a freshly bound pawn stands. With
/// startOutOfTheBoard true it waits in the yard at index -1 and needs a six to enter; with false it
/// already stands on its entry cell, index 0. BindAt puts it further along the path instead.
/// </summary>
public sealed class PawnControllerTests
{
    /// <summary>
    /// Path indexes run from 0, the entry cell, to this one, the home cell, so HomeIndex - 3 leaves
    /// exactly three steps.
    /// </summary>
    private const int HomeIndex = BoardLayout.PathLength - 1;

    /// <summary>
    /// Three cells short of home, a 3 lands exactly and a 4 would overshoot by one, so the limit
    /// lies between those two rows. A pawn already home has no step left, and even a 1 is refused.
    /// </summary>
    [Theory]
    [InlineData(HomeIndex - 3, 1, true)]
    [InlineData(HomeIndex - 3, 2, true)]
    [InlineData(HomeIndex - 3, 3, true)]
    [InlineData(HomeIndex - 3, 4, false)]
    [InlineData(HomeIndex - 3, 5, false)]
    [InlineData(HomeIndex - 3, 6, false)]
    [InlineData(HomeIndex, 1, false)]
    [InlineData(HomeIndex, 6, false)]
    public void A_pawn_may_land_on_its_home_but_never_pass_it(int index, int dice, bool expected)
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var pawn = match.BindAt(seat: 0, pawn: 0, pathIndex: index);

        Assert.Equal(expected, pawn.PawnCanMove(dice));
        // PawnCanMove does more than answer: an accepted die is added to AvailableMoves, a refused
        // one leaves the list empty.
        Assert.Equal(expected ? new[] { dice } : Array.Empty<int>(), pawn.AvailableMoves);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_yard_pawn_moves_only_on_a_six(int dice)
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var pawn = match.Bind(seat: 0);

        Assert.False(pawn.PawnCanMove(dice));
        Assert.True(pawn.PawnCanMove(6));
        // Both dice were asked on the same pawn, so this also shows that the refused one left
        // nothing behind.
        Assert.Equal(new[] { 6 }, pawn.AvailableMoves);
    }

    /// <summary>
    /// The times follow from the kind of move: six steps at 0.2 s each make 1.2 s, while entering
    /// the board is a single 0.3 s move that raises no step callback.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, 0.3)]  // a six brings the pawn onto its entry cell and scores nothing
    [InlineData(false, 6, 6, 1.2)] // the pawn already stands on its entry cell: a six is six steps
    public void A_six_from_the_start(bool startOutOfTheBoard, int expectedIndex, int expectedPoints, double seconds)
    {
        using var match = new MatchFixture(startOutOfTheBoard);
        var pawn = match.Bind(seat: 0);
        var steps = 0;
        pawn.inBetweenMovementCallBack += () => steps++;

        pawn.OnPawnClicked(6);
        // Stops two frames short of the expected end to prove the pawn is still moving, then runs
        // those two frames. Together the checks pin the duration from both sides, with room for
        // frame rounding.
        match.RunFor(seconds - 2 * MatchFixture.FrameStep);
        Assert.True(pawn.isPawnMoving);
        match.RunFor(2 * MatchFixture.FrameStep);

        Assert.False(pawn.isPawnMoving);
        Assert.Equal(expectedIndex, pawn.GetCurrentIndex());
        Assert.Equal(pawn.Path[expectedIndex].GetAnchoredPosition(), pawn.View.Position);
        Assert.Equal(new Vector2(0.5f), pawn.View.Scale);
        // Entering the board still reports to the seat once, with 0 points; the list is not empty.
        Assert.Equal(new[] { expectedPoints }, match.Seat(0).ScoreUpdates);
        Assert.Equal(expectedPoints, steps);
        Assert.Contains(pawn, pawn.Path[expectedIndex].PawnsInTheCell);
    }

    [Fact]
    public void A_move_of_five_walks_five_cells_on_whole_units_in_one_second()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var pawn = match.BindAt(seat: 0, pawn: 0, pathIndex: 10);
        var seat = match.Seat(0);
        // Read after BindAt, so that the final check counts just what this move adds.
        var scoreBefore = seat.Score;
        var steps = 0;
        pawn.inBetweenMovementCallBack += () => steps++;
        var offGrid = new List<Vector2>();

        pawn.OnPawnClicked(5);
        // Samples the position after each frame, since a check at the end alone would miss a pawn
        // drawn between whole units on the way.
        for (var t = 0.0; t < 0.95; t += MatchFixture.FrameStep)
        {
            match.RunFor(MatchFixture.FrameStep);
            var p = pawn.View.Position;
            if (p.X != MathF.Round(p.X) || p.Y != MathF.Round(p.Y)) offGrid.Add(p);
        }
        Assert.True(pawn.isPawnMoving);
        // At 0.2 s a step the fourth step ends at 0.8 s and the fifth at 1.0 s. Just past 0.95 s
        // the pawn is therefore on 10 + 4 = 14 and still moving.
        Assert.Equal(14, pawn.GetCurrentIndex());
        match.RunFor(0.05 + MatchFixture.FrameStep);

        Assert.Empty(offGrid);
        Assert.False(pawn.isPawnMoving);
        Assert.Equal(15, pawn.GetCurrentIndex());
        Assert.Equal(pawn.Path[15].GetAnchoredPosition(), pawn.View.Position);
        Assert.Equal(5, steps);
        Assert.Equal(5, seat.ScoreUpdates[^1]);
        Assert.Equal(scoreBefore + 5, seat.Score);
        Assert.Equal(0, pawn.PawnValue);
    }

    [Fact]
    public void Reaching_home_earns_the_bonus_once_an_extra_roll_and_the_banner()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var pawn = match.BindAt(seat: 0, pawn: 0, pathIndex: HomeIndex - 3);
        var seat = match.Seat(0);
        var scoreBefore = seat.Score;
        var extraRolls = 0;
        pawn.kickedByThisPawn += () => extraRolls++;
        // Starts as null so that a callback that is not raised fails the comparison below, rather
        // than passing as a score of zero.
        int? scoreWhenMoveEnded = null;
        pawn.onPawnMoveCompleted += () => scoreWhenMoveEnded = seat.Score;

        match.Move(pawn, 3);

        Assert.True(pawn.IsReachedHome);
        Assert.Equal(scoreBefore + RecordingSeat.HomeBonus + 3, seat.Score);
        // The seat completes the move before the walked cells are added.
        Assert.Equal(scoreBefore + RecordingSeat.HomeBonus, scoreWhenMoveEnded);
        Assert.Equal((1, 1, 1, 1), (seat.HomeBonuses, seat.HomeSounds, extraRolls, match.Match.HomeBanners));
        Assert.Contains("Reached Home......", match.Log.Messages());

        // Asking again still answers true but must not pay again: the bonus and sound counts stay
        // at one.
        Assert.True(pawn.CheckPawnReachedHome());
        Assert.Equal((1, 1), (seat.HomeBonuses, seat.HomeSounds));
        Assert.False(pawn.IsHomeForThisCell(pawn.Path[^1]));
        Assert.Equal(10, pawn.Path[^1].GetCellPoint(pawn));
    }

    /// <summary>
    /// The victim's 20 steps back are spread over one second, 0.05 s each. Its owner is told and
    /// loses the points only when the pawn arrives, not at the moment of capture.
    /// </summary>
    [Fact]
    public void On_board_style_a_captured_pawn_walks_back_to_its_entry_and_loses_its_steps()
    {
        using var match = new MatchFixture(startOutOfTheBoard: false);
        var victim = match.BindAt(seat: 0, pawn: 0, pathIndex: 20);
        var attacker = match.BindAt(seat: 1, pawn: 0, pathIndex: 6);
        // Each seat counts cells from its own entry, so one cell has different indexes: seat 0's
        // 20 is seat 1's 7. The attacker on 6 therefore captures with a one.
        Assert.Same(victim.GetCurrentCell(), attacker.Path[7]);
        var owner = match.Seat(0);
        // Set below the 20 points about to be lost, to show that the score stops at zero: 12 - 20
        // gives 0, though the reported change is still -20.
        owner.Score = 12;
        var kickedOut = 0;
        victim.pawnKickedOut += () => kickedOut++;
        double? capturedAt = null;
        attacker.kickedByThisPawn += () => capturedAt = match.Host.Clock.CurrentTime;

        attacker.OnPawnClicked(1);
        while (capturedAt is null) match.RunFor(MatchFixture.FrameStep);
        match.RunFor(0.97);

        // After 0.97 s nineteen steps are done (0.95 s) and the last is due at 1.0 s, so the pawn
        // is on index 1 with the score untouched.
        Assert.Equal(1, victim.GetCurrentIndex());
        Assert.Equal((0, 12), (kickedOut, owner.Score));

        match.RunFor(0.03 + MatchFixture.FrameStep);

        Assert.InRange(match.Host.Clock.CurrentTime - capturedAt!.Value, 1.0, 1.0 + 2 * MatchFixture.FrameStep);
        Assert.Equal(0, victim.GetCurrentIndex());
        Assert.Equal(1, kickedOut);
        Assert.Equal(new[] { victim }, victim.Path[0].PawnsInTheCell);
        Assert.Equal(victim.Path[0].GetAnchoredPosition(), victim.View.Position);
        Assert.Equal(new Vector2(0.5f), victim.View.Scale);
        Assert.Equal(-20, owner.ScoreUpdates[^1]);
        Assert.Equal(0, owner.Score);
        Assert.Equal(0, victim.PawnValue);
    }

    [Fact]
    public void Start_out_style_a_captured_pawn_goes_back_to_its_yard_and_keeps_the_points()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var victim = match.BindAt(seat: 0, pawn: 2, pathIndex: 15);
        // Seat 1's index 2 is the same cell as seat 0's index 15, so a move of two from its entry
        // makes the capture.
        var attacker = match.BindAt(seat: 1, pawn: 0, pathIndex: 0);
        var owner = match.Seat(0);
        var (scoreBefore, updatesBefore) = (owner.Score, owner.ScoreUpdates.Count);
        var kickedOut = 0;
        victim.pawnKickedOut += () => kickedOut++;

        match.Move(attacker, 2);

        Assert.Equal(1, kickedOut);
        // Back in the yard the pawn has index -1, the yard place of its own number (2) and full
        // scale instead of the 0.5 used on a cell.
        Assert.Equal(-1, victim.GetCurrentIndex());
        Assert.Equal(match.Layout.YardPositions(0)[2], victim.View.Position);
        Assert.Equal(Vector2.One, victim.View.Scale);
        Assert.Equal((scoreBefore, updatesBefore), (owner.Score, owner.ScoreUpdates.Count));
        Assert.True(victim.PawnCanMove(6));
    }

    [Fact]
    public void A_second_move_while_moving_is_ignored()
    {
        using var match = new MatchFixture(startOutOfTheBoard: false);
        var pawn = match.Bind(seat: 0);
        var started = new List<int>();
        pawn.onPawnClickCallback += started.Add;

        // The single frame between the clicks puts the second one in the middle of the walk. Its 5
        // is dropped, not queued: after everything settles the pawn stands on 3 and just one start
        // was announced.
        pawn.OnPawnClicked(3);
        match.RunFor(MatchFixture.FrameStep);
        pawn.OnPawnClicked(5);
        match.Settle();

        Assert.Equal(new[] { 3 }, started);
        Assert.Equal(3, pawn.GetCurrentIndex());
        Assert.Equal(new[] { 3 }, match.Seat(0).ScoreUpdates);
    }

    [Theory]
    [InlineData(-1, 3, "Unable to Take index", 6)]        // in the yard, only a six enters
    [InlineData(HomeIndex - 3, 4, "leaves the path", 3)]  // past the home cell
    public void A_move_that_cannot_start_is_logged_and_does_not_lock_the_pawn(int index, int move, string error, int validMove)
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var pawn = match.Bind(seat: 0);
        // An index of -1 means the yard, where Bind has already left the pawn.
        if (index >= 0) match.PlaceAt(pawn, index);
        var position = pawn.View.Position;

        pawn.OnPawnClicked(move);
        match.Settle();

        Assert.Contains(match.ErrorLines, line => line.Contains(error));
        Assert.False(pawn.isPawnMoving);
        Assert.Equal((index, position), (pawn.GetCurrentIndex(), pawn.View.Position));

        // A valid move on the same pawn proves that the failed one left no moving state behind: a
        // 6 enters at index 0, a 3 reaches home.
        match.Move(pawn, validMove);

        Assert.Equal(index < 0 ? 0 : HomeIndex, pawn.GetCurrentIndex());
    }

    [Fact]
    public void A_disabled_pawn_is_hidden_and_leaves_its_cell()
    {
        using var match = new MatchFixture(startOutOfTheBoard: false);
        var pawn = match.Bind(seat: 0);
        // Taken before the pawn is disabled, because afterwards the pawn no longer knows its cell.
        var entry = pawn.Path[0];

        pawn.DisableAll();

        Assert.False(pawn.View.ActiveInHierarchy);
        Assert.Null(pawn.GetCurrentCell());
        Assert.DoesNotContain(pawn, entry.PawnsInTheCell);
    }

    [Fact]
    public void The_picture_follows_the_screen_design_every_frame()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var picture = match.Pawn(seat: 2).View.GetChild(0);
        // Changed after the fixture is built, so the picture can match only if the settings are
        // read again while frames run. Just X and Y reach the view.
        match.Settings.pawnpos = new Vector3(3, -4, 0);
        match.Settings.pawnscale = new Vector3(0.8f, 0.9f, 1);

        match.RunFor(MatchFixture.FrameStep);

        Assert.Equal((new Vector2(3, -4), new Vector2(0.8f, 0.9f)), (picture.Position, picture.Scale));
    }

    /// <summary>
    /// A highlighted pawn is clickable when its seat is not a bot's and the match is either offline
    /// or the local nickname equals the seat's, here "Player0". Being a bot outweighs both.
    /// </summary>
    [Theory]
    [InlineData(false, true, "Someone", true)]   // offline: every human seat is played here
    [InlineData(true, true, "Player0", false)]   // bots are never tapped
    [InlineData(false, false, "Player0", true)]  // this client's own seat
    [InlineData(false, false, "Someone", false)] // another client's seat
    [InlineData(true, false, "Player0", false)]
    public void Only_a_human_seat_played_here_can_tap_its_highlighted_pawn(bool bot, bool offline, string localNickname, bool clickable)
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        match.Match.IsOfflineMode = offline;
        match.Match.LocalNickname = localNickname;
        match.Seat(0).IsBot = bot;
        var pawn = match.Bind(seat: 0);
        var button = pawn.View.Button!;

        pawn.SetHighLight(true);
        Assert.Equal(clickable, button.Interactable);

        pawn.SetHighLight(false);
        Assert.False(button.Interactable);
    }

    /// <summary>
    /// The highlight adds 0.2 to the resting scale, which is 1 in the yard and 0.5 on a cell.
    /// </summary>
    [Theory]
    [InlineData(false, 1.2f, 1f)]
    [InlineData(true, 0.7f, 0.5f)]
    public void Highlighting_scales_the_pawn_and_draws_it_on_top(bool onACell, float highlighted, float plain)
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var pawn = match.Bind(seat: 0);
        if (onACell) match.Move(pawn, 6);
        // Puts another pawn on top first; otherwise the draw order check could pass without the
        // highlight doing anything.
        match.Pawn(seat: 3).View.SetAsLastSibling();

        pawn.SetHighLight(true);
        Assert.Equal(new Vector2(highlighted), pawn.View.Scale);
        Assert.Same(pawn.View, match.Board.PawnLayer.Children[^1]);

        pawn.SetHighLight(false);
        Assert.Equal(new Vector2(plain), pawn.View.Scale);
    }

    /// <summary>
    /// For a human seat, being offline or having the matching nickname decides, and the master flag
    /// does not count. For a bot in an online match the master flag alone decides.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Player0", false, true)] // this client's own seat
    [InlineData(false, false, "Someone", true, false)] // the master client does not play other humans
    [InlineData(false, true, "Someone", false, true)]  // offline
    [InlineData(true, false, "Someone", true, true)]   // the master client plays the bots
    [InlineData(true, false, "Someone", false, false)]
    public void A_tap_sends_the_move_only_from_the_client_that_controls_the_seat(
        bool bot, bool offline, string localNickname, bool master, bool sent)
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        match.Match.IsOfflineMode = offline;
        match.Match.LocalNickname = localNickname;
        match.Match.IsMasterClient = master;
        var seat = match.Seat(0);
        seat.IsBot = bot;
        var pawn = match.Bind(seat: 0, pawn: 1);
        Assert.True(pawn.PawnCanMove(6));
        var tapped = 0;
        // A callback for any other pawn adds 100, so the expected count of 1 checks both which
        // pawn was reported and how often.
        pawn.onThisPawnClicked += p => tapped += p == pawn ? 1 : 100;

        pawn.EnableMovesPop();
        // The tap callback and the timer pause come at once, even on a client that sends nothing.
        // The request itself follows a frame later.
        Assert.Equal((1, 1), (tapped, seat.TimerPauses));
        Assert.Empty(match.Match.MoveRequests);
        match.RunFor(MatchFixture.FrameStep);

        var expected = sent ? new[] { (1, 6, (IPawnSeat)seat) } : [];
        Assert.Equal(expected, match.Match.MoveRequests);
        Assert.False(pawn.isPawnMoving); // a request is not a move
    }

    [Fact]
    public void The_computer_picks_the_first_move_to_the_best_cell()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        match.Match.IsOfflineMode = false;
        match.Match.IsMasterClient = true;
        match.Seat(0).IsBot = true;
        var pawn = match.BindAt(seat: 0, pawn: 0, pathIndex: 9);
        // Ahead: 10 empty, 11 and 12 a lone opponent each (40), 13 a star (20).
        match.Cell(11).AddPawnToThisCellForTerminateMode(match.Pawn(seat: 2, pawn: 0));
        match.Cell(12).AddPawnToThisCellForTerminateMode(match.Pawn(seat: 2, pawn: 1));
        // The order matters: 3 and 2 lead to cells 12 and 11, both worth 40, and the tie goes to
        // the die offered first. Asking for 2 before 3 would change the expected move.
        foreach (var dice in new[] { 1, 4, 3, 2 }) pawn.PawnCanMove(dice);

        Assert.Equal(40, pawn.GetHighestMoveValue());
        Assert.Equal(3, pawn._possibleHighestPointMove);

        pawn.DoBotMove();
        match.RunFor(MatchFixture.FrameStep);

        Assert.Equal(3, Assert.Single(match.Match.MoveRequests).MoveValue);
    }
}

/// <summary>
/// Checks the ring at three moments: at rest, one frame after highlighting, and straight after the
/// highlight ends. No frame runs before the last reading, so the ring has to vanish within the call
/// itself.
/// </summary>
public sealed class MovablePawnRingTests
{
    [Fact]
    public void A_movable_pawn_wears_its_ring_until_it_is_no_longer_movable()
    {
        using var match = new MatchFixture(startOutOfTheBoard: true);
        var pawn = match.Bind(seat: 0);
        var ring = pawn.View.Find(Client.Match.Pawns.PawnController.RingName)!;

        var seen = new List<bool> { ring.ActiveInHierarchy };
        pawn.SetHighLight(true);
        match.RunFor(MatchFixture.FrameStep);
        seen.Add(ring.ActiveInHierarchy);
        pawn.SetHighLight(false);
        seen.Add(ring.ActiveInHierarchy);

        Assert.Equal([false, true, false], seen);
    }
}
