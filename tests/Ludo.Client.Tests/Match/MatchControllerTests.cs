/*
 * Plays matches on a simulated clock to check seating, the match clock, the turn rules and the
 * conditions for winning. Tests force dice values through the harness, Roll for the local player
 * and RemoteRoll for the other, and then let time pass with Run, RunUntil or WaitForTurn. In
 * TurnRuleTests, MyMove and TheirRoll wrap this into complete moves, which return once pawns stand
 * still and the roll is used up. Path indexes belong to a seat's own path: -1 is the yard and 0
 * the entry cell.
 */
using Ludo.Client.Common;
using Ludo.Client.Match.Board;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Match;

public sealed class SeatingAndClockTests
{
    [Fact]
    public void Ids_compare_as_text_and_each_client_sits_first()
    {
        using var h = new MatchHarness(MatchHarness.Players(("7", false), ("15", false), ("20", false)), localUserId: "20");
        // As text "15" comes before "20" and "20" before "7"; as numbers 7 would lead. The second
        // list is the same circle started at the local player: 20, 7, then round to 15.
        Assert.Equal(new[] { "15", "20", "7" }, h.Match.orderedOfflinePlayerControllers.Select(s => s._userId));
        Assert.Equal(new[] { "20", "7", "15" }, h.Match.OfflinePlayerControllers.Select(s => s._userId));
    }

    /// <summary>
    /// Lengths are in seconds: 8, 15 and 10 minutes for two, three and four seats. Two players sit
    /// on screen seats 0 and 2, leaving 1 and 3 empty.
    /// </summary>
    [Theory]
    [InlineData(2, 480, new[] { 0, 2 })]
    [InlineData(3, 900, new[] { 0, 1, 2 })]
    [InlineData(4, 600, new[] { 0, 1, 2, 3 })]
    public void Table_size_sets_the_seats_and_the_match_length(int seats, double length, int[] screenSeats)
    {
        var players = Enumerable.Range(1, seats).Select(i => (i.ToString(), i > 1)).ToArray();
        using var h = new MatchHarness(MatchHarness.Players(players), localUserId: "1");
        Assert.Equal(length, h.Match.timer);
        Assert.Equal(screenSeats, h.Match.OfflinePlayerControllers.Select(s => s.ScreenSeat));
    }

    // Each screen turns one board: a seat's entry cell is the same number of steps along every other seat's path on
    // every client, as the rules model has it (at three seats a screen that closed the gap after its own seat did not).
    [Theory]
    [InlineData(2, "1")]
    [InlineData(3, "1")]
    [InlineData(3, "2")]
    [InlineData(3, "3")]
    [InlineData(4, "3")]
    public void Every_screen_draws_the_model_board(int seats, string local)
    {
        var players = Enumerable.Range(1, seats).Select(i => (i.ToString(), false)).ToArray();
        using var h = new MatchHarness(MatchHarness.Players(players), localUserId: local);
        var model = Ludo.Rules.Setup.MatchSetup.Create(Ludo.Rules.Setup.GameMode.Classic,
            players.Select(p => new Ludo.Rules.Setup.SeatSetup(p.Item1, false, p.Item1)));
        // The ordered list does not depend on who is local, so index a means the same seat here
        // and in the model. The ids are single digits, which keeps text order equal to the order
        // they were created in.
        var shown = h.Match.orderedOfflinePlayerControllers;
        for (var a = 0; a < seats; a++)
        for (var b = 0; b < seats; b++)
        {
            if (a == b) continue;
            var entry = shown[a].pawns[0].Path[0];
            // How far seat b walks in the model to reach seat a's entry cell. First throws if none
            // of the indexes 0 to 50 gets there, so a mismatch cannot pass unnoticed.
            var steps = Enumerable.Range(0, 51).First(j => model.CellAt(b, j) == model.CellAt(a, 0));
            // Compares object identity: both paths must run through the very same cell, not
            // through two cells at one position.
            Assert.Same(entry, shown[b].pawns[0].Path[steps]);
        }
    }

    [Theory]
    [InlineData(true, 0.0)]
    [InlineData(false, 8.0)]
    public void Private_room_starts_at_once_public_after_eight_seconds(bool privateRoom, double delay)
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", true)), localUserId: "1", privateRoom: privateRoom);
        if (delay > 0)
        {
            // Brackets the start: still waiting at 7.9 s, running at 8.1 s.
            h.Run(delay - 0.1);
            Assert.False(h.Match.IsStarted);
            Assert.True(h.Match.waitingForPlayersPanel.Active);
            h.Run(0.2);
        }
        Assert.True(h.Match.IsStarted);
        Assert.False(h.Match.waitingForPlayersPanel.Active);
        Assert.Equal("1", h.Match.CurrentTurn?._userId);
        // This property carries the start to the other clients, which set their clocks by it, as
        // the next test shows.
        Assert.True(h.Room.RoomProperties.ContainsKey("StartTime"));
    }

    [Fact]
    public void A_client_that_is_not_master_starts_its_clock_from_the_room_property()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1", localIsMaster: false);
        Assert.False(h.Match.IsClockRunning);
        // A start 100 s in the past leaves 480 - 100 = 380 s of a two-player match. After the
        // frame slightly less remains, so the label shows 379 whole seconds, 06:19.
        h.Room.SetRoomProperties(new Dictionary<string, object> { ["StartTime"] = h.Room.ServerTime - 100 });
        h.Frame();
        Assert.True(h.Match.IsClockRunning);
        Assert.InRange(h.Match.SecondsLeft, 379, 381);
        Assert.Equal("06:19", h.Match.TimerTextValue);
    }
}

