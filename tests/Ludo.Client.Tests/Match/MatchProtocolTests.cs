/*
 * Checks how a match treats turns that run out and events that are repeated, early, late or sent
 * by the wrong player, and how bots value a roll. LapseTests and ProtocolCheckTests run a whole
 * game screen through MatchHarness: they deliver events as the remote member, let game time pass,
 * then read seats, pawns, log lines and the match log. BotTests places pawns straight onto a
 * MatchFixture board and asks for candidates or scores. It also changes the shared GameManager's
 * BotWinLogic, which has to be put back after each test.
 */
using Ludo.Client.Common;
using Ludo.Client.Match.Bots;
using Ludo.Client.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Match;

/// <summary>
/// A seat starts with three chances and loses one for each turn that runs out. Three seats are used
/// so that two remain when the tested one drops out.
/// </summary>
public sealed class LapseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Three_lapsed_turns_take_the_seat_out(bool localSeat)
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", false)), localUserId: "1");
        var seatId = localSeat ? "1" : "2";
        var seat = h.Seat(seatId);
        var remote = h.Room.Players.Single(p => p.UserId == "2");
        for (var lapse = 1; lapse <= 3; lapse++)
        {
            PassOthersUntil(h, seat);
            if (!localSeat)
            {
                // The seat's own client acts on its lapse; here that is the remote member.
                h.Room.Deliver((int)GameplayValues.TurnSwitch, new EventData().Set("PlayerTurn", h.IndexOf(seatId)), remote);
            }
            // For the local seat nothing was delivered: running frames lets its own countdown
            // expire. The chances must go 2, 1, 0 over the three rounds.
            h.RunUntil(() => seat.RemainingChances == 3 - lapse, 20);
            // The child index equals the lapse number, so the first lapse colours child 1 and
            // child 0 is not a lapse marker.
            var marker = seat.playerInfoUIController.Views.skip_box.GetChild(lapse);
            Assert.Equal(255, marker.Shape!.Fill.R);
            Assert.Equal(0, marker.Shape.Fill.G);
            // The chance is gone before the turn has necessarily moved on. Without this wait
            // PassOthersUntil could return at once on the same turn. After the third lapse the
            // seat is out and there is nothing to wait for.
            if (lapse < 3) h.RunUntil(() => h.Match.CurrentTurn != seat, 5);
        }
        Assert.False(seat.canPlayTheGame);
        Assert.False(seat.playerInfoUIController.Views.Root.Active);
        Assert.Equal(0, seat.PlayerScore);
        Assert.All(seat.pawns, p => Assert.False(p.View.Active));
        // Only the client whose own seat dropped out gets the message; a remote seat leaves
        // without one.
        Assert.Equal(localSeat, h.Match.errorPanelController.IsShown);
        if (localSeat) Assert.Equal("Match Ended \n You missed your Chances", h.Match.errorPanelController.Reason);
    }

    /// <summary>
    /// Closing the error panel leads to the menu when the room is lost, but here the results are
    /// already up, so closing may only hide the panel: the screen and the room membership must
    /// stay.
    /// </summary>
    [Fact]
    public void Closing_the_missed_chances_message_after_the_match_ended_keeps_the_results_on_screen()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", false)), localUserId: "1");
        var seat = h.Seat("1");
        var remote = h.Room.Players.Single(p => p.UserId == "2");
        for (var lapse = 1; lapse <= 3; lapse++)
        {
            PassOthersUntil(h, seat);
            h.RunUntil(() => seat.RemainingChances == 3 - lapse, 20);
            if (lapse < 3) h.RunUntil(() => h.Match.CurrentTurn != seat, 5);
        }
        // Ends the match directly instead of playing it out, so that the ranking arrives while the
        // message is still open.
        h.Match.EndDecidedMatch();
        Assert.NotNull(h.Results.Ranking);
        Assert.True(h.Match.errorPanelController.IsShown);

        h.Match.errorPanelController.OnClick_Close();
        h.Frame();
        h.Frame();

        Assert.False(h.Match.errorPanelController.IsShown);
        Assert.Equal(Client.Match.Board.GameScreens.OfflinePlay, h.Host.Screens.CurrentName);
        Assert.True(h.Room.InRoom);
    }

    /// <summary>Lets the match run; the other humans pass their turns with a roll that moves nothing.</summary>
    private static void PassOthersUntil(MatchHarness h, Client.Match.Seats.OfflinePlayerController seat)
    {
        // This condition also acts: it is evaluated before each frame and rolls for whichever
        // human holds the turn. It returns true only once the wanted seat has the turn, and fails
        // after 120 s of game time.
        h.RunUntil(() =>
        {
            var turn = h.Match.CurrentTurn;
            if (turn == seat) return true;
            // Rolls only when the seat can take one: its dice are offered and no earlier action is
            // awaiting its echo. Without the echo check the same turn could be rolled for on every
            // frame.
            if (turn is null || !turn.IsReadyForRoll || !turn.playerInfoUIController.Views.diceUI.Active || h.Match.IsAwaitingEcho(turn)) return false;
            // A 1 brings no pawn out of the yard, so the turn passes on. The local seat must go
            // through its own client, a remote one through a room event sent by its owner.
            if (turn._userId == h.Room.UserId) h.Roll(turn._userId, 1);
            else if (h.Room.Players.FirstOrDefault(p => p.UserId == turn._userId) is { } other) h.RemoteRoll(other, h.IndexOf(other.UserId), 1);
            return false;
        }, 120);
    }

    [Fact]
    public void A_lapse_withdraws_the_offered_pawns()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        var me = h.Seat("1");
        h.WaitForTurn("1");
        h.Roll("1", 6);
        // Gives the die time to settle. A six then offers all four yard pawns, and since none is
        // chosen, the countdown runs out with the offer still open.
        h.Run(0.6);
        Assert.Equal(4, me.MoveablePawns.Count);
        h.RunUntil(() => me.RemainingChances == 2, 20);
        // Both the moves and the buttons must be cleared, or a pawn could still be tapped after
        // the turn has gone.
        Assert.All(me.pawns, p => Assert.Empty(p.AvailableMoves));
        Assert.All(me.pawns, p => Assert.False(p.View.Button!.Interactable));
    }
}

