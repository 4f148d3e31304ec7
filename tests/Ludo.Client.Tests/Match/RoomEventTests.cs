using Ludo.Client.Common;
using Ludo.Client.Match.Panel;
using Ludo.Client.Rooms;
using Ludo.RoomProtocol;

namespace Ludo.Client.Tests.Match;

/// <summary>Events the room raises itself (its referee) and the seat list the master publishes for it.</summary>
public sealed class RoomEventTests
{
    private const int MatchClockEnded = 31;

    [Fact]
    public void The_rooms_lapse_of_a_silent_players_turn_and_its_roll_for_a_bot_are_applied_like_the_masters()
    {
        // The local player is not the master: only the room or the master may act for the bot.
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", true)), localUserId: "1", localIsMaster: false,
            roomProperties: new Dictionary<string, object> { ["StartTime"] = 1000.0 });
        var silent = h.Seat("2");
        h.Room.Deliver((int)GameplayValues.SetTurn, new EventData().Set("turn", "2"), h.Room.MasterClient!);
        h.RunUntil(() => h.Match.CurrentTurn == silent, 5);

        h.Room.Deliver((int)GameplayValues.TurnSwitch, new EventData().Set("PlayerTurn", h.IndexOf("2")), RoomPlayer.Room);
        h.RunUntil(() => h.Match.CurrentTurn != silent, 5);
        Assert.Equal(2, silent.RemainingChances);