public sealed class TurnRuleTests
{
    private static MatchHarness TwoHumans(SelectedGameMode mode = SelectedGameMode.Classic) =>
        new(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1", mode: mode);

    [Fact]
    public void Three_sixes_in_a_row_forfeit_the_turn()
    {
        using var h = TwoHumans();
        var me = h.Seat("1");
        h.WaitForTurn("1");
        h.Roll("1", 6);
        // On a six all four pawns can move, so the match waits for a choice; EnableMovesPop on
        // pawn 0 makes it. The first six brings the pawn to index 0, the second to index 6.
        h.RunUntil(() => me.MoveablePawns.Count == 4);
        me.pawns[0].EnableMovesPop();
        h.WaitForTurn("1");
        h.Roll("1", 6);
        h.RunUntil(() => me.MoveablePawns.Count == 4);
        me.pawns[0].EnableMovesPop();
        h.WaitForTurn("1");
        Assert.Equal(6, me.pawns[0].GetCurrentIndex());

        h.Roll("1", 6);
        // Just past the half second a roll takes. The third six is refused at this point: the
        // banner shows and the pawn is still on 6. The turn passes within the following second.
        h.Run(0.6);
        Assert.Contains("Changed Move Due to 6 Six", h.Lines());
        Assert.True(h.Match.skipbox().Active);
        Assert.Equal(6, me.pawns[0].GetCurrentIndex());
        h.Run(1.0);
        Assert.Equal("2", h.Match.CurrentTurn?._userId);
    }

    [Fact]
    public void A_capture_takes_a_six_off_the_count()
    {
        using var h = TwoHumans();
        var me = h.Seat("1");
        var them = h.Seat("2");
        var remote = h.Room.Players[1];
        var theirs = h.IndexOf("2");

        MyMoves(h, 6, 5);                    // out, then to index 5; the turn passes
        TheirRoll(h, remote, theirs, 3);     // nothing of theirs can move
        MyMoves(h, 6, 6, 4);                 // 11, 17, 21
        // Their six could bring out any of four pawns, so one has to be named. The 1 after it has
        // a single candidate and needs no choice.
        TheirRoll(h, remote, theirs, 6, movePawn: 0);
        TheirRoll(h, remote, theirs, 1);     // their only pawn out steps to the cell 27 of my path
        h.WaitForTurn("1");
        // Each seat counts its own path, so their cell is looked up in mine. Their entry is my
        // index 26, and one step on is 27, six ahead of my pawn on 21.
        Assert.Equal(27, me.pawns[0].Path.ToList().IndexOf(them.pawns[0].GetCurrentCell()!));

        MyMove(h, 6);                        // onto 27: capture
        Assert.Equal(-1, them.pawns[0].GetCurrentIndex());
        // The six counted 1 and the capture took it back to 0. Two more sixes therefore bring the
        // count to 2, not to the 3 that forfeits, and the pawn goes 27, 33, 39.
        Assert.Equal(0, me.SixCount);
        MyMove(h, 6);
        MyMove(h, 6);
        Assert.Equal(39, me.pawns[0].GetCurrentIndex());
        Assert.Equal(2, me.SixCount);
        Assert.Equal("1", h.Match.CurrentTurn?._userId);
        Assert.DoesNotContain("Changed Move Due to 6 Six", h.Lines());
    }

    [Fact]
    public void A_six_that_moves_nothing_still_rolls_again_and_no_move_passes_the_turn()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1", screen: GameScreens.OfflinePlay);
        var me = h.Seat("1");
        h.WaitForTurn("1");
        h.Roll("1", 4);                      // all pawns in the yard: nothing moves
        var rolledAt = h.Clock.CurrentTime;
        h.RunUntil(() => h.Match.CurrentTurn?._userId == "2");
        // 0.5 s of roll, 0.5 s before the move counts as done, 1 s before the turn is handed on.
        Assert.InRange(h.Clock.CurrentTime - rolledAt, 1.95, 2.1);
        // -1 means no roll is held; the unusable 4 must not stay behind for the seat's next turn.
        Assert.Equal(-1, me.HeldValue);
    }