/// <summary>
/// Covers both points where an action can be stopped: before this client sends it, and when an
/// event arrives from the room.
/// </summary>
public sealed class ProtocolCheckTests
{
    /// <summary>
    /// Seat 1 is local, seat 2 a remote human and seat 3 a bot. The caller owns the harness and
    /// must dispose it.
    /// </summary>
    private static MatchHarness Start(out RoomPlayer remote)
    {
        var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", true)), localUserId: "1");
        remote = h.Room.Players.Single(p => p.UserId == "2");
        return h;
    }

    [Fact]
    public void A_second_press_before_the_room_echoed_the_first_is_not_sent_and_a_repeat_that_arrives_is_refused_by_the_seat()
    {
        using var h = Start(out _);
        var me = h.Seat("1");
        h.WaitForTurn("1");
        // Holding the echo keeps the first press in flight, so the second one meets a seat that is
        // still waiting. Only the 6 goes out, and HeldValue stays -1 until it comes back.
        h.Room.HoldEchoes = true;
        h.Match.OnDiceRotate(6, me);
        h.Match.OnDiceRotate(5, me);
        h.Run(0.6);
        Assert.Single(h.Room.Sent, sent => sent.Code == (int)GameplayValues.DiceRotate);
        Assert.Equal(-1, me.HeldValue);

        h.Room.ReleaseEchoes();
        h.Run(0.6);
        Assert.Equal(6, me.HeldValue);
        // Delivered in the local player's own name, so the sender is right and only the seat's
        // state can refuse it.
        h.Room.Deliver((int)GameplayValues.DiceRotate, new EventData().Set("DiceValue", 5).Set("PlayerIndex", h.IndexOf("1")), h.Room.Local);
        // An event that does not fit the board yet is kept for up to MaxEventWaitSeconds before it
        // is judged, so the refusal can be checked only after that time.
        h.Run(Client.Match.Controller.OfflineGameplay.MaxEventWaitSeconds + 0.5);
        Assert.Contains(h.Lines(LogLevel.Error), l => l.StartsWith("Moves Are Already Received"));
        Assert.Single(me.playerInfoUIController.RolledValueImages);
    }

