/*
 * Follows the menu's three linked requests from the replies to the figures on screen. Menu()
 * queues a good reply for each link, and a test may replace one with On before Open starts the
 * chain. A withdrawal or history link that fails ends the run, whereas failed details are asked
 * for again after a pause. Results land in view texts, in game_player's static balances and in the
 * static GameManager.Instance, so the tests must not run side by side. DetailsLoads counts
 * completed passes and is what most waits look at.
 */
using Ludo.Client.Account.Menu;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Tests.Backend;
using Ludo.Client.Wallet;
using Ludo.Engine.Views;

namespace Ludo.Client.Tests.Account;

/// <summary>The menu's refresh chain: withdrawal list, wallet history, player details, and what each puts on screen.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class RefreshChainTests
{
    /// <summary>
    /// One entry of each kind that the list shows differently: status 4 appears as transferred with
    /// its transaction number, status 1 as pending. Only the pending 30 counts as held; the
    /// transferred 50 is left out of every hold.
    /// </summary>
    private const string Withdrawals = """
        {"status":"Success","data":[
          {"status":"4","amt_withdraw":"50","transcation_number":"T-981","created_at":"2031-03-01 14:05:00"},
          {"status":"1","amt_withdraw":"30","created_at":"2031-03-02 09:07:00"}]}
        """;

    // Play credits of 100, a play debit of 150, winnings of 200: the negative deposit is covered from the winnings.
    private const string History = """
        {"data":[
          {"notes":"top-up Ref-id: 1","amount":"100","type":"credit","wallet_type":"play_balance","created_at":"2031-03-01 10:00:00"},
          {"notes":"debited for Evening Cup registration","amount":"150","type":"debit","wallet_type":"play_balance","created_at":"2031-03-01 11:00:00"},
          {"notes":"won Evening Cup","amount":"200","type":"credit","wallet_type":"winning_balance","created_at":"2031-03-01 12:00:00"},
          {"notes":"coupon cash-back","amount":"20","type":"credit","wallet_type":"bonus_balance","created_at":"2031-03-01 13:00:00"}]}
        """;

    /// <summary>
    /// Builds a details answer in which a test changes only what it cares about. The values are
    /// strings, as on the wire, so a test can also send one that doesn't parse, such as an empty
    /// loss count. With two dollar signs only double braces interpolate, and the single JSON braces
    /// stay literal.
    /// </summary>
    private static string Details(string wins = "3", string losses = "4", string deposit = "100", string version = "1.0", string banned = "0", string botStatus = "0") => $$"""
        {"status":"Success",
         "players":{"banned":"{{banned}}","no_of_loose":"{{losses}}","no_of_total_win":"{{wins}}","join_code":"","first_name":"Asha","refer_code":"ASHA2031"},
         "wallet":{"current_amount":"{{deposit}}"},"bonus_wallet":{"current_amount":"20"},"mobile":"9876543210",
         "bot":{"boat_complexity":"3","boat_status":"{{botStatus}}"},"App":{"version_control":"{{version}}","app_link":"https://example.test/ludo.apk"} }
        """;

    /// <summary>
    /// Every path gets a single reply, which the fixture repeats for ever, so a second pass through
    /// the chain sees the same data. Calling On again for a path replaces its queue, which is how a
    /// test breaks one link and leaves the others good.
    /// </summary>
    private static MenuFixture Menu(string? details = null) => new MenuFixture()
        .On(BackendPaths.WalletWithdrawRequest, Reply.Json(Withdrawals))
        .On(BackendPaths.WalletHistory, Reply.Json(History))
        .On(BackendPaths.PlayerDetails, Reply.Json(details ?? Details()));

    [Fact]
    public void The_chain_fills_the_lists_the_figures_and_the_header_in_its_order()
    {
        using var m = Menu();
        m.Open();
        m.T.RunUntil(() => m.Menu.DetailsLoads == 1, "the details");

        // The filter drops whatever else the menu asks for as it opens, so the comparison covers
        // the order of the three links only.
        Assert.Equal([BackendPaths.WalletWithdrawRequest, BackendPaths.WalletHistory, BackendPaths.PlayerDetails],
            m.Asked.Where(p => p is BackendPaths.WalletWithdrawRequest or BackendPaths.WalletHistory or BackendPaths.PlayerDetails));
        Assert.All(m.T.Server.Requests.Where(r => r.Target == BackendPaths.PlayerDetails), r => Assert.Equal("player_id=57", r.FormLine));
        // 3 wins and 4 losses; deposit 100 + bonus 20 − 30 held.
        Assert.Equal(("3", "4", "7"), (m.Text("Won"), m.Text("Lost"), m.Text("Played")));
        Assert.Equal(("₹ 90", "90", "₹ 90"), (m.Text(MenuScreen.TopBalance), m.Text("ProfileBalance"), m.Text("Total")));
        // The deposit of 100 less the 30 held gives 70, with the bonus of 20 kept apart. Together
        // they make the 90 shown in the header.
        Assert.Equal((70f, 20f), (game_player.wallet_balance, game_player.bonus_wallet_balance));
        // Deposits 100 − 150 → 0, the 50 taken from winnings of 200; 30 of the rest are held.
        var game = GameManager.Instance;
        // The winnings come out as 200 − 50 − 30 = 120. These amounts are worked out from the
        // history entries, unlike the header's balance, which starts from the wallet amount in the
        // details.
        Assert.Equal((30f, 0f, 120f), (game.amount_in_hold, game.play_amount, game.win_amount));
        Assert.Equal(("₹ 0", "₹ 120", "₹ 30", "₹ 20"), (m.Text("Deposits"), m.Text("Winnings"), m.Text("Held"), m.Text("Bonus")));
        Assert.Equal(("Asha", "ASHA2031", "9876543210"), (m.Text(MenuScreen.PlayerNameView), m.Text(ReferPage.OwnCode), m.T.Preferences.GetString(PreferenceKeys.MobileNumber)));
        Assert.Equal((3, false), (game.BotWinLogic, game.IsBotAvailable));
        Assert.False(m.Find(WalletPage.WithdrawButton).Button!.Interactable);
        Assert.False(m.Find(MenuScreen.DetailsLoader).Active);
        Assert.False(m.Find(MenuScreen.VersionNotice).Active);

        // The last entry of each answer is on top.
        var withdrawals = m.Find(WalletPage.WithdrawalListName).Find("Content")!.Children;
        Assert.Equal(["Pending|₹ 30|02 \nMar|09:7 AM", "successfully Transferred \n transcation id: T-981|₹ 50|01 \nMar|14:5 PM"],
            withdrawals.Select(r => $"{r.FindDescendant("Status")!.Text!.Value}|{r.FindDescendant("Amount")!.Text!.Value}|{r.FindDescendant("Date")!.Text!.Value}|{r.FindDescendant("Time")!.Text!.Value}"));
        // Same order as the rows above: the pending entry first, then the transferred one.
        Assert.Equal([WalletLists.PendingColour, WalletLists.TransferredColour], withdrawals.Select(r => r.FindDescendant("Status")!.Text!.Color));
        var history = m.Find(WalletPage.HistoryListName).Find("Content")!.Children;
        // The sign follows the entry's type and the marker its wallet: play and winning entries
        // both count as the main wallet, and only the bonus entry does not.
        Assert.Equal(["coupon cash-back|+|other", "won Evening Cup|+|main", "debited for Evening Cup registration|-|main", "top-up Ref-id: 1|+|main"],
            history.Select(r => $"{r.FindDescendant("Notes")!.Text!.Value}|{r.FindDescendant("Sign")!.Text!.Value}|{(r.FindDescendant("MainWalletMarker")!.Active ? "main" : "other")}"));
    }

    /// <summary>
    /// Each row names the link to break, the reply that breaks it and the paths that may still be
    /// asked for, in order. The rows cover a refusal, a server error, a dropped connection and
    /// entries that can't be read, where a pending amount of "12.5" stops the chain just as "ten"
    /// does.
    /// </summary>
    public static TheoryData<string, Reply, string[]> BrokenLinks => new()
    {
        { BackendPaths.WalletWithdrawRequest, Reply.Json("""{"status":"fail"}"""), [BackendPaths.WalletWithdrawRequest] },
        { BackendPaths.WalletWithdrawRequest, Reply.Json("{}", 500), [BackendPaths.WalletWithdrawRequest] },
        { BackendPaths.WalletWithdrawRequest, Reply.Json("""{"status":"Success","data":[{"status":"1","amt_withdraw":"12.5","created_at":"2031-03-01 10:00:00"}]}"""), [BackendPaths.WalletWithdrawRequest] },
        { BackendPaths.WalletHistory, Reply.CloseConnection, [BackendPaths.WalletWithdrawRequest, BackendPaths.WalletHistory] },
        // An entry that cannot be read ends the run at that entry.
        { BackendPaths.WalletHistory, Reply.Json("""{"data":[{"amount":"ten","type":"credit","wallet_type":"play_balance","created_at":"2031-03-01 10:00:00"}]}"""), [BackendPaths.WalletWithdrawRequest, BackendPaths.WalletHistory] },
    };

    [Theory]
    [MemberData(nameof(BrokenLinks))]
    public void A_failed_link_ends_the_chain_and_leaves_the_figures_as_they_were(string path, Reply broken, string[] asked)
    {
        using var m = Menu();
        m.On(path, broken);
        // A marker value set before the menu opens. A history pass that completed would overwrite
        // it, so finding 11 afterwards shows that no partial result was stored.
        GameManager.Instance.win_amount = 11;
        m.Open();
        // The last expected path is the broken link. Once it has been answered, the extra frames
        // give a wrongly continued chain time to send its next request, which the comparison would
        // then catch.
        m.RunUntilAsked(asked[^1]);
        m.Settle();

        Assert.Equal(asked, m.Asked.Where(p => p is BackendPaths.WalletWithdrawRequest or BackendPaths.WalletHistory or BackendPaths.PlayerDetails));
        Assert.Equal(11f, GameManager.Instance.win_amount);
        // The header balance is filled from the details, which none of these runs reaches, so it
        // still shows zero.
        Assert.Equal("₹ 0", m.Text(MenuScreen.TopBalance));
        Assert.False(m.Find(MenuScreen.DetailsLoader).Active);
    }

    [Fact]
    public void Details_that_fail_or_cannot_be_read_are_asked_again_after_a_growing_pause_with_the_reconnecting_line()
    {
        using var m = Menu();
        // The replies are used up in turn: a dropped connection, an answer with an empty loss
        // count, then a good one that stays for later requests.
        m.On(BackendPaths.PlayerDetails, Reply.CloseConnection, Reply.Json(Details(losses: "")), Reply.Json(Details()));
        m.Open();
        m.RunUntilAsked(BackendPaths.PlayerDetails);
        m.T.RunUntil(() => m.Menu.IsReconnecting, "the reconnecting line");
        Assert.Equal("Reconnecting…", m.Text(MenuScreen.ReconnectLine));

        int Asked() => m.Asked.Count(p => p == BackendPaths.PlayerDetails);
        // The first pause is one second. At 0.9 nothing may be sent, and the further 0.2 brings it
        // to 1.1, past the limit.
        m.T.Clock.Advance(0.9);
        m.Settle();
        Assert.Equal(1, Asked());
        m.T.Clock.Advance(0.2);
        m.RunUntilAsked(BackendPaths.PlayerDetails, 2);
        // An answer whose count does not parse is a failed load too, not a loader left up for ever.
        m.T.RunUntil(() => m.Text(MenuScreen.ReconnectLine).StartsWith("Your details could not be read", StringComparison.Ordinal), "the unreadable line");
        Assert.Equal(0, m.Menu.DetailsLoads);
        // The second pause is two seconds, so 1.9 is still too early and 2.1 is enough. An
        // unreadable answer thus lengthens the pause just as a lost connection does.
        m.T.Clock.Advance(1.9);
        m.Settle();
        Assert.Equal(2, Asked());
        m.T.Clock.Advance(0.2);
        m.T.RunUntil(() => m.Menu.DetailsLoads == 1, "the third attempt");

        Assert.False(m.Menu.IsReconnecting);
        Assert.Equal("7", m.Text("Played"));
    }

    [Fact]
    public void RetryDelay_doubles_from_one_second_up_to_thirty()
    {
        // Attempts count from 1. The fifth waits 16 seconds; doubling again would give 32, so the
        // sixth and later ones here are held at 30.
        Assert.Equal([1.0, 2, 4, 8, 16, 30, 30], Enumerable.Range(1, 7).Select(RetryDelay.After));
    }

    [Fact]
    public void A_newer_version_shows_the_notice_with_its_link_and_a_ban_shows_its_notice_while_the_rest_loads()
    {
        // The default details carry version 1.0, no ban and bot status 0, and show neither notice.
        // Changing all three at once also proves that neither notice keeps the load from
        // completing.
        using var m = Menu(Details(version: "2.0", banned: "1", botStatus: "1"));
        m.Open();
        m.T.RunUntil(() => m.Menu.DetailsLoads == 1, "the details");

        Assert.True(m.Find(MenuScreen.VersionNotice).Active);
        Assert.True(m.Find(MenuScreen.BanNotice).Active);
        Assert.True(GameManager.Instance.IsBotAvailable);
        Assert.Contains("https://example.test/ludo.apk", m.T.Logs.Messages());
        m.Click(MenuScreen.VersionDownload);
        Assert.Equal(["https://example.test/ludo.apk"], m.Device.OpenedLinks);
    }

    [Fact]
    public void Back_from_the_background_reads_everything_again_while_the_room_service_is_not_connected()
    {
        using var m = Menu();
        m.Open();
        m.T.RunUntil(() => m.Menu.DetailsLoads == 1, "the details");

        // Going to the background must not start a pass by itself: the first link's count stays at
        // 1 until the return.
        m.Device.SetBackground(true);
        m.Settle();
        Assert.Equal(1, m.Asked.Count(p => p == BackendPaths.WalletWithdrawRequest));
        m.Device.SetBackground(false);
        m.T.RunUntil(() => m.Menu.DetailsLoads == 2, "the second pass");
    }

    [Fact]
    public void Log_out_deletes_every_stored_preference_and_opens_the_sign_in_screen()
    {
        using var m = Menu();
        // The fixture registers only the menu, so logging out needs an empty screen under this
        // name to go to.
        m.T.Host.Screens.Register(new Ludo.Engine.Screens.DelegateScreen(game_player.SignInScreen, (_, _) => { }));
        m.Open();
        m.Click(MenuScreen.SettingsButton);
        m.Click(SettingsPage.LogoutButton);
        m.T.Host.RunFrame();

        Assert.Equal(game_player.SignInScreen, m.T.Host.Screens.CurrentName);
        // The fixture stored all four keys, so their absence means they were deleted. With
        // FirstTime gone, the next menu start counts as a first one again.
        Assert.All([PreferenceKeys.Token, PreferenceKeys.PlayerId, PreferenceKeys.Email, PreferenceKeys.FirstTime], key => Assert.False(m.T.Preferences.HasKey(key)));
    }
}