    /// <summary>
    /// Classic needs all four pawns home, Raid two. Each mode is also tried with one pawn fewer, to
    /// pin the limit from both sides.
    /// </summary>
    [Theory]
    [InlineData(SelectedGameMode.Classic, 4, true)]
    [InlineData(SelectedGameMode.Classic, 3, false)]
    [InlineData(SelectedGameMode.Raid, 2, true)]
    [InlineData(SelectedGameMode.Raid, 1, false)]
    public void A_seat_wins_with_its_pawns_home(SelectedGameMode mode, int pawnsHome, bool wins)
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", false)), localUserId: "1", mode: mode);
        var me = h.Seat("1");
        h.WaitForTurn("1");
        foreach (var pawn in me.pawns.Take(pawnsHome)) TeleportHome(h, pawn);
        // Called by hand so that the seat judges its result now that the pawns are home. A seat
        // that has won may no longer play, hence the negation below.
        me.MoveCompleted();
        Assert.Equal(!wins, me.canPlayTheGame);
        if (wins) Assert.Contains(h.Lines(LogLevel.Error), l => l.EndsWith("Won the Game"));
    }

    [Fact]
    public void Terminate_mode_ends_when_one_seat_is_left()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1", mode: SelectedGameMode.Terminate, screen: GameScreens.TerminateMode);
        h.WaitForTurn("1");
        // In this mode pawns begin on their entry cells and need no six to come out.
        Assert.All(h.Seat("1").pawns, p => Assert.Equal(0, p.GetCurrentIndex()));
        h.Room.Leave(h.Room.Players[1]);
        h.Frame();
        Assert.True(h.Match.gameover);
        Assert.Equal(0, h.Match.MyRank);
    }

    private static void TeleportHome(MatchHarness h, Client.Match.Pawns.PawnController pawn)
    {
        // Walk the pawn home the way the match would, one legal move at a time.
        while (!pawn.IsReachedHome)
        {
            var index = pawn.GetCurrentIndex();
            // A six leaves the yard; after that the step is cut to the distance left, so a pawn
            // three cells from home moves 3 and lands exactly on the last cell.
            var step = index < 0 ? 6 : Math.Min(6, pawn.Path.Count - 1 - index);
            // Moves left over from the previous step are cleared before PawnCanMove is asked about
            // the new one.
            pawn.ClearAvailableMoves();
            Assert.True(pawn.PawnCanMove(step));
            pawn.OnPawnClicked(step);
            h.RunUntil(() => !pawn.isPawnMoving, 5);
        }
    }

    private static void MyMoves(MatchHarness h, params int[] values)
    {
        foreach (var value in values) MyMove(h, value);
    }

    /// <summary>The local player rolls and, if asked to choose, takes pawn 0; then the move plays out.</summary>
    private static void MyMove(MatchHarness h, int value)
    {
        try { h.WaitForTurn("1"); }
        catch (TimeoutException)
        {
            var c = h.Match.CurrentTurn;
            throw new InvalidOperationException($"turn={c?._userId} held={c?.HeldValue} dice={c?.playerInfoUIController.Views.diceUI.Active} moving={c?.pawns.Any(p => p.isPawnMoving)} over={h.Match.gameover}\n" + string.Join("\n", h.Lines().TakeLast(25)));
        }
        var me = h.Seat("1");
        h.Roll("1", value);
        // The roll takes 0.5 s, and MoveablePawns is read after it. With one movable pawn the
        // match moves it unasked; with none there is nothing to choose.
        h.Run(0.55);
        if (me.MoveablePawns.Count > 1) me.pawns[0].EnableMovesPop();
        // Standing pawns are not enough, because none moves yet between the roll and the move. The
        // roll must also be used up or the turn gone; waiting for the turn alone would hang after
        // a six, which keeps it.
        h.RunUntil(() => !me.pawns.Any(p => p.isPawnMoving) && (me.HeldValue == -1 || h.Match.CurrentTurn != me));
        h.Run(0.1); // a captured pawn's way back
    }

    /// <summary>
    /// The remote counterpart of MyMove, playing the other seat through the room. movePawn counts
    /// when several pawns can move and is ignored otherwise.
    /// </summary>
    private static void TheirRoll(MatchHarness h, Ludo.Client.Rooms.RoomPlayer remote, int theirs, int value, int? movePawn = null)
    {
        h.WaitForTurn(remote.UserId);
        var them = h.Seat(remote.UserId);
        h.RemoteRoll(remote, theirs, value);
        h.Run(0.6);
        if (movePawn is { } pawn && them.MoveablePawns.Count > 1) h.RemoteMove(remote, theirs, pawn, value);
        h.RunUntil(() => !them.pawns.Any(p => p.isPawnMoving) && (them.HeldValue == -1 || h.Match.CurrentTurn != them));
        h.Frame();
    }
}

internal static class MatchViewsAccess
{
    /// <summary>
    /// Searches the whole tree of the match's view by name. The ! does not check anything: a
    /// missing banner comes back as null.
    /// </summary>
    public static Engine.Views.View skipbox(this Client.Match.Controller.OfflineGameplay match) =>
        match.View.Root.FindDescendant("SkipBanner")!;
}
