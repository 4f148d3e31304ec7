/*
 * Takes the add-money panel from a typed amount to a credited wallet, with backend replies
 * scripted through the harness. Tests act on the panel as a player would, wait for a visible
 * effect or a recorded request, then compare the requests sent and the state left behind. The
 * order is fixed: a link is opened first, then checked by the button or by a return to the window,
 * and only a paid link leads to a credit request. Replies are looked up by path, so each must be
 * scripted before the action that asks for it.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Tests.Backend;
using Ludo.Client.Wallet;

namespace Ludo.Client.Tests.Wallet;

/// <summary>
/// Tests here write to the static GameManager.Instance. xUnit does not run classes of one
/// collection in parallel with each other, so members of this collection cannot overwrite that
/// state while another of them is running.
/// </summary>
[Collection(SessionStateCollection.Name)]
public sealed class AddMoneyTests : IDisposable
{
    /// <summary>
    /// The id is what the panel must keep as paymentid and send when it checks the link. The
    /// reference stays 42_100_x whatever amount is typed, so a test that finds it in a credit's
    /// notes is seeing the reply's value, not one built from the amount.
    /// </summary>
    private const string LinkMade = """{"accept_partial":false,"id":"plink_1","short_url":"http://127.0.0.1:1/pay/plink_1","reference_id":"42_100_x"}""";

    private readonly WalletHarness _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// With two dollar signs only double braces interpolate, so the single braces stay as JSON:
    /// Paid("upi") contains "payments":[{"method":"upi"}]. The method matters because some coupons
    /// are paid for UPI only.
    /// </summary>
    private static string Paid(string method) =>
        $$"""{"id":"plink_1","status":"paid","payments":[{"method":"{{method}}"}],"reference_id":"42_100_x"}""";

    /// <summary>Types the amount, presses Add Money and waits for the link to open.</summary>
    private void OpenLink(string amount)
    {
        _w.Answer(PaymentLinkPaths.Create, LinkMade);
        _w.Add.amount.Value = amount;
        _w.Add.add_money();
        // The wait is for exactly one opened link, so a test that calls this twice must clear
        // Browser.Opened in between.
        _w.Until(() => _w.Browser.Opened.Count == 1, "the link to open");
    }

    /// <summary>
    /// An empty amount has its own message, while 4 and 0 share the one for amounts that are too
    /// low. The bound is inclusive: 5 is accepted, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("", "amount empty")]
    [InlineData("4", "Enter amount above Rs.5")]
    [InlineData("0", "Enter amount above Rs.5")]
    public void An_amount_that_cannot_be_ordered_is_told_in_the_alert_and_makes_no_link(string typed, string alert)
    {
        _w.Add.amount.Value = typed;
        _w.Add.add_money();
        // The test proves that no request was made, so the harness has to settle before the
        // requests are counted.
        _w.Quiet();

        Assert.True(_w.AlertShown);
        Assert.Equal(alert, _w.Alert);
        Assert.Empty(_w.To(PaymentLinkPaths.Create));
    }

    [Fact]
    public void Five_rupees_asks_the_backend_for_a_link_of_500_paise_and_opens_its_short_url()
    {
        // Set before the link is asked for, because the name travels in the request as
        // customer[name].
        GameManager.Instance.MyName = "Asha";
        OpenLink("5");

        // ToDictionary throws on a repeated key, so a field sent twice fails here too. The amount
        // goes out in paise, 5 * 100 = 500, while the description keeps the rupees: player 42,
        // amount 5.
        var form = Assert.Single(_w.To(PaymentLinkPaths.Create)).Form.ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal("500", form["amount"]);
        Assert.Equal("INR", form["currency"]);
        Assert.Equal("false", form["accept_partial"]);
        Assert.Equal("42_5_purchase", form["description"]);
        Assert.Equal("Asha", form["customer[name]"]);
        Assert.Equal("http://127.0.0.1:1/pay/plink_1", _w.Browser.Opened.Single());
        Assert.True(_w.Add.waiting.Active);
        Assert.Equal("plink_1", _w.Add.paymentid);
    }

    /// <summary>
    /// The first case has a backend message, which must reach the alert word for word. The second
    /// has no reply at all, so the panel has to fall back on its own text.
    /// </summary>
    [Theory]
    [InlineData(400, """{"status":"fail","message":"Amount must be a whole number of rupees from Rs.5 to Rs.100000"}""", "Amount must be a whole number of rupees from Rs.5 to Rs.100000")]
    [InlineData(0, "", "Payment link could not be made, try again")]
    public void A_link_the_backend_cannot_make_says_why_and_opens_nothing(int status, string body, string alert)
    {
        // Status 0 is only this test's marker for a dropped connection; it is never sent as an
        // HTTP status.
        _w.Answer(PaymentLinkPaths.Create, _ => status == 0 ? Reply.CloseConnection : Reply.Json(body, status));
        _w.Add.amount.Value = "200000";

        _w.Add.add_money();
        // Waiting for the request and then for quiet lets the failure be handled first; otherwise
        // the empty browser list could pass simply because nothing had happened yet.
        _w.Until(() => _w.To(PaymentLinkPaths.Create).Count == 1, "the link request");
        _w.Quiet();

        Assert.Equal(alert, _w.Alert);
        Assert.Empty(_w.Browser.Opened);
        Assert.False(_w.Add.waiting.Active);
        Assert.False(_w.Overlay.Loader.Visible);
    }

    [Fact]
    public void A_check_of_an_unpaid_link_shows_transaction_failed_with_no_text_and_hides_the_loader()
    {
        OpenLink("100");
        // An unpaid link carries null instead of a payments list, so the check must cope with both
        // forms.
        _w.Answer(PaymentLinkPaths.Fetch, """{"id":"plink_1","status":"created","payments":null,"reference_id":"42_100_x"}""");

        _w.Add.check_payment_status();
        _w.Until(() => _w.MessageShown, "the message");

        Assert.Equal(AddMoney.TransactionFailed, _w.MessageTitle);
        Assert.Equal("", _w.MessageText);
        Assert.False(_w.Overlay.Loader.Visible);
        Assert.Empty(_w.To(BackendPaths.WalletLoadAmount));
        // Only the id field is compared, so other fields in the request do not affect this test.
        Assert.Equal("id=plink_1", Assert.Single(_w.To(PaymentLinkPaths.Fetch)).Form.Where(kv => kv.Key == "id").Select(kv => kv.Key + "=" + kv.Value).Single());
    }

    /// <summary>
    /// upi_offer counts only when the payment method is upi, whereas xtra_ten counts with a card as
    /// well. Without a coupon no coupon fields are sent, whatever the method.
    /// </summary>
    [Theory]
    [InlineData("upi_offer", "card", false)]
    [InlineData("upi_offer", "upi", true)]
    [InlineData("xtra_ten", "card", true)]
    [InlineData("", "upi", false)]
    public void The_credit_carries_the_coupon_fields_only_when_the_coupon_is_paid(string coupon, string method, bool sent)
    {
        // The amount comes before the coupon because the tier is chosen from it; with an empty
        // amount the coupon would be refused. OpenLink then types the same amount again.
        _w.Add.amount.Value = "100";
        if (coupon.Length > 0) _w.Add.apply_coupon(coupon);
        OpenLink("100");
        _w.Answer(PaymentLinkPaths.Fetch, Paid(method));

        _w.Add.check_payment_status();
        _w.Until(() => _w.MessageShown, "the credit");

        var form = Assert.Single(_w.To(BackendPaths.WalletLoadAmount)).Form;
        var expected = new List<string> { "player_id=42", "loaded_amount=100", "use_of=top-up", "notes=top-up Ref-id: 42_100_x", "wallet_type=play_balance" };
        if (sent)
        {
            // The expected sum comes from the client's own table, for example 10 for xtra_ten at
            // 100. The invariant culture keeps its digits the same on machines with other regional
            // settings.
            var cashBack = CouponTable.Find(coupon)!.CashBackFor(100)!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            expected.AddRange(["coupon_name=" + coupon, "coupon_amount=" + cashBack, "coupon_use_of=top-up", "coupon_notes=Cash Back", "coupon_wallet_type=play_balance"]);
        }
        // Comparing the lists as a whole checks the order of the fields and also that no extra
        // field is sent.
        Assert.Equal(expected, form.Select(kv => kv.Key + "=" + kv.Value));
    }

    [Fact]
    public void A_credit_names_the_ordered_amount_clears_the_coupon_refreshes_and_forgets_the_link()
    {
        _w.Add.amount.Value = "250";
        _w.Add.apply_coupon("xtra_ten");
        OpenLink("250");
        _w.Add.amount.Value = "999"; // edited while paying: the order stays 250
        _w.Answer(PaymentLinkPaths.Fetch, Paid("upi"));
        // Availability may have been asked for already, so the test remembers the count and later
        // expects one more rather than a fixed total.
        var availabilityAsked = _w.To(BackendPaths.WalletGameLoad).Count;

        _w.Add.check_payment_status();
        _w.Until(() => _w.MessageShown, "the credit");

        Assert.Equal(AddMoney.TransactionSuccess, _w.MessageTitle);
        Assert.Equal("₹ 250 Added on your wallet", _w.MessageText);
        Assert.Equal("", _w.Add.amount.Value);
        Assert.Equal("", _w.Add.coupon_code);
        // A cleared alert holds a single space, not an empty string.
        Assert.Equal(" ", _w.Alert);
        Assert.False(_w.Add.chip.Active);
        Assert.Equal(1, _w.Refreshes.Count);
        // The availability request can follow the success message, so the count is read only after
        // things settle.
        _w.Quiet();
        Assert.Equal(availabilityAsked + 1, _w.To(BackendPaths.WalletGameLoad).Count); // availability again after the credit

        // Once credited, neither the button nor coming back to the window asks for the link again.
        var fetches = _w.To(PaymentLinkPaths.Fetch).Count;
        _w.Add.check_payment_status();
        _w.Browser.Return();
        _w.Quiet();
        Assert.Equal(fetches, _w.To(PaymentLinkPaths.Fetch).Count);
        Assert.False(_w.Add.waiting.Active);
    }

    [Fact]
    public void Coming_back_to_the_window_checks_once_and_says_nothing_while_unpaid_then_credits_when_paid()
    {
        OpenLink("100");
        _w.Answer(PaymentLinkPaths.Fetch, """{"id":"plink_1","status":"created","payments":null,"reference_id":"42_100_x"}""");

        _w.Browser.Return();
        _w.Until(() => _w.To(PaymentLinkPaths.Fetch).Count == 1, "the check");
        // A return to the window must stay silent on an unpaid link, unlike the button, which
        // shows a failure. The quiet gives a wrong message time to appear before its absence is
        // checked.
        _w.Quiet();
        Assert.False(_w.MessageShown);
        Assert.True(_w.Add.waiting.Active);

        // This answer takes the place of the unpaid one, so the second return finds the same link
        // paid.
        _w.Answer(PaymentLinkPaths.Fetch, Paid("upi"));
        _w.Browser.Return();
        _w.Until(() => _w.MessageShown, "the credit");
        Assert.Equal(AddMoney.TransactionSuccess, _w.MessageTitle);
        Assert.Single(_w.To(BackendPaths.WalletLoadAmount));
    }

    [Fact]
    public void The_first_recharge_pays_the_referrer_once_and_later_top_ups_do_not()
    {
        // The reward needs both the first-recharge flag and a referrer, here player 7.
        _w.T.Preferences.SetString(PreferenceKeys.FirstRecharge, PreferenceKeys.Yes);
        GameManager.Instance.joinerid = "7";
        _w.Answer(PaymentLinkPaths.Fetch, Paid("upi"));
        _w.Answer(BackendPaths.WalletLoadAmount, Reply.SuccessBody);

        for (var round = 0; round < 2; round++)
        {
            // Without this, the second round's wait would be met at once by the first round's
            // link, and the check could run before the new link arrived.
            _w.Browser.Opened.Clear();
            OpenLink("100");
            _w.Add.check_payment_status();
            _w.Until(() => _w.MessageShown, "the credit");
            _w.Quiet();
            // The message has to be closed, or the next round's wait for it would succeed before
            // the second credit.
            _w.Overlay.transaction_message.Close();
        }

        // Top-ups and rewards go to the same path, so use_of tells them apart. Over two rounds
        // just one reward of 5 may go to player 7, naming player 42 as the one referred.
        var rewards = _w.To(BackendPaths.WalletLoadAmount).Where(r => r.Form.Any(kv => kv.Key == "use_of" && kv.Value.StartsWith("Refer", StringComparison.Ordinal))).ToList();
        Assert.Equal("player_id=7|loaded_amount=5|use_of=Refer : 42|notes=referral id: 42|wallet_type=winning_balance", Assert.Single(rewards).FormLine);
        // The flag has turned to No, which is what keeps later recharges from paying the referrer
        // again.
        Assert.Equal(PreferenceKeys.No, _w.T.Preferences.GetString(PreferenceKeys.FirstRecharge));
    }

    [Fact]
    public void A_refused_credit_leaves_the_coupon_applied_and_the_link_open_for_another_check()
    {
        _w.Add.amount.Value = "100";
        _w.Add.apply_coupon("play_ten");
        OpenLink("100");
        _w.Answer(PaymentLinkPaths.Fetch, Paid("upi"));
        _w.Answer(BackendPaths.WalletLoadAmount, """{"status":"fail","message":"The payment gateway cannot be reached, try again"}""");

        _w.Add.check_payment_status();
        // A refused credit shows no message, so the request itself is the only thing to wait for.
        _w.Until(() => _w.To(BackendPaths.WalletLoadAmount).Count == 1, "the credit");
        _w.Quiet();

        Assert.False(_w.MessageShown);
        Assert.False(_w.Overlay.Loader.Visible);
        // The coupon and the open link are both kept, so another check can send the same credit
        // again with its coupon.
        Assert.Equal("play_ten", _w.Add.coupon_code);
        Assert.True(_w.Add.AwaitingPayment);
        Assert.Equal(0, _w.Refreshes.Count);
    }
}
