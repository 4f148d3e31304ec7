using Ludo.Client.Common;
using Ludo.Client.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Match;

/// <summary>Every event, this client's own too, is applied when the room has ordered it, in the room's order.</summary>
public sealed class MatchOrderTests
{
    [Fact]
    public void The_sender_applies_its_roll_only_when_the_room_echoes_it_and_sees_the_die_spin_meanwhile()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        var me = h.Seat("1");
        h.WaitForTurn("1");
        h.Room.HoldEchoes = true;

        me.playerInfoUIController.GetDice().Click();
        h.Run(2);

        Assert.Equal(-1, me.HeldValue);
        Assert.Empty(me.playerInfoUIController.RolledValueImages);
        Assert.NotNull(me.playerInfoUIController.Views.diceBtn.AnimationState);
        Assert.False(me.playerInfoUIController.GetDice().Interactable);
        // A second press, or any other action for the seat, waits for the first to come back.
        me.OnDiceClicked();
        h.Match.OnDiceRotate(4, me);
        var roll = Assert.Single(h.Room.Sent, sent => sent.Code == (int)GameplayValues.DiceRotate);

        h.Room.ReleaseEchoes();
        h.Run(0.6);
        var rolled = Assert.IsType<int>(roll.Payload.Values["DiceValue"]);
        Assert.Single(me.playerInfoUIController.RolledValueImages);
        Assert.True(me.HeldValue == rolled || me.HeldValue == -1);
        Assert.Contains(h.Match.MatchLog.Entries, e => e.Local && e.Code == (int)GameplayValues.DiceRotate && e.Applied);
    }

    [Fact]
    public void The_first_turn_is_given_by_the_masters_echo_not_when_it_is_sent()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1", privateRoom: false);
        h.Room.HoldEchoes = true;
        h.Run(9);
        Assert.Single(h.Room.Sent, sent => sent.Code == (int)GameplayValues.SetTurn);
        Assert.Null(h.Match.CurrentTurn);

        h.Room.ReleaseEchoes();
        h.Frame();
        Assert.Equal("1", h.Match.CurrentTurn?._userId);
    }

    /// <summary>
    /// The player rolls just as the master lapses his turn. Whichever the room puts first is what happened, here as on
    /// every other client: the lapse first leaves the roll refused; the roll first leaves the lapse taking the value away.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_roll_and_a_lapse_raised_at_once_are_applied_in_the_rooms_order(bool lapseFirst)
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1", localIsMaster: false);
        var master = h.Room.Players.Single(p => p.UserId == "2");
        var me = h.Seat("1");
        StartClock(h.Room);
        h.Room.Deliver((int)GameplayValues.SetTurn, new EventData().Set("turn", "1"), master);
        h.WaitForTurn("1");
        h.Room.HoldEchoes = true;

        h.Match.OnDiceRotate(6, me);
        var lapse = new EventData().Set("PlayerTurn", h.IndexOf("1"));
        if (lapseFirst) h.Room.Deliver((int)GameplayValues.TurnSwitch, lapse, master);
        h.Room.ReleaseEchoes();
        if (!lapseFirst) h.Room.Deliver((int)GameplayValues.TurnSwitch, lapse, master);
        h.Run(3);

        var handled = h.Match.MatchLog.Entries.Where(e => e.Code is (int)GameplayValues.DiceRotate or (int)GameplayValues.TurnSwitch).ToList();
        Assert.Equal(lapseFirst
                ? [(int)GameplayValues.TurnSwitch, (int)GameplayValues.DiceRotate]
                : [(int)GameplayValues.DiceRotate, (int)GameplayValues.TurnSwitch],
            handled.Select(e => e.Code));
        Assert.Equal(!lapseFirst, handled.Single(e => e.Code == (int)GameplayValues.DiceRotate).Applied);
        Assert.Equal(2, me.RemainingChances);
        Assert.Equal(-1, me.HeldValue);
        Assert.All(me.pawns, pawn => Assert.Equal(-1, pawn.GetCurrentIndex()));
        Assert.Equal("2", h.Match.CurrentTurn?._userId);
    }

    /// <summary>
    /// A player taps a pawn with a six as his countdown runs out: the room orders the move, then his lapse of the extra roll
    /// it earned. The lapse is applied once the walk is over, costs one chance and hands the turn on once.
    /// </summary>
    [Fact]
    public void A_lapse_ordered_right_after_a_six_move_is_applied_after_the_walk_and_hands_on_once()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", false)), localUserId: "1");
        var player = h.Room.Players.Single(p => p.UserId == "2");
        var seat = h.Seat("2");
        h.WaitForTurn("1");
        h.Roll("1", 1);
        h.WaitForTurn("2");
        h.RemoteRoll(player, h.IndexOf("2"), 6);
        h.RunUntil(() => seat.IsReadyForPawnChoice, 5);

        h.RemoteMove(player, h.IndexOf("2"), 0, 6);
        h.Room.Deliver((int)GameplayValues.TurnSwitch, new EventData().Set("PlayerTurn", h.IndexOf("2")), player);
        h.Run(4);

        Assert.Equal(0, seat.pawns[0].GetCurrentIndex());
        Assert.Equal(2, seat.RemainingChances);
        Assert.Equal("3", h.Match.CurrentTurn?._userId);
    }

    /// <summary>
    /// Back from a cut, the room's replay brings a whole round at once: each event waits for the board to catch up with the
    /// one before it, however long the walks and hand-overs ahead of it take together.
    /// </summary>
    [Fact]
    public void A_replayed_burst_gives_every_event_its_own_wait()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", false)), localUserId: "2", localIsMaster: false);
        var master = h.Room.Players.Single(p => p.UserId == "1");
        var third = h.Room.Players.Single(p => p.UserId == "3");
        StartClock(h.Room);
        h.Room.Deliver((int)GameplayValues.SetTurn, new EventData().Set("turn", "1"), master);
        h.RemoteRoll(master, h.IndexOf("1"), 6);
        h.RemoteMove(master, h.IndexOf("1"), 0, 6);
        h.RemoteRoll(master, h.IndexOf("1"), 6);
        h.RemoteMove(master, h.IndexOf("1"), 0, 6);
        h.RemoteRoll(master, h.IndexOf("1"), 5);
        h.Room.Deliver((int)GameplayValues.TurnSwitch, new EventData().Set("PlayerTurn", h.IndexOf("2")), master);
        h.RemoteRoll(third, h.IndexOf("3"), 6);
        h.RemoteMove(third, h.IndexOf("3"), 0, 6);
        h.RemoteRoll(third, h.IndexOf("3"), 4);
        h.RemoteRoll(master, h.IndexOf("1"), 3);
        h.Run(20);

        Assert.All(h.Match.MatchLog.Entries, e => Assert.True(e.Applied, e.Code + ": " + e.Rejection));
        Assert.Equal(14, h.Seat("1").pawns[0].GetCurrentIndex());
        Assert.Equal(4, h.Seat("3").pawns[0].GetCurrentIndex());
        Assert.Equal("2", h.Match.CurrentTurn?._userId);
    }

    [Fact]
    public void A_screen_that_loads_after_the_room_gave_the_first_turn_still_applies_it_and_what_followed()
    {
        var players = MatchHarness.Players(("1", false), ("2", false));
        using var h = new MatchHarness(players, localUserId: "2", localIsMaster: false, beforeScreen: room =>
        {
            // Ordered by the room before this screen existed: kept by the room-service client until the match takes them.
            var master = room.Players.Single(p => p.UserId == "1");
            StartClock(room);
            room.Held.Add(new ReceivedEvent((int)GameplayValues.SetTurn, new EventData().Set("turn", "1"), master));
            room.Held.Add(new ReceivedEvent((int)GameplayValues.DiceRotate, new EventData().Set("DiceValue", 2).Set("PlayerIndex", 0), master));
        });

        h.Run(3);

        Assert.Equal("2", h.Match.CurrentTurn?._userId);
        Assert.All(h.Match.MatchLog.Entries, e => Assert.True(e.Applied, e.Rejection));
        Assert.DoesNotContain(h.Lines(LogLevel.Error), line => line.StartsWith("Some Wrong Index"));
    }

    /// <summary>The start time a master elsewhere has written.</summary>
    private static void StartClock(TestRoom room) =>
        room.SetRoomProperties(new Dictionary<string, object> { [Client.Match.Controller.OfflineGameplay.StartTimeProperty] = room.ServerTime });
}

/// <summary>What the player is told when the room is lost under the match, and that closing it leads to the menu.</summary>
public sealed class ConnectionFaultTests
{
    [Theory]
    [InlineData(RoomExit.ConnectionLost, Client.Match.Controller.OfflineGameplay.ConnectionLostMessage)]
    [InlineData(RoomExit.SeatExpired, Client.Match.Controller.OfflineGameplay.ConnectionLostMessage)]
    [InlineData(RoomExit.RoomLost, Client.Match.Controller.OfflineGameplay.MatchLostMessage)]
    public void Losing_the_room_mid_match_says_why_and_the_close_leads_to_the_menu(RoomExit exit, string message)
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        h.WaitForTurn("1");

        h.Room.LastRoomExit = exit;
        h.Room.LeaveRoom();
        h.Frame();

        Assert.True(h.Match.gameover);
        Assert.Equal(message, h.Match.errorPanelController.Reason);
        Assert.Null(h.Results.Ranking);
        h.Match.errorPanelController.OnClick_Close();
        h.Frame();
        h.Frame();
        Assert.Equal("menu", h.Host.Screens.CurrentName);
    }
}