        var bot = h.Seat("3");
        h.RunUntil(() => h.Match.CurrentTurn == bot, 60);
        h.Room.Deliver((int)GameplayValues.DiceRotate, new EventData().Set("DiceValue", 6).Set("PlayerIndex", h.IndexOf("3")), RoomPlayer.Room);
        h.RunUntil(() => bot.HeldValue == 6, 5);
        Assert.DoesNotContain(h.Match.MatchLog.Entries, e => !e.Applied);
    }

    [Fact]
    public void The_rooms_clock_end_ends_the_match_at_the_next_hand_over_and_a_players_is_ignored()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        var remote = h.Room.Players.Single(p => p.UserId == "2");
        h.WaitForTurn("1");

        h.Room.Deliver(MatchClockEnded, new EventData().Set("Elapsed", 480.0), remote);
        h.Run(0.2);
        Assert.Contains(h.Match.MatchLog.Entries, e => e.Code == MatchClockEnded && !e.Applied);

        h.Room.Deliver(MatchClockEnded, new EventData().Set("Elapsed", 480.0), RoomPlayer.Room);
        h.Run(0.2);
        // The turn under way is played out first.
        Assert.False(h.Match.gameover);
        h.Roll("1", 1);
        h.RunUntil(() => h.Match.gameover, 5);
        Assert.Equal(2, h.Match.Ranking.Count);
    }

    // The room handed the turn on at the roll that ended it, before its clock end: the next seat still plays, as the
    // referee has it, though this screen's hand-over came after the clock end.
    [Fact]
    public void The_rooms_clock_end_during_a_hand_over_leaves_the_next_seat_its_turn()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        var remote = h.Room.Players.Single(p => p.UserId == "2");
        h.WaitForTurn("1");
        h.Roll("1", 1);
        h.RunUntil(() => h.Seat("1").IsTurnEnding, 5);

        h.Room.Deliver(MatchClockEnded, new EventData().Set("Elapsed", 480.0), RoomPlayer.Room);
        h.WaitForTurn("2", 5);
        Assert.False(h.Match.gameover);

        h.RemoteRoll(remote, h.IndexOf("2"), 1);
        h.RunUntil(() => h.Match.gameover, 5);
    }

    // A roll that moves nothing ends the turn in the room at once; here the die shows for a moment first. A clock end that
    // comes in that moment still leaves the next seat its turn.
    [Fact]
    public void The_rooms_clock_end_while_a_roll_that_moved_nothing_is_shown_leaves_the_next_seat_its_turn()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        h.WaitForTurn("1");
        h.Roll("1", 1);
        h.RunUntil(() => h.Seat("1").HeldValue == -1 && !h.Seat("1").IsTurnEnding, 5);

        h.Room.Deliver(MatchClockEnded, new EventData().Set("Elapsed", 480.0), RoomPlayer.Room);
        h.WaitForTurn("2", 5);
        Assert.False(h.Match.gameover);
    }

    // On the master too a bot's roll that moves nothing ends its turn at once: the clock end that follows it in the room
    // leaves the next seat its turn.
    [Fact]
    public void The_rooms_clock_end_right_after_a_bots_roll_that_moved_nothing_leaves_the_next_seat_its_turn()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", true)), localUserId: "1");
        var bot = h.Seat("2");
        h.WaitForTurn("1");
        h.Roll("1", 1);
        h.RunUntil(() => h.Match.CurrentTurn == bot, 5);
        h.Room.Deliver((int)GameplayValues.DiceRotate, new EventData().Set("DiceValue", 1).Set("PlayerIndex", h.IndexOf("2")), RoomPlayer.Room);
        h.RunUntil(() => bot.HeldValue == -1 && bot.pawns.All(p => p.GetCurrentIndex() == -1), 5);
        h.Run(0.1);

        h.Room.Deliver(MatchClockEnded, new EventData().Set("Elapsed", 480.0), RoomPlayer.Room);
        h.WaitForTurn("1", 5);
        Assert.False(h.Match.gameover);
    }

    // Every client ends at the room's ordered clock end, not at its own clock's, which runs a little apart on each.
    [Fact]
    public void In_a_room_the_own_clock_ends_the_match_only_well_after_the_rooms_failed_to_come()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        h.Match.timer = 3;
        h.WaitForTurn("1");
        h.Run(3);
        h.Roll("1", 1);
        h.WaitForTurn("2", 5);
        Assert.False(h.Match.gameover);

        // No clock end from the room: well past its own, the next hand-over ends the match after all.
        h.Run(Client.Match.Controller.OfflineGameplay.RoomClockEndGraceSeconds);
        Assert.False(h.Match.gameover);
        h.RemoteRoll(h.Room.Players.Single(p => p.UserId == "2"), h.IndexOf("2"), 1);
        h.RunUntil(() => h.Match.gameover, 5);
    }

    // A room that committed to its dice has a referee: its ordered clock end is the only one, however late it comes.
    [Fact]
    public void In_a_refereed_room_only_the_rooms_clock_end_ends_the_match()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1",
            roomProperties: new Dictionary<string, object> { [MatchDice.CommitmentProperty] = new string('a', 64) });
        var remote = h.Room.Players.Single(p => p.UserId == "2");
        h.Match.timer = 3;
        h.WaitForTurn("1");
        h.Run(3 + Client.Match.Controller.OfflineGameplay.RoomClockEndGraceSeconds + 1);
        h.Roll("1", 1);
        h.WaitForTurn("2", 5);
        h.RemoteRoll(remote, h.IndexOf("2"), 1);
        h.WaitForTurn("1", 5);
        Assert.False(h.Match.gameover);

        h.Room.Deliver(MatchClockEnded, new EventData().Set("Elapsed", 480.0), RoomPlayer.Room);
        h.Roll("1", 1);
        h.RunUntil(() => h.Match.gameover, 5);
    }

    // The notice of a departure is not in the room's log, so a game screen that loads after it never hears it; the
    // referee's ordered departure (30) is, and the room-service client keeps it for the screen.
    [Fact]
    public void In_a_refereed_room_a_screen_that_loads_after_a_departure_applies_the_rooms_ordered_departure_once()
    {
        var players = MatchHarness.Players(("1", false), ("2", false), ("3", false));
        using var h = new MatchHarness(players, localUserId: "2", localIsMaster: false, beforeScreen: room =>
        {
            var master = room.Players.Single(p => p.UserId == "1");
            room.SetRoomProperties(new Dictionary<string, object>
            {
                [Client.Match.Controller.OfflineGameplay.StartTimeProperty] = room.ServerTime,
                [MatchDice.CommitmentProperty] = new string('a', 64),
            });
            room.Held.Add(new ReceivedEvent((int)GameplayValues.SetTurn, new EventData().Set("turn", "1"), master));
            room.Held.Add(new ReceivedEvent(Ludo.Rules.Wire.MatchEventCodes.SeatLeft, new EventData().Set("PlayerIndex", 2), RoomPlayer.Room));
        });
        h.Run(1);
        Assert.False(h.Seat("3").canPlayTheGame);

        // The notice itself, late, changes nothing more; the turn goes round the two seats that stayed.
        h.Room.Leave(h.Room.Players.Single(p => p.UserId == "3"));
        h.RemoteRoll(h.Room.Players.Single(p => p.UserId == "1"), h.IndexOf("1"), 1);
        h.WaitForTurn("2", 5);
        h.Roll("2", 1);
        h.WaitForTurn("1", 5);
        Assert.All(h.Match.MatchLog.Entries, e => Assert.True(e.Applied, e.Code + ": " + e.Rejection));
    }

    // The room ordered the leaver's roll before his departure: the roll is applied first (here it waits for the hand-over
    // to reach him), then the departure hands his turn on.
    [Fact]
    public void A_departure_is_applied_after_the_events_the_room_ordered_before_it()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", false)), localUserId: "1");
        var leaver = h.Room.Players.Single(p => p.UserId == "2");
        h.WaitForTurn("1");
        h.Roll("1", 1);
        h.Run(0.1);

        h.RemoteRoll(leaver, h.IndexOf("2"), 6);
        h.Room.Leave(leaver);
        h.RunUntil(() => h.Match.CurrentTurn?._userId == "3", 5);

        Assert.True(h.Match.MatchLog.Entries.Single(e => e.Code == (int)GameplayValues.DiceRotate && e.SenderUserId == "2").Applied);
        Assert.False(h.Seat("2").canPlayTheGame);
    }

    [Fact]
    public void A_departure_after_the_match_ended_leaves_the_final_board_and_scores()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        var other = h.Room.Players.Single(p => p.UserId == "2");
        var seat = h.Seat("2");
        h.WaitForTurn("1");
        h.Roll("1", 1);
        h.WaitForTurn("2");
        h.RemoteRoll(other, h.IndexOf("2"), 6);
        h.RunUntil(() => seat.IsReadyForPawnChoice, 5);
        h.RemoteMove(other, h.IndexOf("2"), 0, 6);
        h.RunUntil(() => seat.IsReadyForRoll && seat.pawns[0].GetCurrentIndex() == 0, 5);
        h.RemoteRoll(other, h.IndexOf("2"), 3);
        h.WaitForTurn("1");
        h.Room.Deliver(MatchClockEnded, new EventData().Set("Elapsed", 480.0), RoomPlayer.Room);
        h.Roll("1", 1);
        h.RunUntil(() => h.Match.gameover, 5);
        var score = seat.PlayerScore;

        h.Room.Leave(other);
        h.Run(1);

        Assert.Equal(3, seat.pawns[0].GetCurrentIndex());
        Assert.Equal(score, seat.PlayerScore);
        Assert.True(score > 0);
    }

    // The last lapse of this seat decides the match in the room; the winner's departure right after it is no part of it.
    [Fact]
    public void A_departure_right_after_the_lapse_that_decided_the_match_leaves_the_winners_board()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "2", localIsMaster: false);
        var master = h.Room.Players.Single(p => p.UserId == "1");
        var winner = h.Seat("1");
        h.Room.SetRoomProperties(new Dictionary<string, object> { [Client.Match.Controller.OfflineGameplay.StartTimeProperty] = h.Room.ServerTime });
        h.Room.Deliver((int)GameplayValues.SetTurn, new EventData().Set("turn", "1"), master);
        for (var round = 1; round <= 3; round++)
        {
            h.WaitForTurn("1");
            if (round == 1)
            {
                h.RemoteRoll(master, h.IndexOf("1"), 6);
                h.RunUntil(() => winner.IsReadyForPawnChoice, 5);
                h.RemoteMove(master, h.IndexOf("1"), 0, 6);
                h.RunUntil(() => winner.IsReadyForRoll && winner.pawns[0].GetCurrentIndex() == 0, 5);
            }
            h.RemoteRoll(master, h.IndexOf("1"), 1);
            h.WaitForTurn("2");
            h.Room.Deliver((int)GameplayValues.TurnSwitch, new EventData().Set("PlayerTurn", h.IndexOf("2")), master);
        }
        h.Room.Leave(master);
        h.Run(3);

        Assert.True(h.Match.gameover);
        Assert.Equal(3, winner.pawns[0].GetCurrentIndex());
        Assert.Equal(3, winner.PlayerScore);
    }

    [Fact]
    public void A_departure_during_another_seats_turn_leaves_the_turn_with_its_holder()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", false)), localUserId: "1");
        var holder = h.Seat("1");
        h.WaitForTurn("1");

        h.Room.Leave(h.Room.Players.Single(p => p.UserId == "3"));
        h.Run(2);

        Assert.Same(holder, h.Match.CurrentTurn);
        Assert.False(h.Seat("3").canPlayTheGame);
        h.Roll("1", 6);
        h.RunUntil(() => holder.HeldValue == 6, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_leaver_whose_turn_is_already_ending_is_handed_on_once(bool duringTheHandOver)
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", false)), localUserId: "1");
        var leaver = h.Room.Players.Single(p => p.UserId == "2");
        h.WaitForTurn("1");
        h.Roll("1", 1);
        h.RunUntil(() => h.Match.CurrentTurn == h.Seat("2"), 5);

        // A roll that moves nothing ends the turn; the player leaves while it rolls, or during the second before the hand-over.
        h.RemoteRoll(leaver, h.IndexOf("2"), 1);
        if (duringTheHandOver) h.RunUntil(() => h.Lines().Any(l => l.StartsWith("P2Completed The Movement")), 5);
        h.Room.Leave(leaver);
        h.Run(3);

        Assert.Same(h.Seat("3"), h.Match.CurrentTurn);
    }

    [Fact]
    public void Bots_take_the_name_and_picture_of_the_published_seat_list_and_the_master_publishes_the_list_it_plays_by()
    {
        var players = MatchHarness.Players(("1", false), ("_1", true), ("_2", true));
        var published = new MatchSeatList("Classic", false, 2,
            [new("1", false, "Me", 0), new("_1", true, "Zara", 5), new("_2", true, "Kiran", 3)]);
        using (var h = new MatchHarness(players, localUserId: "1", roomProperties: new Dictionary<string, object> { [MatchSeatList.PropertyKey] = published.ToJson() }))
        {
            Assert.Equal(("Zara", "Kiran"), (h.Seat("_1").myPlayer, h.Seat("_2").myPlayer));
        }

        using var master = new MatchHarness(players, localUserId: "1");
        master.WaitForTurn("1");
        var list = MatchSeatList.TryParse(master.Room.RoomProperties[MatchSeatList.PropertyKey])!;
        Assert.Equal(["1", "_1", "_2"], list.Seats.Select(s => s.UserId).Order(StringComparer.Ordinal));
        Assert.Equal((master.Seat("_1").myPlayer, master.Seat("_2").myPlayer), (list.Find("_1")!.Name, list.Find("_2")!.Name));
        Assert.Equal(("Classic", 2), (list.Mode, list.BotWinLogic));
        // Ahead of the first turn, which the room's referee starts the match from.
        Assert.Equal((int)GameplayValues.SetTurn, master.Room.Sent[0].Code);
    }
}
