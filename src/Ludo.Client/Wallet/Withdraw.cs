/*
 * Collects a withdrawal by Paytm or bank transfer, checks it and files it with the backend. Open
 * picks a panel, writes the withdrawable amount and shows the pop-up; a submit button then runs
 * Passes, shows the overlay's loader and starts a routine that sends the form. Both routines end
 * through Failed, which hides the loader, and on success through Filed, which shows the message
 * and asks for a refresh. The routines run on the overlay, not on the pop-up, so closing it does
 * not stop a request under way.
 */
using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Components;
using Ludo.Engine.Input;
using Ludo.Engine.Layout;
using Ludo.Engine.Logging;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Wallet;

/// <summary>
/// The withdrawal pop-up: a Paytm panel and a bank panel, one shown at a time, each checked in a fixed order before
/// the request is filed with the backend, which pays out later by hand.
/// </summary>
public sealed class Withdraw : WalletPopup
{
    public const string PanelName = "Withdraw";
    public const string PaytmTab = "WithdrawPaytmTab";
    public const string BankTab = "WithdrawBankTab";
    public const string PaytmBox = "PaytmBox";
    public const string BankBox = "BankBox";
    public const string PaytmNumber = "PaytmNumber";
    public const string PaytmAmount = "PaytmAmount";
    public const string BankAccount = "BankAccount";
    public const string BankIfsc = "BankIfsc";
    public const string BankAmount = "BankAmount";
    public const string PaytmSubmit = "WithdrawPaytm";
    public const string BankSubmit = "WithdrawBank";
    public const string Withdrawable = "Withdrawable";
    public const string CloseButton = "WithdrawClose";

    /// <summary>
    /// ShowMessage looks this text up in the string table, so new wording here needs the table to
    /// follow or it is shown untranslated.
    /// </summary>
    public const string RequestedTitle = "Withdraw Requested \n Withdraw Will Be Successful in 24-48 Hrs";

    private readonly WalletOverlay _overlay;
    private readonly TextButton _paytmTab;
    private readonly TextButton _bankTab;
    private readonly View _withdrawable;

    /// <summary>
    /// Both panels are built at once and the pop-up is left hidden. No method is chosen here: until
    /// Open runs, neither box has been switched off and neither tab tinted.
    /// </summary>
    internal Withdraw(Theme theme, WalletOverlay overlay) : base(theme, PanelName, theme.Spacing.Huge * 13)
    {
        _overlay = overlay;
        var body = Body;

        body.AddChild(Ui.Translated(Styles.Text(theme, "Title", "", TextStyle.Title, theme.Palette.Accent), Key("wallet.withdraw.title")));
        _withdrawable = body.AddChild(Styles.Text(theme, Withdrawable, "", TextStyle.Body, theme.Palette.TextMuted));
        var tabs = body.AddChild(Layouts.Row("Methods", theme.Spacing.Small, main: Align.Center));
        _paytmTab = tabs.Add(new TextButton(theme, PaytmTab, "", () => Show(WithdrawMethod.Paytm), ButtonKind.Secondary, small: true));
        Ui.Translated(_paytmTab.Root, Key("wallet.withdraw.paytm"));
        _bankTab = tabs.Add(new TextButton(theme, BankTab, "", () => Show(WithdrawMethod.Bank), ButtonKind.Secondary, small: true));
        Ui.Translated(_bankTab.Root, Key("wallet.withdraw.bank"));

        paytm_box = body.AddChild(Layouts.Column(PaytmBox, theme.Spacing.Small));
        paytm_box.Sized(SizeRule.Fill(), SizeRule.Auto);
        // The options cap the number at ten digits but set no minimum, so a shorter one can still
        // be submitted and reaches Passes.
        paytmnumber = Field(paytm_box, PaytmNumber, "wallet.withdraw.paytm_number", new TextFieldOptions { DigitsOnly = true, MaxLength = 10, Placeholder = "9876543210" });
        paytm_w_amount = AmountField(paytm_box, PaytmAmount);
        Ui.Translated(paytm_box.Add(new TextButton(theme, PaytmSubmit, "", withdraw_by_paytm)).Root, Key("wallet.withdraw.button"));

        bank_box = body.AddChild(Layouts.Column(BankBox, theme.Spacing.Small));
        bank_box.Sized(SizeRule.Fill(), SizeRule.Auto);
        bank_accountnumber = Field(bank_box, BankAccount, "wallet.withdraw.account", new TextFieldOptions { DigitsOnly = true, MaxLength = 20 });
        // The code and the amount share a row, so the bank panel fits a short window.
        var pair = bank_box.AddChild(Layouts.Row("BankPair", theme.Spacing.Small, cross: Align.Start));
        pair.Sized(SizeRule.Fill(), SizeRule.Auto);
        // Not limited to digits, because the code mixes letters and digits; the placeholder shows
        // the full length of 11.
        ifscode = Field(pair, BankIfsc, "wallet.withdraw.ifsc", new TextFieldOptions { MaxLength = 11, Placeholder = "SBIN0001234" });
        bank_amount = AmountField(pair, BankAmount);
        ifscode.Sizing.Width = SizeRule.Fill();
        bank_amount.Sizing.Width = SizeRule.Fill();
        Ui.Translated(bank_box.Add(new TextButton(theme, BankSubmit, "", withdraw_by_bank)).Root, Key("wallet.withdraw.button"));

        Ui.Translated(body.Add(new TextButton(theme, CloseButton, "", Close, ButtonKind.Secondary, small: true)).Root, Key("common.back"));
        Root.SetActive(false);
    }