    [Fact]
    public void Events_from_a_player_who_is_a_move_ahead_wait_until_this_board_has_caught_up()
    {
        using var h = Start(out var remote);
        var seat = h.Seat("2");
        // Waits only for the turn, not for offered dice as WaitForTurn does, because the events
        // must arrive before the board is ready.
        h.RunUntil(() => h.Match.CurrentTurn == seat, 60);
        // The sender's roll, pawn choice and extra roll arrive together, while here the die has not even started rolling.
        h.RemoteRoll(remote, h.IndexOf("2"), 6);
        h.RemoteMove(remote, h.IndexOf("2"), 1, 6);
        h.RemoteRoll(remote, h.IndexOf("2"), 4);
        // The 6 brings pawn 1 from the yard (-1) to index 0, and the extra roll of 4 takes it to
        // 4. No move is sent for the 4: with a single movable pawn the walk starts by itself.
        h.RunUntil(() => seat.pawns[1].GetCurrentIndex() == 4 && !seat.pawns[1].isPawnMoving, 20);

        Assert.All(h.Match.MatchLog.Entries.Where(e => !e.Local), e => Assert.True(e.Applied, e.Rejection));
        Assert.DoesNotContain(h.Lines(LogLevel.Error), l => l.StartsWith("Moves Are Already Received"));
    }

    [Fact]
    public void A_pawn_event_for_a_walking_pawn_is_ignored()
    {
        using var h = Start(out _);
        var me = h.Seat("1");
        h.WaitForTurn("1");
        h.Roll("1", 6);
        h.Run(0.6);
        me.pawns[0].EnableMovesPop();
        h.RunUntil(() => me.pawns[0].GetCurrentIndex() == 0 && !me.pawns[0].isPawnMoving);
        // Only pawn 0 is out of the yard, so the 5 moves it without a choice, and 0.55 s later it
        // is still walking.
        h.Roll("1", 5);
        h.Run(0.55);
        Assert.True(me.pawns[0].isPawnMoving);
        h.Match.OnPawnClicked(0, 5, me);
        h.RunUntil(() => !me.pawns[0].isPawnMoving);
        // The roll alone takes the pawn from 0 to 5. Had the click during the walk counted as
        // well, it would have ended on 10.
        Assert.Equal(5, me.pawns[0].GetCurrentIndex());
    }

