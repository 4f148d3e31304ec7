/*
 * Tests withdrawals first as a form check without a host, then through the panels of the wallet
 * overlay. The check tests pass a form and a balance and compare the first refusal. The panel
 * tests set the balance in GameManager, fill the fields, submit, wait for an effect and compare
 * the request sent, the message, the panel and the refresh count. Because that balance is static,
 * they sit in a shared collection, whose tests do not run in parallel with one another.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Tests.Backend;
using Ludo.Client.Wallet;

namespace Ludo.Client.Tests.Wallet;

public sealed class WithdrawalCheckTests
{
    /// <summary>
    /// The upper bound lies between 5000.5, which passes, and 5001, which is refused. A row that
    /// breaks several rules pins their order: an empty Paytm number with a balance of 0 reports the
    /// number, and an empty amount is reported before both.
    /// </summary>
    [Theory]
    // method, amount, number, ifsc, withdrawable → title | message, or "" when filed
    [InlineData("Paytm", "60", "9876543210", "", 60f, "")]
    [InlineData("Paytm", "59", "9876543210", "", 500f, "Request Failed|Request amount must Rs.60 or above")]
    [InlineData("Paytm", "59.5", "9876543210", "", 500f, "")] // just above 59 passes the lower bound
    [InlineData("Paytm", "5000", "9876543210", "", 5000f, "")]
    [InlineData("Paytm", "5001", "9876543210", "", 9000f, "Request Failed|Request amount must Rs.5000 or below")]
    [InlineData("Paytm", "5000.5", "9876543210", "", 9000f, "")]
    [InlineData("Paytm", "100", "9876543210", "", 99.5f, "Transaction Failed|Insufficient Balance")]
    [InlineData("Paytm", "100", "", "", 0f, "Request Failed|PAYTM number field empty")] // empty number before the balance
    [InlineData("Paytm", "", "", "", 0f, "Request Failed|Amount field empty")]
    [InlineData("Bank", "", "1234567890", "SBIN0001234", 500f, "Request Failed|Amount field empty")]
    [InlineData("Bank", "100", "", "", 500f, "Request Failed|Account number field empty")]
    [InlineData("Bank", "100", "1234567890", "", 500f, "Request Failed|IFSC CODE field empty")]
    [InlineData("Bank", "100", "1234567890", "SBIN0001234", 0f, "Transaction Failed|Insufficient Balance")]
    [InlineData("Bank", "100", "1234567890", "SBIN0001234", 100f, "")]
    public void Checks_run_in_order_and_the_first_failing_one_is_shown(string method, string amount, string number, string ifsc, float withdrawable, string expected)
    {
        var form = new WithdrawalForm(Enum.Parse<WithdrawMethod>(method), amount, number, ifsc);

        var refusal = WithdrawalCheck.Check(form, withdrawable, out var notANumber);

        Assert.False(notANumber);
        Assert.Equal(expected, refusal is null ? "" : refusal.Title + "|" + refusal.Message);
    }

    /// <summary>
    /// Unreadable text gives a null refusal, just as an acceptable form does, so a caller must look
    /// at notANumber before taking null as leave to file. 1e is an exponent with no digits.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1e")]
    public void An_amount_that_is_no_number_stops_without_a_message(string amount)
    {
        Assert.Null(WithdrawalCheck.Check(new WithdrawalForm(WithdrawMethod.Paytm, amount, "9876543210"), 1000, out var notANumber));
        Assert.True(notANumber);
    }
}

[Collection(SessionStateCollection.Name)]
public sealed class WithdrawTests : IDisposable
{
    private readonly WalletHarness _w = new();

    /// <summary>
    /// Runs after the _w initializer, whose harness sets win_amount to 0; 500 covers the amounts of
    /// 60 and 100 used below.
    /// </summary>
    public WithdrawTests() => GameManager.Instance.win_amount = 500;

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_filed_paytm_request_empties_its_fields_keeps_the_panel_open_and_refreshes()
    {
        var panel = WalletFlows.OpenWithdraw(_w.Screen, WithdrawMethod.Paytm);
        panel.paytm_w_amount.Value = "60";
        panel.paytmnumber.Value = "9876543210";

        panel.withdraw_by_paytm();
        _w.Until(() => _w.MessageShown, "the answer");

        // Comparing the whole form line fixes the field names, their order and the payment_type
        // text, and Single fails if the request was sent twice.
        Assert.Equal("player_id=42|amt_withdraw=60|payment_type=PAYTM|mobile_number=9876543210", Assert.Single(_w.To(BackendPaths.WithdrawRequest)).FormLine);
        Assert.Equal(Withdraw.RequestedTitle, _w.MessageTitle);
        Assert.Equal("", _w.MessageText);
        Assert.True(panel.IsOpen);
        Assert.True(panel.paytm_box.Active);
        Assert.Equal(("", ""), (panel.paytm_w_amount.Value, panel.paytmnumber.Value));
        Assert.Equal(1, _w.Refreshes.Count);
    }

    [Fact]
    public void A_bank_request_closes_the_panel_on_any_answer_and_keeps_the_fields_when_refused()
    {
        _w.Answer(BackendPaths.WithdrawRequest, """{"status":"fail","message":"A withdrawal is already pending"}""");
        var panel = WalletFlows.OpenWithdraw(_w.Screen, WithdrawMethod.Bank);
        panel.bank_amount.Value = "100";
        panel.bank_accountnumber.Value = "1234567890";
        panel.ifscode.Value = "SBIN0001234";

        panel.withdraw_by_bank();
        _w.Until(() => !panel.IsOpen, "the panel to close");
        // Stopping at the closed panel would be too early: further frames give a late message or
        // refresh the chance to appear before its absence is asserted.
        _w.Quiet();

        Assert.Equal("player_id=42|amt_withdraw=100|payment_type=BANK TRANSFER|account_number=1234567890|ifsc_code=SBIN0001234",
            Assert.Single(_w.To(BackendPaths.WithdrawRequest)).FormLine);
        Assert.False(_w.MessageShown);
        Assert.Equal("100", panel.bank_amount.Value);
        Assert.Equal(0, _w.Refreshes.Count);
    }

    [Fact]
    public void A_lost_connection_says_try_after_sometime_and_leaves_the_panel_as_it_was()
    {
        // A dropped connection gives no answer at all, and is told apart from a refusal: here the
        // panel stays open and a message is shown.
        _w.Answer(BackendPaths.WithdrawRequest, _ => Reply.CloseConnection);
        var panel = WalletFlows.OpenWithdraw(_w.Screen, WithdrawMethod.Bank);
        panel.bank_amount.Value = "100";
        panel.bank_accountnumber.Value = "1234567890";
        panel.ifscode.Value = "SBIN0001234";

        panel.withdraw_by_bank();
        _w.Until(() => _w.MessageShown, "the message");

        Assert.Equal(("Request Failed", "Try after sometime"), (_w.MessageTitle, _w.MessageText));
        Assert.True(panel.IsOpen);
        Assert.Equal("100", panel.bank_amount.Value);
        Assert.False(_w.Overlay.Loader.Visible);
    }

    [Fact]
    public void A_refused_check_shows_its_message_and_files_nothing()
    {
        // Half a rupee short of the 100 asked for, so only the balance rule refuses; the amount is
        // within limits and the number is filled.
        GameManager.Instance.win_amount = 99.5f;
        var panel = WalletFlows.OpenWithdraw(_w.Screen, WithdrawMethod.Paytm);
        panel.paytm_w_amount.Value = "100";
        panel.paytmnumber.Value = "9876543210";

        panel.withdraw_by_paytm();
        // Were a request sent after all, this would wait for it, and it would then show up in the
        // list below.
        _w.Quiet();

        Assert.Equal(("Transaction Failed", "Insufficient Balance"), (_w.MessageTitle, _w.MessageText));
        Assert.Empty(_w.To(BackendPaths.WithdrawRequest));
    }
}