    public View paytm_box { get; }
    public TextField paytmnumber { get; }
    public TextField paytm_w_amount { get; }
    public View bank_box { get; }
    public TextField bank_accountnumber { get; }
    public TextField ifscode { get; }
    public TextField bank_amount { get; }


    /// <summary>
    /// Follows the panel on show. The submit methods do not read it, as each button belongs to one
    /// panel and names its own method.
    /// </summary>
    public WithdrawMethod Method { get; private set; }

    /// <summary>
    /// Reads the withdrawable amount afresh at each opening; switching tabs does not. Entries typed
    /// earlier are kept, since nothing is cleared here.
    /// </summary>
    public void Open(WithdrawMethod method)
    {
        Show(method);
        ClientText.Set(_withdrawable, Key("wallet.withdraw.available", Money.Show(GameManager.Instance.win_amount)));
        Show();
    }


    /// <summary>
    /// Nothing is sent and no loader appears unless the form passes. The loader goes up before the
    /// routine starts, and Failed takes it down once the request has ended.
    /// </summary>
    public void withdraw_by_paytm()
    {
        if (!Passes(new WithdrawalForm(WithdrawMethod.Paytm, paytm_w_amount.Value, paytmnumber.Value))) return;
        _overlay.Loader.Show(ClientText.English(Key("wallet.withdraw.filing")));
        _overlay.StartRoutine(withdraw_paytm());
    }

    public void withdraw_by_bank()
    {
        if (!Passes(new WithdrawalForm(WithdrawMethod.Bank, bank_amount.Value, bank_accountnumber.Value, ifscode.Value))) return;
        _overlay.Loader.Show(ClientText.English(Key("wallet.withdraw.filing")));
        _overlay.StartRoutine(withdraw_bank());
    }

    /// <summary>
    /// Has three outcomes: an amount that is not a number stops the request without a message, a
    /// refusal stops it with the check's own title and text, and no refusal lets it go on. The
    /// notANumber test must stay first, because a null refusal alone counts as a pass.
    /// </summary>
    private bool Passes(WithdrawalForm form)
    {
        var refusal = WithdrawalCheck.Check(form, GameManager.Instance.win_amount, out var notANumber);
        if (notANumber) return false;
        if (refusal is null) return true;
        _overlay.ShowMessage(Tone.Error, refusal.Title, refusal.Message);
        return false;
    }

    private IEnumerator withdraw_paytm()
    {
        // Reads the fields again rather than the checked form, but before the first yield, so
        // typing during the wait does not change what is sent.
        var request = Form("PAYTM", paytm_w_amount.Value).Field("mobile_number", paytmnumber.Value);
        yield return request.Send(this);
        // Two separate questions: Failed tells whether the request itself broke down, the status
        // whether the backend accepted it. The fields are emptied after both, so an unfiled
        // request keeps what the player typed.
        if (Failed(request.Response)) yield break;
        if (!request.Response.IsStatus(BackendStatus.Success)) yield break;
        paytm_w_amount.Value = "";
        paytmnumber.Value = "";
        Filed();
    }

