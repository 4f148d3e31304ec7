/*
 * Checks the amounts that are sent when a player registers, is refunded or finishes a tournament
 * match. The fee and prize tests script the backend's answers, so the wallets and prizes are
 * chosen by each case; the two refund tests use the real backend, which decides whether an entry
 * can be given back. The tests set up the shared statics (MenuFigures, GameManager,
 * TempGameManager) after the harness or fixture is built, then compare the recorded requests with
 * what the screens show.
 */
using System.Globalization;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Tests.Backend;
using Ludo.Client.Tests.Results;
using Ludo.Client.Tournaments;
using Ludo.Engine.Views;

namespace Ludo.Client.Tests.Tournaments;

/// <summary>What moves money around a tournament room: the fee split and the referrer's reward, the refund, the room's
/// prize table that the result settles with, and a room number that is missing.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class TournamentMoneyTests
{
    /// <summary>
    /// One two-seat tournament with a fee of 50, so a tenth is 5 and the rest 45.
    /// </summary>
    private const string PaidList = """{"status":"Success","data":[{"id":"7","tournament_name":"Fifty","bet_amount":"50","no_players":"2","no_of_winners":"1","two_player_winning":"90","four_player_winning_1":"0","four_player_winning_2":"0","four_player_winning_3":"0"}]}""";

    /// <summary>A paid card against a scripted backend that takes every registration; the wallets are the menu's figures.</summary>
    [Theory]
    [InlineData(45, 5, "yes", "45", "5", true)] // a tenth from the bonus wallet
    [InlineData(50, 4, "yes", "50", "", true)] // bonus short: all from the main wallet
    [InlineData(50, 5, "no", "45", "5", false)] // the referrer was paid before
    [InlineData(44, 5, "yes", null, null, false)] // neither way covers it: not enough balance, nothing sent
    public void A_fee_of_50_is_split_between_the_wallets_and_the_first_paid_registration_rewards_the_referrer(
        float wallet, float bonus, string firstRegistration, string? play, string? bonusPart, bool rewarded)
    {
        using var server = new LoopbackServer();
        // The scripted backend accepts any registration and knows no balances, so a refusal can
        // only come from the client's own check of the wallets.
        server.Answer = request => request.Target switch
        {
            BackendPaths.TournamentList => Reply.Json(PaidList),
            BackendPaths.TournamentUpdate => Reply.Json("""{"status":"Success","remainingtime":"100","count":"0","registered":"0","operator":"","playmoney":"","bonusmoney":""}"""),
            BackendPaths.TournamentRegistration => Reply.Json("""{"status":"Success","operator":"joiner","room_no":"3"}"""),
            _ => Reply.Json(Reply.SuccessBody),
        };
        using var t = new TournamentHarness(server.BaseUrl, ("12", "token"), showPaid: true);
        t.Preferences.SetString(PreferenceKeys.FirstRegistration, firstRegistration);
        // The wallets are set only now because the harness constructor resets MenuFigures. The
        // joiner id names the player who receives the reward.
        GameManager.Instance.joinerid = "4";
        (MenuFigures.wallet_balance, MenuFigures.bonus_wallet_balance) = (wallet, bonus);
        var card = t.Card("Fifty");
        // The first details answer arrives after 2 seconds and leaves 100 on the countdown, well
        // above the 15 at which registration closes.
        t.Run(2);
        Assert.Equal(("Use upto ₹5 Bonus", "50"), (card.BonusHint, card.RegisterLabel));

        // The split of 45 + 5 is tried first, then 50 from the main wallet. With 50 and a bonus of
        // 4 the first fails and the second holds; with 44 and 5 both fail, since 44 is less than
        // 45.
        card.register();
        t.Settle();

        var registrations = t.Transport.To(BackendPaths.TournamentRegistration).ToList();
        // A null play amount marks the case in which the client must refuse: the pop-up opens and
        // no request leaves.
        if (play is null)
        {
            Assert.Empty(registrations);
            Assert.True(t.Screen<tournamentlist>().Panels.nobalance.IsOpen);
            return;
        }
        var sent = Assert.Single(registrations);
        Assert.Equal((play, bonusPart), (sent.Field("play_amount"), sent.Field("bonus_amount")));
        // The role and the room number are taken from the scripted answer.
        Assert.Equal(("joiner", "3", "Joined"), (card.room_operator, card._roomNo, card.RegisterLabel));
        var rewards = t.Transport.To(BackendPaths.BonusWalletLoadAmount).ToList();
        if (rewarded)
        {
            // The reward of 15 goes to player 4, the referrer, and names player 12, who
            // registered. The flag then turns to "no", which keeps later registrations from paying
            // again.
            Assert.Equal("player_id=4|loaded_amount=15|use_of=Refer : 12|notes=referral id: 12", Assert.Single(rewards).Line());
            Assert.Equal(PreferenceKeys.No, t.Preferences.GetString(PreferenceKeys.FirstRegistration));
        }
        else Assert.Empty(rewards);
    }

    [Theory]
    [InlineData("null", "0")]
    [InlineData("", "")]
    public async Task A_refund_sends_a_null_bonus_as_0_and_an_empty_one_empty_tells_the_player_once_and_lets_a_card_enter_again(string bonus, string sentBonus)
    {
        await using var b = await RealBackend.StartAsync();
        var me = await b.PlayerAsync("Asha");
        var cup = await b.TournamentAsync("Duo", startsIn: 15);
        await b.RegisterAsync(me, cup, 2);
        using var t = new TournamentHarness(b.BaseUrl, me, b);
        t.Run(6); // the room's time has come: the backend gives entries back from ten seconds before the start
        var refund = t.Refund;
        (refund.tournament_id, refund.tounament_name, refund.playmoney, refund.bonusmoney) = (cup, "Duo", "0", bonus);
        // Cleared by hand, so that finding it true at the end proves that the refund set it, which
        // is what lets a card enter again.
        MenuFigures.waitingpanel = false;

        refund.issue_refund();
        t.Settle();
        // The client does send this second request, hence the two recorded below; the backend
        // turns it down, so Issued stays at 1.
        refund.issue_refund(); // nothing left to refund: refused, and nothing shown again
        t.Settle();

        var sent = t.Transport.To(BackendPaths.TournamentRegistration).ToList();
        Assert.Equal(2, sent.Count);
        // The word "null" is replaced by 0, while an empty bonus goes out as it is.
        Assert.Equal($"tournament_id={cup}|player_id={me.Id}|bonus_amount={sentBonus}|play_amount=0|use_of=play_money|notes=refunded for Duo registration|refund=1", sent[0].Line());
        Assert.Equal(1, refund.Issued);
        Assert.True(MenuFigures.waitingpanel);
        Assert.Equal(("Room not available", "Refund Issued"), (refund.transaction_message.Title.Text!.Value, refund.transaction_message.Message.Text!.Value));
    }

    [Fact]
    public async Task A_tournament_room_without_a_room_number_is_refused_and_refunded_and_never_searched_for()
    {
        await using var b = await RealBackend.StartAsync();
        var me = await b.PlayerAsync("Asha");
        var cup = await b.TournamentAsync("Duo", startsIn: 15);
        await b.RegisterAsync(me, cup, 2);
        using var t = new TournamentHarness(b.BaseUrl, me, b);
        // Has to be cleared before the clock runs: at 10 seconds the card of a registered player
        // would otherwise start its own entry into the room.
        MenuFigures.waitingpanel = false; // the card stays out of it: the room flow is asked directly
        // Leaves 9 seconds to the start, inside the last ten in which the backend accepts a
        // refund.
        t.Run(6);
        (t.Refund.tournament_id, t.Refund.tounament_name, t.Refund.playmoney, t.Refund.bonusmoney) = (cup, "Duo", "0", "0");
        var setup = TempGameManager.instance!;
        setup.SetTableSize(2);
        setup.tournamentId = int.Parse(cup, CultureInfo.InvariantCulture);
        // A tournament id together with an empty room number is the case under test; the join must
        // be refused before any attempt is counted.
        setup.RoomNumber = "";

        t.Matchmaking.JoinRandomRoom();
        t.Settle();

        Assert.Equal(1, t.Refund.Issued);
        Assert.True(t.Logged(RoomSetupManager.TournamentRoomNotAvailable));
        // The failure text of a room search is missing from the log, so the refusal came before a
        // search and not from one.
        Assert.False(t.Logged("Join Random Failed"));
        Assert.Equal(0, t.Matchmaking.JoinAttemptCount);
        Assert.Equal(RoomSetupManager.TournamentRoomNotAvailable, t.Host.Screens.CurrentRoot!.FindDescendant("MessageBanner")!.Text!.Value);
    }

    /// <summary>The game screen's prize rows from the room's tournament; "null" and empty places count 0, and the player
    /// who finishes in such a place is settled with 0: a loss.</summary>
    [Theory]
    [InlineData("2", "18", "", "", new[] { "₹ 18", "₹ 0" }, "₹ 18", 1, "lose=1")]
    [InlineData("4", "0", "null", "", new[] { "₹ 30", "₹ 0", "₹ 0", "₹ 0" }, "₹ 30", 1, "lose=1")]
    [InlineData("4", "0", "12.5", "5", new[] { "₹ 30", "₹ 12.5", "₹ 5", "₹ 0" }, "₹ 47.5", 1,
        "loaded_amount=12.5|after_match=yes|use_of=winning|game_status=win|four_win=1|notes=win in Lucky. Got Rank 2|wallet_type=play_balance")]
    public void The_room_info_shows_a_prize_per_place_and_the_total_and_the_result_settles_the_place_s_prize(
        string seats, string two, string second, string third, string[] rows, string total, int place, string settled)
    {
        // The match type and the bet start out empty, so the values checked later must have come
        // from the tournament's answer.
        using var f = new ResultsFixture(seatCount: int.Parse(seats, CultureInfo.InvariantCulture), matchType: "", bet: "");
        // A JSON null is written without quotes and an empty prize as a quoted empty string; both
        // have to count as 0.
        var secondJson = second == "null" ? "null" : "\"" + second + "\"";
        var tournament = "{\"data\":{\"id\":\"7\",\"tournament_name\":\"Lucky\",\"bet_amount\":\"0\",\"no_players\":\"" + seats
            + "\",\"no_of_winners\":\"3\",\"two_player_winning\":\"" + two + "\",\"four_player_winning_1\":\"30\",\"four_player_winning_2\":"
            + secondJson + ",\"four_player_winning_3\":\"" + third + "\"}}";
        f.T.Server.Answer = request => request.Target == BackendPaths.TournamentUpdate
            ? Reply.Json(tournament)
            : Reply.Json("""{"status":"Success","message":"Prize credited"}""");
        // The id is set before the panel is built, as the panel's request carries it: the one
        // request seen below is id=7.
        GameManager.Instance.tournamentID = 7;
        var box = RoomPrizePanel.Build(Engine.Layout.Theme.Default, f.T.Host.ScreenLayer);
        f.T.Host.ScreenLayer.AddChild(box);
        var info = f.T.Host.ScreenLayer.GetElement<CurrentRoomInfoController>()!;
        f.T.RunUntil(() => info.match_type.Length > 0, "the room's tournament");

        Assert.Equal($"id=7", Assert.Single(f.T.Server.Requests).FormLine);
        // Places count from 0. With two seats the first row is the two-player prize of 18,
        // although the answer also holds a four-player prize of 30.
        Assert.Equal(rows, Enumerable.Range(0, rows.Length).Select(info.PriceText));
        Assert.Equal(rows.Length, info.priceTextParents.Count(row => row.Active));
        // The total adds up the places, with missing prizes as 0: 30 + 12.5 + 5 + 0 = 47.5.
        Assert.Equal(total, info.prize.Text!.Value);
        Assert.Equal((seats, "Lucky", "0"), (f.Screen.match_type, f.Screen.match_name, f.Screen.betamount));

        // Place 1 is the second rank. Its price text decides the settlement: "₹ 12.5" is sent as a
        // win of 12.5 with Rank 2, and "₹ 0" as a loss.
        f.Finish(place, info.PriceText(place));
        // The first request fetched the tournament, so the second one is the settlement.
        f.T.RunUntil(() => f.T.Server.Requests.Count == 2, "the settlement");
        Assert.Contains(settled, f.T.Server.Requests[1].FormLine);
    }
}
