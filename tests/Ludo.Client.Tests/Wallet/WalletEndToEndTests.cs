/*
 * Joins the client's panels to a running backend and payment gateway, so the money checked here
 * has passed through all three. InitializeAsync starts the gateway, the backend that calls it, and
 * then the browser. A test signs a player in, acts on the panels, lets the browser pay or decide,
 * and reads the balance back from the backend. The services share one fake clock and one log
 * capture, which lets a test move time forward and search what was logged.
 */
using System.Text;
using Ludo.Backend;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Tests.Backend;
using Ludo.Client.Wallet;
using Ludo.PaymentGateway;
using Ludo.Testing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Microsoft.Playwright;
using GatewaySettings = Ludo.PaymentGateway.PaymentGatewayOptions;

namespace Ludo.Client.Tests.Wallet;

/// <summary>
/// The wallet against the real backend and the real gateway stand-in on loopback, with a real browser paying on the
/// checkout page and deciding on the payout desk: top-up with a coupon, credits racing, withdrawals paid and refused.
/// </summary>
[Collection(SessionStateCollection.Name)]
public sealed class WalletEndToEndTests : IAsyncLifetime
{
    private const string KeyId = "rzp_test_wallet0001";
    /// <summary>
    /// Gateway and backend are given the same key pair. The secret contains a distinctive marker
    /// word, so the log search can also notice a fragment of it.
    /// </summary>
    private const string KeySecret = "wallet-gateway-secret-CANARY-51d7";
    /// <summary>
    /// Chromium has to be installed at this path, since Playwright is told to launch it instead of
    /// a browser of its own.
    /// </summary>
    private const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// This clock stands still until a test advances it, so the services' time does not depend on
    /// how long the browser takes.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2031, 3, 14, 6, 30, 0, TimeSpan.Zero));
    private readonly LogCapture _serviceLogs = new();
    /// <summary>
    /// These fields are filled by InitializeAsync, which xUnit awaits before each test, hence the
    /// null-forgiving start values.
    /// </summary>
    private RunningPaymentGateway _gateway = null!;
    private RealBackend _backend = null!;
    private IPlaywright _playwright = null!;
    private IBrowser _browser = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the gateway's address is known only once it
        // runs. That is why the backend, which needs the address, starts second.
        _gateway = await PaymentGatewayServer.StartAsync(new GatewaySettings { Port = 0, KeyId = KeyId, KeySecret = KeySecret }, Capture, _clock);
        // A Uri with no path prints with a closing slash; trimming it avoids a double slash when a
        // path is appended.
        _backend = await RealBackend.StartAsync(
            new GatewayOptions { BaseUrl = _gateway.BaseUrl.ToString().TrimEnd('/'), KeyId = KeyId, KeySecret = KeySecret }, _clock, _serviceLogs);
        _playwright = await Playwright.CreateAsync();
        _browser = await _playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
    }

    public async Task DisposeAsync()
    {
        // Taken down in the reverse order of starting, so the backend stops before the gateway it
        // depends on.
        await _browser.DisposeAsync();
        _playwright.Dispose();
        await _backend.DisposeAsync();
        await _gateway.DisposeAsync();
    }

    private void Capture(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        // The lowest level is captured so that the search for secrets covers detailed messages
        // too.
        logging.SetMinimumLevel(LogLevel.Trace);
        logging.AddProvider(_serviceLogs);
    }

    /// <summary>The wallet of a fresh player, signed in on a game host that talks to the real backend.</summary>
    private async Task<(WalletHarness Wallet, (string Id, string Token) Player)> SignedInAsync(string name)
    {
        // The player must exist on the backend first, because the id and token it hands out are
        // what the client signs in with.
        var player = await _backend.PlayerAsync(name);
        // The caller owns the returned harness and has to dispose of it.
        var wallet = new WalletHarness(_backend.BaseUrl);
        wallet.T.Preferences.SetString(PreferenceKeys.PlayerId, player.Id);
        wallet.T.Preferences.SetString(PreferenceKeys.Token, player.Token);
        GameManager.Instance.MyName = name;
        return (wallet, player);
    }

    /// <summary>Pays the link on its checkout page by UPI, as a player would, and reads the page it ends on.</summary>
    private async Task<string> PayByUpiAsync(string shortUrl)
    {
        var page = await _browser.NewPageAsync();
        await page.GotoAsync(shortUrl);
        Assert.Contains("Ludo", await page.InnerTextAsync("header"));
        await page.FillAsync("input[name=vpa]", "asha@okbank");
        await page.ClickAsync("button:has-text('Pay by UPI')");
        // Returning only once the page says paid means that a check made afterwards finds the
        // payment already recorded.
        await page.WaitForSelectorAsync("[data-state=paid]");
        var text = await page.InnerTextAsync("main");
        await page.CloseAsync();
        return text;
    }

    /// <summary>A top-up straight through the backend's calls, paid in the browser.</summary>
    private async Task TopUpAsync((string Id, string Token) player, int rupees)
    {
        // The link is ordered in paise but credited in rupees: 10 rupees goes out as 1000 here and
        // as 10 in the credit below.
        var link = await _backend.PostAsync(PaymentLinkPaths.Create, player.Token, ("player_id", player.Id), ("amount", (rupees * 100).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("currency", "INR"), ("accept_partial", "false"));
        await PayByUpiAsync(link.Body.GetProperty("short_url").GetString()!);
        // The reference in the notes is what ties this credit to the link that was just paid.
        var credit = await _backend.PostAsync(BackendPaths.WalletLoadAmount, player.Token, ("player_id", player.Id), ("loaded_amount", rupees.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("use_of", "top-up"), ("notes", "top-up Ref-id: " + link.Body.GetProperty("reference_id").GetString()), ("wallet_type", "play_balance"));
        Assert.Equal("Success", credit.Body.GetProperty("status").GetString());
    }

    [Fact]
    public async Task A_top_up_with_a_coupon_is_paid_in_the_browser_checked_and_credited_once_with_no_secret_anywhere()
    {
        var (w, player) = await SignedInAsync("Asha");
        // Variables from a deconstructed tuple cannot be declared with using, so a second one
        // takes over disposal at the end of the test.
        using var _ = w;
        WalletFlows.OpenAddMoney(w.Screen);
        w.Quiet();
        // The amount goes in before the coupon, whose tier depends on it: 100 with xtra_ten gives
        // 10 cash-back.
        w.Add.amount.Value = "100";
        w.Add.apply_coupon("xtra_ten");

        w.Add.add_money();
        w.Until(() => w.Browser.Opened.Count == 1, "the checkout page to open");
        // The payment is awaited before the check, since a check of an unpaid link would report a
        // failure instead of a credit.
        var receipt = await PayByUpiAsync(w.Browser.Opened[0]);
        w.Add.check_payment_status();
        w.Until(() => w.MessageShown, "the credit");

        Assert.Contains("You can go back to the game", receipt);
        Assert.Equal(("Transaction Success", "₹ 100 Added on your wallet"), (w.MessageTitle, w.MessageText));
        Assert.Equal("110", (await _backend.WalletAsync(player)).GetProperty("play_balance").GetString()); // 100 and 10 cash-back

        // However many checks race for the same paid link afterwards, it is never credited again.
        var again = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => _backend.PostAsync(BackendPaths.WalletLoadAmount, player.Token,
            ("player_id", player.Id), ("loaded_amount", "100"), ("use_of", "top-up"), ("notes", "top-up Ref-id: " + w.Add.refrenceid),
            ("wallet_type", "play_balance"), ("coupon_name", "xtra_ten"), ("coupon_amount", "10"))));
        // The panel has already credited this link, so all twenty repeats must be refused and the
        // balance must stay at 110.
        Assert.DoesNotContain(again, a => a.Body.GetProperty("status").GetString() == "Success");
        Assert.Equal("110", (await _backend.WalletAsync(player)).GetProperty("play_balance").GetString());
        Assert.True((await _backend.LedgerAsync()).Sound);

        // HTTP Basic authentication sends the id and secret joined by a colon and Base64-encoded.
        // That form contains none of the plain text, so it has to be searched for separately.
        var secrets = new[] { KeySecret, "CANARY", Convert.ToBase64String(Encoding.Latin1.GetBytes($"{KeyId}:{KeySecret}")) };
        // Client lines are searched along with those of the services, so a leak on either side
        // fails the test.
        var lines = _serviceLogs.Lines.Concat(w.T.Logs.Lines.Select(l => l.Message)).ToList();
        Assert.Contains(lines, line => line.Contains("plink_", StringComparison.Ordinal)); // the run did log its link
        Assert.DoesNotContain(lines, line => secrets.Any(secret => line.Contains(secret, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Twenty_checks_racing_on_a_fresh_paid_link_credit_it_once()
    {
        var (w, player) = await SignedInAsync("Ravi");
        using var _ = w;
        w.Add.amount.Value = "250";
        w.Add.add_money();
        w.Until(() => w.Browser.Opened.Count == 1, "the checkout page to open");
        await PayByUpiAsync(w.Browser.Opened[0]);

        // The panel makes no check in this test, so these twenty requests compete for the first
        // credit rather than repeating one already made.
        var credits = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => _backend.PostAsync(BackendPaths.WalletLoadAmount, player.Token,
            ("player_id", player.Id), ("loaded_amount", "250"), ("use_of", "top-up"), ("notes", "top-up Ref-id: " + w.Add.orderid),
            ("wallet_type", "play_balance"))));

        // Which request wins is left open; there must be exactly one. The balance is then 250, not
        // a multiple of it.
        Assert.Single(credits, c => c.Body.GetProperty("status").GetString() == "Success");
        Assert.Equal("250", (await _backend.WalletAsync(player)).GetProperty("play_balance").GetString());
        Assert.True((await _backend.LedgerAsync()).Sound);
    }

    [Fact]
    public async Task A_withdrawal_filed_in_the_game_is_approved_on_the_desk_and_a_rejected_one_returns_its_amount()
    {
        var (w, player) = await SignedInAsync("Meera");
        using var _ = w;
        var mate = await _backend.PlayerAsync("Mate");
        // Only a paid tournament's prize is withdrawable winnings.
        await TopUpAsync(player, 10);
        await TopUpAsync(mate, 10);
        var cup = await _backend.FreeTournamentAsync(prize: "200", bet: "10");
        await _backend.RegisterAsync(player, cup);
        await _backend.RegisterAsync(mate, cup);
        _clock.Advance(TimeSpan.FromSeconds(200)); // the match starts and is played
        // The result is recorded before the prize is claimed, so the claim of 200 has a finished
        // match behind it.
        await _backend.RoomResultAsync(cup, player.Id, mate.Id);
        var claim = await _backend.PostAsync(BackendPaths.WalletLoadAmount, player.Token, ("player_id", player.Id), ("loaded_amount", "200"),
            ("after_match", "yes"), ("use_of", "winning"), ("game_status", "win"), ("two_win", "1"), ("notes", "win in Evening Cup"),
            ("wallet_type", "winning_balance"));
        Assert.Equal("Success", claim.Body.GetProperty("status").GetString());
        Assert.Equal("200", (await _backend.WalletAsync(player)).GetProperty("winning_balance").GetString());
        GameManager.Instance.win_amount = 200; // what the menu's refresh chain works out from the history

        var paytm = WalletFlows.OpenWithdraw(w.Screen, WithdrawMethod.Paytm);
        paytm.paytm_w_amount.Value = "60";
        paytm.paytmnumber.Value = "9876543210";
        paytm.withdraw_by_paytm();
        // Filing has to finish before the desk page is opened, or the request might be missing
        // from its list.
        w.Until(() => w.MessageShown, "the filing");
        Assert.Equal(Withdraw.RequestedTitle, w.MessageTitle);

        var desk = await _browser.NewPageAsync();
        await desk.GotoAsync(_backend.BaseUrl + "/admin/withdrawals");
        await desk.FillAsync("#key", RealBackend.AdminKey);
        await desk.ClickAsync("#enter");
        // The row is found by the payment number typed in the game, so the test does not depend on
        // where it stands in the list.
        var row = desk.Locator("#list tbody tr").Filter(new() { HasText = "9876543210" });
        // The bank reference is entered before approval, and the player later sees it as
        // transcation_number.
        await row.Locator("input[name=reference]").FillAsync("UTR-2031-0001");
        await row.Locator("button:has-text('Approve')").ClickAsync();
        await desk.Locator("#status.ok").WaitForAsync();
        Assert.Contains("approved", await desk.InnerTextAsync("#status"));

        var list = await _backend.PostAsync(BackendPaths.WalletWithdrawRequest, player.Token, ("player_id", player.Id));
        var paid = list.Body.GetProperty("data")[0];
        // An approved request reads as status 4 and carries the operator's reference.
        Assert.Equal(("4", "UTR-2031-0001"), (paid.GetProperty("status").GetString(), paid.GetProperty("transcation_number").GetString()));
        // Approval leaves 200 - 60 = 140 in winnings.
        Assert.Equal("140", (await _backend.WalletAsync(player)).GetProperty("winning_balance").GetString());

        // A bank request the operator turns down: its amount is the player's to spend or withdraw again.
        w.Overlay.transaction_message.Close();
        // Set by hand to match the new balance, as nothing in this test refreshes it.
        GameManager.Instance.win_amount = 140;
        var bank = WalletFlows.OpenWithdraw(w.Screen, WithdrawMethod.Bank);
        bank.bank_amount.Value = "100";
        bank.bank_accountnumber.Value = "123456789012";
        bank.ifscode.Value = "SBIN0001234";
        bank.withdraw_by_bank();
        // This wait is meaningful only because the first message was closed above; left open, it
        // would satisfy the wait at once.
        w.Until(() => w.MessageShown, "the filing");

        // Playwright dismisses dialogs when no handler is attached, which would cancel a
        // confirmation. The handler must therefore be in place before Reject is clicked.
        desk.Dialog += (_, dialog) => dialog.AcceptAsync();
        // The desk page was loaded before the bank request was filed, so its list has to be
        // fetched again.
        await desk.ClickAsync("#reload");
        var bankRow = desk.Locator("#list tbody tr").Filter(new() { HasText = "123456789012" });
        // Nth counts from zero, so this reads the sixth cell of the row.
        Assert.Equal("SBIN0001234", await bankRow.Locator("td").Nth(5).InnerTextAsync());
        await bankRow.Locator("button:has-text('Reject')").ClickAsync();
        // The empty notice shows that the rejection went through and that no request is left to
        // decide.
        await desk.Locator("#empty").WaitForAsync();

        list = await _backend.PostAsync(BackendPaths.WalletWithdrawRequest, player.Token, ("player_id", player.Id));
        // The list keeps the order of filing: the approved request with 4, then the rejected one
        // with 2.
        Assert.Equal(["4", "2"], list.Body.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("status").GetString()));
        // The same 140 as before the bank request, so the rejected 100 is back in full, and the
        // ledger must still add up.
        Assert.Equal("140", (await _backend.WalletAsync(player)).GetProperty("winning_balance").GetString());
        Assert.True((await _backend.LedgerAsync()).Sound);
    }
}