    /// <summary>
    /// Differs from the Paytm routine in closing the pop-up, which must come after Failed: a broken
    /// request leaves the panel open for another try. The steps after Close still run because the
    /// overlay owns the routine.
    /// </summary>
    private IEnumerator withdraw_bank()
    {
        var request = Form("BANK TRANSFER", bank_amount.Value)
            .Field("account_number", bank_accountnumber.Value)
            .Field("ifsc_code", ifscode.Value);
        yield return request.Send(this);
        if (Failed(request.Response)) yield break;
        // The bank panel closes once any answer is in, filed or not.
        Close();
        if (!request.Response.IsStatus(BackendStatus.Success)) yield break;
        bank_amount.Value = "";
        bank_accountnumber.Value = "";
        ifscode.Value = "";
        Filed();
    }

    /// <summary>
    /// Holds the fields common to both methods; the caller appends its own account details. The
    /// amount goes out as the text typed, not as a parsed number.
    /// </summary>
    private BackendRequest Form(string paymentType, string amount) => BackendRequest.Post(BackendPaths.WithdrawRequest)
        .Field("player_id", Host.Preferences.GetString(PreferenceKeys.PlayerId))
        .Field("amt_withdraw", amount)
        .Field("payment_type", paymentType);

    /// <summary>
    /// Must be called once for each finished request, since it is also what hides the loader, on
    /// both paths. The loader is hidden before the error message is shown, so the two are not up
    /// together.
    /// </summary>
    private bool Failed(BackendResponse response)
    {
        if (!response.Failed)
        {
            _overlay.Loader.Hide();
            return false;
        }
        CustomLogger.ShowErrorLog(response.ToString(), this);
        _overlay.Loader.Hide();
        _overlay.ShowMessage(Tone.Error, WithdrawalCheck.RequestFailed, "Try after sometime");
        return true;
    }

    /// <summary>
    /// Shows the title with no text under it, then reloads the wallet figures if the host has a
    /// refresh registered, so the new request can appear among them.
    /// </summary>
    private void Filed()
    {
        _overlay.ShowMessage(Tone.Success, RequestedTitle, "");
        _overlay.Refresh();
    }

    /// <summary>
    /// Switches panels without opening the pop-up, which the parameterless Show does. Boxes and
    /// tabs are all set on each call, so the previous choice is undone whatever it was.
    /// </summary>
    private void Show(WithdrawMethod method)
    {
        Method = method;
        paytm_box.SetActive(method == WithdrawMethod.Paytm);
        bank_box.SetActive(method == WithdrawMethod.Bank);
        // The chosen method looks pressed: the accent fill.
        Tint(_paytmTab, method == WithdrawMethod.Paytm);
        Tint(_bankTab, method == WithdrawMethod.Bank);
    }

    private void Tint(TextButton tab, bool selected)
    {
        tab.Root.Shape!.Fill = selected ? Theme.Palette.Accent : Theme.Palette.SurfaceRaised;
        tab.Root.Text!.Color = selected ? Theme.Palette.OnAccent : Theme.Palette.Text;
    }

    private TextField Field(View parent, string name, string caption, TextFieldOptions options)
    {
        var field = parent.Add(new TextField(Theme, name, "", options));
        Ui.Translated(field.Caption, Key(caption));
        return field;
    }

    /// <summary>
    /// The limit of eight characters counts the decimal point too: "12345.67" just fits. The
    /// field's own rules say nothing about the balance; that comparison needs win_amount, which
    /// Passes hands to the check.
    /// </summary>
    private TextField AmountField(View parent, string name)
    {
        var field = Field(parent, name, "wallet.withdraw.amount", new TextFieldOptions { MaxLength = 8, Placeholder = "60" });
        field.Field.Input!.ContentType = InputContentType.DecimalNumber;
        return field;
    }
}
