using Ludo.Client.Common;
using Ludo.Client.Match.Records;
using Ludo.Client.Rooms;
using Ludo.Client.Tests.Rooms;
using Ludo.RoomProtocol;
using Ludo.Rules.Dice;
using Ludo.Rules.Records;

namespace Ludo.Client.Tests.Match;

/// <summary>Online the room draws the dice: the client lands on the room's value, and checks it against the seed at the end.</summary>
[Collection(SessionCollection.Name)]
public sealed class RoomDiceTests
{
    private static readonly byte[] Seed = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    [Fact]
    public void The_die_spins_from_the_click_and_lands_on_the_value_the_room_sends_back()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        var me = h.Seat("1");
        h.WaitForTurn("1");
        // The click's own value is 1 to 5; the room's is a six.
        h.Match.inTestMode = true;
        h.Match.sixCount = 2;
        h.Room.HoldEchoes = true;

        me.playerInfoUIController.GetDice().Click();
        h.Frame();
        Assert.NotNull(me.playerInfoUIController.Views.diceBtn.AnimationState);
        var sent = (int)Assert.Single(h.Room.Sent, s => s.Code == (int)GameplayValues.DiceRotate).Payload.Values["DiceValue"];
        Assert.InRange(sent, 1, 5);

        h.Room.Deliver((int)GameplayValues.DiceRotate, new EventData().Set("DiceValue", 6).Set("PlayerIndex", h.IndexOf("1")), h.Room.Local);
        h.Run(0.6);
        Assert.Equal(6, me.HeldValue);
        Assert.Null(me.playerInfoUIController.Views.diceBtn.AnimationState);
    }

    [Theory]
    [InlineData(true, "result.dice_verified")]
    [InlineData(false, "result.dice_failed_roll")]
    public void The_rolls_are_checked_against_the_seed_the_room_reveals(bool fair, string line)
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        h.Room.SetRoomProperties(new Dictionary<string, object> { [MatchDice.CommitmentProperty] = FairDice.Commit(Seed) });
        h.WaitForTurn("1");
        var first = FairDice.Roll(Seed, 0);
        h.Roll("1", fair ? first : first % 6 + 1);
        h.Run(3);

        h.Room.Deliver(MatchDice.SeedRevealedCode, new EventData().Set(MatchDice.SeedKey, Convert.ToHexStringLower(Seed)), RoomPlayer.Room);
        h.Frame();

        var check = h.Match.DiceCheck!;
        Assert.Equal(fair ? DiceVerdict.Verified : DiceVerdict.Failed, check.Dice);
        Assert.Equal(fair ? -1 : 0, check.FirstFailingRoll);
        Assert.Equal(line, DiceCheckLine.For(check).Name);
        // A seed from anyone but the room is not taken.
        h.Room.Deliver(MatchDice.SeedRevealedCode, new EventData().Set(MatchDice.SeedKey, new string('0', 64)), h.Room.AddRemote("2", "Bela"));
        h.Frame();
        Assert.Same(check, h.Match.DiceCheck);
    }
}

/// <summary>A seat whose player dropped and whose seat the room keeps says so on its panel.</summary>
public sealed class AwaySeatTests
{
    [Fact]
    public void A_seat_the_room_keeps_for_its_player_shows_reconnecting_until_the_player_is_back()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        var other = h.Seat("2").playerInfoUIController;
        var name = other.Views.playerName.Text!.Value;

        h.Room.SetRoomProperties(new Dictionary<string, object> { [RoomPresence.AwayProperty] = "2" });
        h.Frame();
        Assert.True(other.IsReconnecting);
        Assert.Equal("Reconnecting…", other.Views.playerName.Text!.Value);
        Assert.False(h.Seat("1").playerInfoUIController.IsReconnecting);

        h.Room.SetRoomProperties(new Dictionary<string, object> { [RoomPresence.AwayProperty] = "" });
        h.Frame();
        Assert.False(other.IsReconnecting);
        Assert.Equal(name, other.Views.playerName.Text!.Value);
    }
}

/// <summary>The result ranks as the room's referee does, so a client's screen and the room's report agree.</summary>
public sealed class GoneSeatRankingTests
{
    [Fact]
    public void A_seat_out_of_chances_ranks_after_the_seat_that_stayed_even_with_equal_points_and_a_smaller_id()
    {
        // "1" sorts first and neither seat scores: only the lapses tell them apart.
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "2");
        var silent = h.Room.Players.Single(p => p.UserId == "1");
        for (var lapse = 0; lapse < 3 && !h.Match.ResultShown; lapse++)
        {
            h.RunUntil(() => h.Match.CurrentTurn?._userId == "1" || h.Match.ResultShown);
            if (h.Match.ResultShown) break;
            h.Room.Deliver((int)GameplayValues.TurnSwitch, new EventData().Set("PlayerTurn", h.IndexOf("1")), silent);
            // The player who stays rolls a one each turn: nothing leaves the yard, no point is scored.
            h.RunUntil(() => h.Match.CurrentTurn?._userId == "2" || h.Match.ResultShown);
            if (h.Match.ResultShown) break;
            h.WaitForTurn("2");
            h.Roll("2", 1);
        }
        h.RunUntil(() => h.Match.ResultShown);

        Assert.True(h.Seat("1").GoneOrder == 0 && h.Seat("2").GoneOrder < 0, $"gone {h.Seat("1").GoneOrder}/{h.Seat("2").GoneOrder}, chances {h.Seat("1").RemainingChances}/{h.Seat("2").RemainingChances}, scores {h.Seat("1").PlayerScore}/{h.Seat("2").PlayerScore}");
        Assert.Equal(0, h.Seat("2").PlayerScore);
        Assert.Equal(["2", "1"], h.Match.Ranking.Select(s => s._userId));
    }
}
