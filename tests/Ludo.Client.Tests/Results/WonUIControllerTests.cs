/*
 * Checks what the result screen shows and what it sends to the backend once a match has ended.
 * Most tests build a ResultsFixture, set the server's answer or the room kind, call Finish, and
 * then compare the request form, the log and the visible parts. In a public room the results wait
 * behind a loader for the backend's first answer; in a private room they show at once while the
 * settlement goes on, and an offline match sends nothing. The tests compare log lines and form
 * fields as exact text, so a change of wording or field order in the screen breaks them.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Rooms.Results;
using Ludo.Client.Tests.Backend;
using Ludo.Engine.Views;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Results;

[Collection(SessionStateCollection.Name)]
public sealed class WonUIControllerTests
{
    private const string Lose = "player_id=7|after_match=yes|game_status=lose|lose=1";
    private const string WinHead = "player_id=7|loaded_amount={0}|after_match=yes|use_of=winning|game_status=win|";

    /// <summary>
    /// Puts the bare amount into the shared head and adds the fields that vary, so Win("90", ...)
    /// holds loaded_amount=90.
    /// </summary>
    private static string Win(string amount, string tail) => string.Format(WinHead, amount) + tail;

    /// <summary>
    /// The form follows from four inputs. The prize loses its currency sign, so "₹ 90" is sent as
    /// 90, and an amount of 0 turns the form into a loss. Match type "2" gives two_win and plain
    /// notes, while "4" gives four_win and notes with the rank counted from 1. A bet of "0" names
    /// play_balance, another bet winning_balance. The rows with 3 seats and type "4" show that the
    /// form follows the match type, not the number of seats left.
    /// </summary>
    public static TheoryData<int, string, string, int, string, string> Settlements => new()
    {
        // seats, match_type, bet, my 0-based rank, prize as the match works it out, the form sent
        { 2, "2", "10", 0, "₹ 90", Win("90", "two_win=1|notes=win in Evening Cup|wallet_type=winning_balance") },
        { 2, "2", "10", 1, "0", Lose },
        { 4, "4", "10", 0, "₹ 50", Win("50", "four_win=1|notes=win in Evening Cup. Got Rank 1|wallet_type=winning_balance") },
        { 4, "4", "10", 1, "₹ 30", Win("30", "four_win=1|notes=win in Evening Cup. Got Rank 2|wallet_type=winning_balance") },
        { 4, "4", "10", 2, "₹ 10", Win("10", "four_win=1|notes=win in Evening Cup. Got Rank 3|wallet_type=winning_balance") },
        { 4, "4", "10", 3, "0", Lose },
        { 4, "4", "10", 1, "₹ 0", Lose }, // a place whose amount is 0 reports a loss
        { 3, "4", "10", 1, "₹ 30", Win("30", "four_win=1|notes=win in Evening Cup. Got Rank 2|wallet_type=winning_balance") },
        { 3, "4", "10", 2, "0", Lose },
        { 4, "4", "0", 0, "₹ 50", Win("50", "four_win=1|notes=win in Evening Cup. Got Rank 1|wallet_type=play_balance") },
        { 2, "2", "0", 0, "₹ 90", Win("90", "two_win=1|notes=win in Evening Cup|wallet_type=play_balance") },
    };

    [Theory]
    [MemberData(nameof(Settlements))]
    public void The_local_player_settles_its_place(int seats, string matchType, string bet, int myRank, string prize, string form)
    {
        using var f = new ResultsFixture(seats, matchType, bet);

        f.Finish(myRank, prize);
        f.WaitForResults();

        var sent = Assert.Single(f.T.Server.Requests);
        Assert.Equal(BackendPaths.WalletLoadAmount, sent.Target);
        Assert.Equal("Bearer tok", sent.Header("Authorization"));
        Assert.Equal(form, sent.FormLine);
        // The rank is 0-based inside the match and shown from 1, so myRank 0 reads "Your Rank :
        // 1".
        Assert.Equal($"Your Rank : {myRank + 1}", ViewText(f.Screen.rankText));
        Assert.Equal("YOU Got : " + prize, ViewText(f.Screen.prizeAmountText));
        Assert.Contains(form == Lose ? "game_status lose" : "game_status win", f.Logged(LogLevel.Information));
        Assert.False(f.NoticeShown);
    }

    [Fact]
    public void A_public_room_shows_the_cards_behind_the_loader_until_the_backend_confirms()
    {
        using var f = new ResultsFixture(seatCount: 3);
        // Holding the reply freezes the screen between request and answer, so the loader state can
        // be examined.
        f.T.Server.HoldReplies();

        f.Finish(1, "₹ 30");
        f.T.RunUntil(() => f.T.Server.Requests.Count == 1, "the settlement request");
        // A few more frames show that the loader stays while the answer is outstanding.
        f.T.RunFrames(3);

        Assert.True(f.LoaderShown);
        Assert.False(f.ResultsShown);
        var cards = f.Screen.wonPlayerCards;
        Assert.Equal(["Player 1", "Player 2", "Player 3"], cards.Take(3).Select(c => ViewText(c.playerNameText)));
        Assert.Equal(["100", "90", "80"], cards.Take(3).Select(c => ViewText(c.pointsText)));
        Assert.Equal(["₹ 50", "₹ 30", "₹ 10"], cards.Take(3).Select(c => ViewText(c.prizeAmount))); // the last card shows its amount all the same
        Assert.Equal(["avatar/0", "avatar/1", "avatar/2"], cards.Take(3).Select(c => c.playerAvatar.Image!.Picture!.Key));
        // Three seats fill three of the four cards, and the spare one is switched off.
        Assert.Equal([true, true, true, false], cards.Select(c => c.View.Active));
        // The whole log up to the answer, in order; the number is the prize without its sign and
        // the rank is still 0-based.
        Assert.Equal(
            ["30", "rank: 1", "WON!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!", "player_id    7", "loaded_amount     30", "match_type         4", "match_Name    Evening Cup"],
            f.Logged());

        f.T.Server.ReleaseReplies();
        f.WaitForResults();

        Assert.False(f.LoaderShown);
        // The raw reply is logged first, then the outcome drawn from it.
        Assert.Equal([Reply.SuccessBody, "game_status win"], f.Logged().TakeLast(2));
    }

    /// <summary>
    /// The status line while a settlement is still being retried; SettlementRetryTests compares
    /// against it too.
    /// </summary>
    public const string BeingConfirmed = "Result being confirmed…";

    /// <summary>
    /// The status is matched by case: "success" is a refusal, where "Success" confirms. The HTTP
    /// code counts as well: a "fail" body ends the tries with 403 but is retried with 429, and a
    /// success body that comes with 500 is not believed. A null error line means that the test
    /// checks none, not that none is logged.
    /// </summary>
    public static TheoryData<Reply, string?, bool> Unconfirmed => new()
    {
        // the answer, the error line it logs, whether it is sent again
        { Reply.Json("""{"status":"success"}"""), WonUIController.NotConfirmedLine, false },
        { Reply.Json("""{"status":"fail","message":"The room's result gives you place 2, not 1"}"""), WonUIController.NotConfirmedLine, false },
        { Reply.Json("""{"status":"fail"}""", 403), WonUIController.NotConfirmedLine, false },
        { Reply.Json("""{"status":"pending","message":"not yet"}"""), null, true },
        { Reply.Json("Bad Gateway"), null, true }, // not the backend's JSON
        { Reply.Json(Reply.SuccessBody, 500), "HTTP/1.1 500 Internal Server Error", true },
        { Reply.Json("""{"status":"fail"}""", 429), null, true },
        { Reply.CloseConnection, null, true },
    };

    [Theory]
    [MemberData(nameof(Unconfirmed))]
    public void Without_the_backends_confirmation_the_results_show_with_a_notice_and_only_a_definite_refusal_ends_the_tries(
        Reply reply, string? errorLine, bool sentAgain)
    {
        using var f = new ResultsFixture();
        f.T.Server.Answer = _ => reply;

        f.Finish(0, "₹ 50");
        f.WaitForResults();
        // One second is the first pause, so a settlement that is to be retried goes out now, while
        // a refused one must stay at a single request.
        f.T.Clock.Advance(1);
        if (sentAgain) f.T.RunUntil(() => f.T.Server.Requests.Count == 2, "the second attempt");
        else f.T.RunFrames(5);

        Assert.False(f.LoaderShown);
        Assert.True(f.NoticeShown);
        Assert.Equal(sentAgain ? BeingConfirmed : WonUIController.NotConfirmedLine, f.Notice);
        Assert.Equal(sentAgain ? 2 : 1, f.T.Server.Requests.Count);
        // The stored settlement is kept while an answer is owed and removed by a definite refusal,
        // so a restart does not send a refused one again.
        Assert.Equal(sentAgain, f.T.Preferences.HasKey(PendingSettlement.PreferenceKey));
        Assert.DoesNotContain("game_status win", f.Logged());
        if (errorLine is not null) Assert.Contains(errorLine, f.Logged(LogLevel.Error));
    }

    [Fact]
    public void The_match_is_settled_once_per_screen()
    {
        using var f = new ResultsFixture();
        f.T.Server.HoldReplies();

        f.Finish(0, "₹ 50");
        // Finish has already started the settlement. Neither the same result, nor a different
        // rank, nor running the routine directly may start another while the first is unanswered.
        f.Screen.SetMyWonInfo(0, "₹ 50");
        f.Screen.SetMyWonInfo(3, "0");
        f.Screen.StartRoutine(f.Screen.win());
        f.T.Server.ReleaseReplies();
        f.WaitForResults();
        f.T.RunFrames(3);

        Assert.Single(f.T.Server.Requests);
        // A later call that got through would log a second WON! line, or a LOST! line for rank 3.
        Assert.Single(f.Logged(LogLevel.Error), line => line.StartsWith("WON!") || line.StartsWith("LOST!"));
    }

    [Fact]
    public void A_local_player_missing_from_the_ranks_reads_rank_0_and_loses()
    {
        using var f = new ResultsFixture();

        // Rank -1 means that the local player is not in the ranking. Adding 1 makes it read as 0
        // on the screen, while the log keeps -1.
        f.Finish(-1, "0");
        f.WaitForResults();

        Assert.Equal("Your Rank : 0", ViewText(f.Screen.rankText));
        Assert.Equal("YOU Got : 0", ViewText(f.Screen.prizeAmountText));
        Assert.Equal(Lose, Assert.Single(f.T.Server.Requests).FormLine);
        Assert.Contains("rank: -1", f.Logged());
    }

    [Fact]
    public void An_offline_match_settles_nothing_and_shows_the_results_at_once()
    {
        using var f = new ResultsFixture();
        // Must be set before ShowWonUI, which picks between the loader and the results as it runs.
        f.Mode = SelectedGameMode.Offline;

        f.Screen.ShowWonUI(f.Seats);
        // Checked before a frame has run, so the results have to be visible by the time ShowWonUI
        // returns.
        Assert.True(f.ResultsShown);
        Assert.False(f.LoaderShown);

        f.Screen.SetMyWonInfo(0, "₹ 50");
        f.Screen.SetMyWonInfo(3, "0");
        f.T.RunFrames(5);

        Assert.Empty(f.T.Server.Requests);
        Assert.Empty(f.Logged(LogLevel.Error));
        Assert.True(f.ResultsShown);
    }

    [Fact]
    public void A_private_room_shows_the_results_at_once_and_settles_in_the_background()
    {
        using var f = new ResultsFixture();
        f.Screen.prizeTable = new TestPrizes(); // a private room has no price texts
        // The fixture's constructor clears this flag, so it has to be set after the fixture is
        // built and before Finish.
        GameManager.Instance.PrivateRoomSelected = true;
        f.T.Server.Answer = _ => Reply.Json("""{"status":"Failed"}""");

        f.Finish(0, f.Screen.prizeTable.PriceText(0));
        Assert.True(f.ResultsShown);
        Assert.False(f.LoaderShown);
        // The results are visible from the start here, so WaitForResults would return at once; the
        // log line is what tells that the answer has been handled.
        f.T.RunUntil(() => f.Logged().Contains(WonUIController.NotConfirmedLine), "the answer to be judged");

        // An empty prize text still reports a win with an empty loaded_amount, unlike "₹ 0", which
        // reports a loss.
        Assert.Equal(Win("", "four_win=1|notes=win in Evening Cup. Got Rank 1|wallet_type=winning_balance"), Assert.Single(f.T.Server.Requests).FormLine);
        Assert.False(f.NoticeShown); // nobody waited for it
        Assert.Equal([""], f.Screen.wonPlayerCards.Take(1).Select(c => ViewText(c.prizeAmount)));
    }

    [Fact]
    public void The_screen_is_built_hidden_with_four_cards_and_a_home_button()
    {
        using var f = new ResultsFixture();
        var home = 0;
        f.Screen.HomeClicked += () => home++;

        Assert.False(f.Screen.View.Active);
        Assert.Equal(ResultScreenBuilder.CardCount, f.Screen.wonPlayerCards.Count);
        Assert.True(f.Screen.rankText.IsDescendantOf(f.Screen.ResultsContent));
        // The loader lies outside the results content because it has to be visible while that
        // content is hidden.
        Assert.False(f.Screen.loader.IsDescendantOf(f.Screen.ResultsContent));

        f.Screen.View.FindDescendant("Home")!.Button!.Click();
        Assert.Equal(1, home);
    }

    [Fact]
    public void The_winner_panel_names_the_player()
    {
        using var f = new ResultsFixture();
        var panel = ResultScreenBuilder.BuildWinPanel(f.T.Host.ScreenLayer);

        // The number is shown as given, with no 1 added as for the 0-based ranks, and the call
        // also makes the panel visible.
        panel.SetPlayerWon(3);

        Assert.True(panel.View.ActiveInHierarchy);
        Assert.Equal("Player 3\nWon the Game", ViewText(panel.playerWonText));
    }

    /// <summary>
    /// A view without a text part reads as empty, so a missing label fails the comparison instead
    /// of throwing.
    /// </summary>
    private static string ViewText(View view) => view.Text?.Value ?? "";
}
