/*
 * Runs whole matches through MatchHarness, which puts one real client in a TestRoom, and checks
 * when a match ends and how its seats are ranked. A test picks the seats and the local user, moves
 * time on with Frame, Run or RunUntil, and brings in the other members' doings through the room.
 * The outcome is read from h.Results: Ranking holds the seats from first to last, and MyInfo holds
 * the 0-based rank and the prize text reported for the local seat. Room events are queued, so a
 * leave or a delivered turn switch takes effect in a later frame.
 */
using Ludo.Client.Common;
using Ludo.Client.Match.Controller;
using Ludo.Client.Match.Seats;
using Ludo.Client.Rooms;

namespace Ludo.Client.Tests.Match;

public sealed class WholeMatchTests
{
    private sealed class Prizes(params string[] texts) : Client.Rooms.Results.IPrizeTable
    {
        public string PriceText(int position) => position < texts.Length ? texts[position] : "";
    }

    [Fact]
    public void Four_bots_play_to_the_clock_and_are_ranked_by_score()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", true), ("2", true), ("3", true), ("4", true)), localUserId: "1", seed: 11);
        h.Host.AddService<Client.Rooms.Results.IPrizeTable>(new Prizes("₹ 50", "₹ 30", "₹ 20", "₹ 0"));
        h.RunUntil(() => h.Match.gameover, 700);

        Assert.Empty(h.Errors);
        // The match runs to the clock, so it ends near 600 seconds; the upper bound leaves room
        // for what finishes after that, and stays below the 700 given to RunUntil.
        Assert.InRange(h.Match.SecondsElapsed, 599, 640);
        Assert.Equal("00:00", h.Match.TimerTextValue);
        var ranking = h.Results.Ranking!;
        Assert.Equal(4, ranking.Count);
        Assert.Equal(ranking.OrderByDescending(s => s.PlayerScore).Select(s => s.PlayerScore), ranking.Select(s => s.PlayerScore));
        Assert.True(ranking[0].PlayerScore > 0);
        var (rank, prize) = Assert.Single(h.Results.MyInfo);
        // Ranks 0 to 2 get the table's text unchanged, but last place is reported as a plain "0",
        // not as the table's "₹ 0".
        var expected = rank == 3 ? "0" : new[] { "₹ 50", "₹ 30", "₹ 20" }[rank];
        Assert.Equal(expected, prize);
        // Every move the bots made went through the event log.
        Assert.Contains(h.Match.MatchLog.Applied, e => e.Code == (int)GameplayValues.PawnClick);
        Assert.DoesNotContain(h.Match.MatchLog.Entries, e => !e.Applied);
    }

    [Fact]
    public void Equal_scores_rank_alike_on_every_client()
    {
        var orders = new List<string[]>();
        foreach (var local in new[] { "1", "2", "3" })
        {
            using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", false)), localUserId: local);
            // Nobody has moved, so the three scores are level and the order rests on the tie-break
            // alone, which must not depend on which seat is local.
            h.Match.ShowWonUI();
            orders.Add(h.Results.Ranking!.Cast<OfflinePlayerController>().Select(s => s._userId).ToArray());
        }
        Assert.All(orders, o => Assert.Equal(orders[0], o));
    }

    // The stayer ranks first however the ids sort: a leaver's 0 points and a stayer's 0 points are no tie.
    [Theory]
    [InlineData("1", "2")]
    [InlineData("2", "1")]
    public void A_seat_that_left_ranks_after_the_seat_that_stayed(string stayer, string leaver)
    {
        using var h = new MatchHarness(MatchHarness.Players((stayer, false), (leaver, false)), localUserId: stayer);
        h.Frame();
        // Leave queues the notification, so the ranking can be read once the next frame has run.
        h.Room.Leave(h.Room.Players.Single(p => p.UserId == leaver));
        h.Frame();
        Assert.Equal(new[] { stayer, leaver }, h.Results.Ranking!.Cast<OfflinePlayerController>().Select(s => s._userId));
        Assert.Equal(0, h.Results.MyInfo.Single().Rank);
    }

    [Fact]
    public void A_seat_out_of_chances_ranks_after_the_seat_that_stayed()
    {
        // "1" sorts first, so with the points level an id tie-break would put it ahead.
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "2");
        // Each round seat "2" plays a 1, then the room itself switches the turn while seat "1" has
        // it and has not rolled. Three such lapses use up the chances of "1" and end the match.
        for (var lapse = 0; lapse < 3; lapse++)
        {
            h.WaitForTurn("2");
            h.Roll("2", 1);
            h.RunUntil(() => h.Match.CurrentTurn?._userId == "1" && h.Match.CurrentTurn.HeldValue == -1);
            h.Room.Deliver((int)GameplayValues.TurnSwitch, new EventData().Set("PlayerTurn", h.IndexOf("1")), RoomPlayer.Room);
            h.Run(2);
        }
        h.RunUntil(() => h.Results.Ranking is not null);
        Assert.Equal(new[] { "2", "1" }, h.Results.Ranking!.Cast<OfflinePlayerController>().Select(s => s._userId));
    }

    [Fact]
    public void When_the_last_opponent_leaves_the_result_is_shown_at_once()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        h.WaitForTurn("1");
        // The local player is at index 0 of the room's list, so index 1 is the opponent.
        h.Room.Leave(h.Room.Players[1]);
        h.Frame();
        Assert.True(h.Match.gameover);
        Assert.Equal(0, h.Results.MyInfo.Single().Rank);
    }
}