    /// <summary>
    /// Each row is sent by player 2 while seat 1 holds the turn. The last number is the pawn and
    /// matters only for PawnClick.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Forged => new()
    {
        // sender, code, index field, value field, extra
        { "2", (int)GameplayValues.DiceRotate, -1, 4, 0 },       // another player rolls for my seat
        { "2", (int)GameplayValues.DiceRotate, -2, 9, 0 },       // out of range value
        { "2", (int)GameplayValues.DiceRotate, 7, 4, 0 },        // seat out of range
        { "2", (int)GameplayValues.PawnClick, -1, 4, 0 },        // another player moves my pawn
        { "2", (int)GameplayValues.PawnClick, -1, 4, 9 },        // pawn out of range
        { "2", (int)GameplayValues.TurnSwitch, -1, 0, 0 },       // another player ends my turn
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void Forged_or_out_of_range_events_are_logged_and_ignored(string senderId, int code, int index, int value, int pawn)
    {
        using var h = Start(out _);
        var sender = h.Room.Players.Single(p => p.UserId == senderId);
        h.WaitForTurn("1");
        // Both -1 and -2 are replaced by the local seat's real index; any other number is sent as
        // it is, so 7 lies outside the three seats.
        var mine = index == -1 ? h.IndexOf("1") : index == -2 ? h.IndexOf("1") : index;
        var payload = code switch
        {
            (int)GameplayValues.DiceRotate => new EventData().Set("DiceValue", value).Set("PlayerIndex", mine),
            (int)GameplayValues.PawnClick => new EventData().Set("PlayerIndex", mine).Set("ClickedPawn", pawn).Set("MoveValue", value),
            _ => new EventData().Set("PlayerTurn", mine),
        };
        h.Room.Deliver(code, payload, sender);
        h.Run(0.6);
        var me = h.Seat("1");
        // The seat must be untouched: no value held, all three chances left and every pawn in the
        // yard at -1.
        Assert.Equal(-1, me.HeldValue);
        Assert.Equal(3, me.RemainingChances);
        Assert.All(me.pawns, p => Assert.Equal(-1, p.GetCurrentIndex()));
        // A refusal must leave a trace with its reason, and must not surface as an exception in
        // the host.
        Assert.Contains(h.Match.MatchLog.Entries, e => e.Code == code && !e.Applied && e.Rejection is not null);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_turn_switch_for_a_seat_without_the_turn_only_logs()
    {
        using var h = Start(out var remote);
        h.WaitForTurn("1");
        // The sender does own seat 2, so the only thing wrong with this event is that the seat
        // does not hold the turn.
        h.Room.Deliver((int)GameplayValues.TurnSwitch, new EventData().Set("PlayerTurn", h.IndexOf("2")), remote);
        // It may be early rather than wrong: it waits for seat 2's turn, then is judged as it stands.
        h.Run(Client.Match.Controller.OfflineGameplay.MaxEventWaitSeconds + 0.1);
        Assert.Contains(h.Lines(LogLevel.Error), l => l.StartsWith("Some Wrong Index is Coming while Switching the Turn and the Index is "));
        Assert.Equal(3, h.Seat("2").RemainingChances);
    }

    [Fact]
    public void The_match_log_reads_back_what_was_applied()
    {
        using var h = Start(out _);
        h.WaitForTurn("1");
        h.Roll("1", 2);
        h.Run(3);
        var text = h.Match.MatchLog.ToJsonLines();
        var back = Client.Match.Controller.MatchLog.FromJsonLines(text);
        Assert.Equal(h.Match.MatchLog.Entries.Count, back.Entries.Count);
        var dice = back.Entries.First(e => e.Code == (int)GameplayValues.DiceRotate);
        // IsType demands exactly an int, so reading the text back must restore the number's type
        // and not just its digits.
        Assert.Equal(2, Assert.IsType<int>(dice.Payload["DiceValue"]));
        Assert.Equal("1", dice.SenderUserId);
        Assert.True(dice.Applied);
    }
}

/// <summary>
/// These tests set BotWinLogic to 1 where they want rolls to be rigged towards a capture.
/// </summary>
public sealed class BotTests : IDisposable
{
    /// <summary>
    /// GameManager.Instance outlives the test, so the value MatchHarness also uses is put back.
    /// </summary>
    public void Dispose() => GameManager.Instance.BotWinLogic = 2;

    // Board seat 0 is the bot, seat 2 its opponent; only the pawns and cells take part.

    [Fact]
    public void A_rigged_roll_picks_the_capturing_value()
    {
        using var f = new MatchFixture(startOutOfTheBoard: true);
        GameManager.Instance.BotWinLogic = 1;
        var victimCell = f.Pawn(0).Path[14];
        // Each seat has its own path over shared cells, so the victim's cell has to be looked up
        // again in seat 2's path to get its index there.
        f.BindAt(2, 0, f.Pawn(2).Path.ToList().IndexOf(victimCell));
        f.BindAt(0, 0, 11);
        BotController.Instance.CalculateBotAndSendMove(f.Board.PawnsBySeat[0], out var candidates, new GameRandom(1));
        // The bot's pawn stands at 11 and the victim at 14 on the same path, so 14 - 11 = 3 is the
        // only capturing roll.
        Assert.Equal(new[] { 3 }, candidates);
    }

    [Fact]
    public void Without_a_capture_nothing_is_rigged_and_a_yard_pawn_scores_nothing()
    {
        using var f = new MatchFixture(startOutOfTheBoard: true);
        GameManager.Instance.BotWinLogic = 1;
        f.BindAt(0, 0, 10);
        BotController.Instance.CalculateBotAndSendMove(f.Board.PawnsBySeat[0], out var candidates, new GameRandom(1));
        // No opponent has been placed on the path, so there is nothing to capture and the
        // candidate list stays empty even with BotWinLogic at 1.
        Assert.Empty(candidates);
        var yard = f.Bind(0, 1);
        yard.PawnCanMove(6);
        Assert.Equal(0, yard.GetHighestMoveValue());
    }

    [Fact]
    public void A_capture_scores_above_a_protected_cell()
    {
        using var f = new MatchFixture(startOutOfTheBoard: true);
        f.BindAt(2, 0, f.Pawn(2).Path.ToList().IndexOf(f.Pawn(0).Path[10]));
        var toStar = f.BindAt(0, 0, 2);     // 6 more: path[8], a star
        var toVictim = f.BindAt(0, 1, 4);   // 6 more: path[10], where the opponent stands alone
        toStar.PawnCanMove(6);
        toVictim.PawnCanMove(6);
        // Pins the exact scores: 20 for reaching the star and 40 for the capture, so changing
        // these weights means changing this test.
        Assert.Equal(20, toStar.GetHighestMoveValue());
        Assert.Equal(40, toVictim.GetHighestMoveValue());
    }
}
