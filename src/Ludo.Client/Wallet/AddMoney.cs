/*
 * Sells wallet top-ups: a typed amount and an optional coupon become a payment link, and once that
 * link reads as paid the amount is credited to the player's wallet. The button handlers validate
 * and store their input in the order and coupon fields, then start routines on the overlay that
 * read those fields. Control runs from add_money to wallettopup, which sets paymentid, then
 * through either check entry point to check_orderstatus and on to topup_main_wallet. A non-empty
 * paymentid marks a link still to be credited, so it must be set before a check and is emptied
 * only after a successful credit.
 */
using System.Collections;
using System.Globalization;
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
/// The add-money pop-up: the amount, the coupons, the payment link opened outside the game, the check of its state
/// and the credit. Money requests run on the wallet overlay, so closing the pop-up never drops an answer.
/// </summary>
public sealed class AddMoney : WalletPopup
{
    public const string PanelName = "AddMoney";
    public const string AmountField = "AddAmount";
    public const string AddButton = "AddMoneyButton";
    public const string CouponAlert = "CouponAlert";
    public const string CouponPicker = "CouponPicker";
    public const string CouponChip = "CouponChip";
    public const string CouponChipLabel = "CouponChipLabel";
    public const string CouponClear = "CouponClear";
    public const string CouponTiers = "CouponTiers";
    public const string MoneyBox = "MoneyBox";
    public const string WaitingRow = "PaymentWaiting";
    public const string CheckButton = "CheckPayment";
    public const string CloseButton = "AddMoneyClose";

    public const string TransactionSuccess = "Transaction Success";
    public const string TransactionFailed = "Transaction Failed";

    private const string TopUp = "top-up";
    /// <summary>
    /// Rupees paid by topup_refer_wallet to the player held in GameManager's joinerid, not to the
    /// player who topped up.
    /// </summary>
    private const string RewardAmount = "5";

    private readonly WalletOverlay _overlay;
    /// <summary>
    /// Buttons by coupon code, one for each entry of CouponTable.All. A lookup with a code outside
    /// that table throws, so CouponAvailability may only return codes the table holds.
    /// </summary>
    private readonly Dictionary<string, TextButton> _couponButtons = new();
    /// <summary>
    /// True from the start of a check until its credit has been answered. Both check entry points
    /// return early while it is set, so two checks can't credit the same link side by side.
    /// </summary>
    private bool _checking;

    // The latest order: each new link overwrites them, and a check always concerns the latest link.
    public string amount_order = "";
    public string orderid = "";
    public string paymentid = "";
    public string refrenceid = "";
    public bool upi_used;

    // The applied coupon.
    public string coupon_code = "";
    /// <summary>
    /// The three coupon fields are filled together by apply_coupon and blanked together by
    /// clear_coupon. An empty coupon_code means no coupon is applied, and the credit then leaves
    /// out the coupon fields altogether.
    /// </summary>
    public string coupon_amount = "";
    public string coupon_wallet_type = "";

    /// <summary>
    /// Builds the views in display order and leaves the alert, the chip, the waiting row and the
    /// pop-up itself hidden. Other methods then only switch visibility: picker and chip take turns,
    /// and the waiting row appears once a link exists.
    /// </summary>
    internal AddMoney(Theme theme, WalletOverlay overlay) : base(theme, PanelName, theme.Spacing.Huge * 18)
    {
        _overlay = overlay;
        var body = Body;

        body.AddChild(Ui.Translated(Styles.Text(theme, "Title", "", TextStyle.Title, theme.Palette.Accent), Key("wallet.add_money.title")));
        moneybox = body.AddChild(Layouts.Column(MoneyBox, theme.Spacing.Small));
        moneybox.Sized(SizeRule.Fill(), SizeRule.Auto);

        // Seven digits also bound the sum sent for the link: 9999999 rupees times 100 is
        // 999999900, which fits an int. An eighth digit could overflow that multiplication in
        // wallettopup.
        amount = moneybox.Add(new TextField(theme, AmountField, "", new TextFieldOptions { DigitsOnly = true, MaxLength = 7, Placeholder = "100" }));
        Ui.Translated(amount.Caption, Key("wallet.add_money.amount"));
        coupon_alert = moneybox.AddChild(Styles.Text(theme, CouponAlert, " ", TextStyle.Caption, theme.Palette.Info));
        coupon_alert.SetActive(false);

        picker = moneybox.AddChild(Layouts.Grid(CouponPicker, [SizeRule.Fill(), SizeRule.Fill(), SizeRule.Fill(), SizeRule.Fill()], spacing: theme.Spacing.Small));
        foreach (var offer in CouponTable.All)
        {
            // The loop variable is new on each pass, so each button's handler keeps its own coupon
            // code.
            var button = picker.Add(new TextButton(theme, CouponButtonName(offer.Code), offer.ChipLabel, () => apply_coupon(offer.Code), ButtonKind.Secondary, small: true));
            // Eight codes in four columns: the caption size keeps the longest whole.
            button.Root.Text!.FontSize = theme.Type.Caption;
            button.Root.Sizing.ContentPadding = new System.Numerics.Vector2(theme.Spacing.Tiny, 0);
            _couponButtons[offer.Code] = button;
        }
        tiers = moneybox.AddChild(Styles.Text(theme, CouponTiers, "", TextStyle.Caption, theme.Palette.TextMuted, wrap: true));
        tiers.Sizing.Width = SizeRule.Fill();
        Ui.Translated(tiers, Key("wallet.coupon.hint"));

        chip = moneybox.AddChild(Layouts.Row(CouponChip, theme.Spacing.Small, main: Align.Center));
        chip.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = theme.Palette.SurfaceRaised, CornerRadius = theme.Radius.Large };
        chip.Sizing.ContentPadding = new System.Numerics.Vector2(theme.Spacing.Small, theme.Spacing.Tiny);
        chip.AddChild(Styles.Text(theme, CouponChipLabel, "", TextStyle.Body, theme.Palette.Success, bold: true));
        var clear = chip.Add(new TextButton(theme, CouponClear, "", clear_coupon, ButtonKind.Secondary, small: true));
        Ui.Translated(clear.Root, Key("wallet.coupon.remove"));
        chip.SetActive(false);

        var add = moneybox.Add(new TextButton(theme, AddButton, "", add_money));
        Ui.Translated(add.Root, Key("wallet.add_money.button"));

        waiting = body.AddChild(Layouts.Row(WaitingRow, theme.Spacing.Medium, main: Align.Center));
        waiting.AddChild(Ui.Translated(Styles.Text(theme, "WaitingText", "", TextStyle.Body, theme.Palette.TextMuted), Key("wallet.add_money.waiting")));
        var check = waiting.Add(new TextButton(theme, CheckButton, "", check_payment_status, small: true));
        Ui.Translated(check.Root, Key("wallet.add_money.check"));
        waiting.SetActive(false);

        var close = body.Add(new TextButton(theme, CloseButton, "", Close, ButtonKind.Secondary, small: true));
        Ui.Translated(close.Root, Key("common.back"));
        Root.SetActive(false);
    }

    public TextField amount { get; }
    public View moneybox { get; }
    public View coupon_alert { get; }
    public View picker { get; }
    public View chip { get; }
    public View tiers { get; }
    public View waiting { get; }


    /// <summary>Whether a paid link is still to be credited (a link is open and not yet credited).</summary>
    public bool AwaitingPayment => paymentid.Length > 0;

    public static string CouponButtonName(string code) => "Coupon_" + code;

    /// <summary>
    /// Takes a code from CouponTable; an unknown one throws instead of returning false.
    /// </summary>
    public bool IsCouponShown(string code) => _couponButtons[code].Root.Active;

    /// <summary>Opens the pop-up and asks which coupons this player may still use.</summary>
    public void Open()
    {
        Show();
        // The pop-up is already visible while this request runs, so a used coupon's button
        // disappears only when the answer arrives.
        _overlay.StartRoutine(coupondetails());
    }


    /// <summary>The add-money button.</summary>
    public void add_money()
    {
        var typed = amount.Value;
        if (typed.Length == 0)
        {
            Alert("amount empty");
            return;
        }
        // NumberStyles.None accepts bare digits only: a sign, blank or separator makes the parse
        // fail, and the method then ends without an alert.
        if (!int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var rupees)) return;
        // The least amount that passes is 5: 4 is refused, 5 goes on to the link.
        if (rupees <= 4)
        {
            Alert("Enter amount above Rs.5");
            return;
        }
        // Kept as text because the order reference, the link's description and the later credit
        // all use it in that form. The credit reads it from here, not from the input field.
        amount_order = typed;
        _overlay.StartRoutine(wallettopup(rupees));
    }

    /// <summary>The "Check payment" button.</summary>
    public void check_payment_status()
    {
        // Without an open link there is nothing to ask about, and a running check must finish
        // first.
        if (!AwaitingPayment || _checking) return;
        _overlay.Loader.Show(ClientText.English(Key("wallet.add_money.checking")));
        // Hides the amount and the coupons while the check runs, so neither can be edited under
        // it. A failed request brings the box back.
        moneybox.SetActive(false);
        _overlay.StartRoutine(check_orderstatus(quiet: false));
    }

    /// <summary>Checks without touching the views, as when the player comes back from the browser. A link not yet
    /// paid says nothing here: the waiting line already tells it.</summary>
    public void ordersta()
    {
        if (!AwaitingPayment || _checking) return;
        // Quiet only silences the failed and unpaid outcomes. A paid link is still credited, with
        // the loader and the success message.
        _overlay.StartRoutine(check_orderstatus(quiet: true));
    }

    /// <summary>
    /// Works out the cash-back from the amount typed at this moment and stores it for the credit;
    /// nothing is sent here. For "xtra_ten", 120 misses the 250 tier and reaches the 100 tier, so
    /// coupon_amount becomes "10". With 40 no tier is reached, and the alert names 50 as the least
    /// amount.
    /// </summary>
    public void apply_coupon(string code)
    {
        if (CouponTable.Find(code) is not { } offer) return;
        // Comes before the amount is looked at, so a refused coupon still shows which amounts
        // would qualify.
        ShowTiers(offer);
        var typed = amount.Value;
        if (typed.Length == 0)
        {
            Alert(offer.RefusalMessage);
            return;
        }
        if (!long.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var rupees)) return;
        if (offer.CashBackFor(rupees) is not { } cashBack)
        {
            Alert(offer.RefusalMessage);
            return;
        }
        coupon_code = code;
        picker.SetActive(false);
        chip.SetActive(true);
        ClientText.SetPlain(chip.FindDescendant(CouponChipLabel)!, offer.ChipLabel);
        Alert("coupon applied");
        coupon_amount = cashBack.ToString(CultureInfo.InvariantCulture);
        coupon_wallet_type = offer.Wallet;
    }

    /// <summary>
    /// Returns the coupon part to its starting state and empties the amount too. It serves both the
    /// chip's remove button and the end of a successful credit.
    /// </summary>
    public void clear_coupon()
    {
        upi_used = false;
        coupon_code = "";
        coupon_amount = "";
        coupon_wallet_type = "";
        ClientText.SetPlain(coupon_alert, " ");
        coupon_alert.SetActive(false);
        amount.Value = "";
        chip.SetActive(false);
        picker.SetActive(true);
        ClientText.Set(tiers, Key("wallet.coupon.hint"));
    }

    /// <summary>
    /// Shared by amount errors, coupon refusals, the coupon confirmation and link failures, so each
    /// new message replaces the one before.
    /// </summary>
    private void Alert(string english)
    {
        ClientText.SetMessage(coupon_alert, english);
        coupon_alert.SetActive(true);
    }

    private void ShowTiers(CouponOffer offer)
    {
        // No-break spaces keep each step on one line when the table wraps.
        var steps = offer.Tiers.Reverse().Select(t => $"₹\u00A0{t.Minimum}+\u00A0→\u00A0₹\u00A0{t.CashBack}");
        var upi = offer.UpiOnly ? " (UPI)" : "";
        ClientText.SetPlain(tiers, $"{offer.ChipLabel}{upi}: {string.Join("  ·  ", steps)}");
    }

    private string PlayerId => Host.Preferences.GetString(PreferenceKeys.PlayerId);

    /// <summary>
    /// Creates the payment link and opens it. Nothing is credited here; that waits for a later
    /// check to find the link paid.
    /// </summary>
    private IEnumerator wallettopup(int rupees)
    {
        var playerId = PlayerId;
        var prefs = Host.Preferences;
        // The reference carries the local date and time when the host has a wall clock; without one the backend makes it.
        orderid = Host.FindService<TimeProvider>() is { } time
            ? OrderReference.Make(playerId, amount_order, time.GetLocalNow().DateTime, CultureInfo.CurrentCulture)
            : "";
        // The link takes the amount multiplied by 100, so 250 rupees are passed as 25000, while
        // the credit later sends the plain rupee text.
        var link = new PaymentClass(rupees * 100, PaymentClass.Rupees, false, orderid, $"{playerId}_{amount_order}_purchase",
            new Customer(GameManager.Instance.MyName, prefs.GetString(PreferenceKeys.MobileNumber), prefs.GetString(PreferenceKeys.Email)));
        var request = link.AddTo(BackendRequest.Post(PaymentLinkPaths.Create).Field("player_id", playerId));
        _overlay.Loader.Show(ClientText.English(Key("wallet.add_money.making_link")));
        yield return request.Send(this);
        _overlay.Loader.Hide();
        var response = request.Response;
        if (response.Failed)
        {
            CustomLogger.ShowErrorLog("payment link not made: " + response, this);
            // The backend says why it refused (an amount above its limit); a lost connection gets the general line.
            var reason = response.Outcome == BackendOutcome.HttpError ? response.Json.Text("message") : null;
            Alert(reason ?? "Payment link could not be made, try again");
            yield break;
        }
        CustomLogger.ShowLog(response.Body, this);
        // A link counts only when it refuses partial payment and has both an id and an address.
        // Otherwise paymentid stays as it was and nothing is opened.
        if (response.Text("accept_partial") != "false" || response.Text("id") is not { Length: > 0 } id
            || response.Text("short_url") is not { Length: > 0 } url)
        {
            yield break;
        }
        // From here AwaitingPayment is true and both check entry points start to work.
        paymentid = id;
        // The answer's reference wins over the local one, and is the only source when no clock was
        // available and orderid is empty.
        if (response.Text("reference_id") is { Length: > 0 } made) orderid = made;
        waiting.SetActive(true);
        (Host.FindService<IPaymentBrowser>() ?? new DeviceBrowser(Host.FindService<Ludo.Engine.Platform.IDeviceServices>())).Open(url);
    }

    /// <summary>
    /// Asks for the state of the link in paymentid and, when it is paid, runs the credit as part of
    /// the same check.
    /// </summary>
    private IEnumerator check_orderstatus(bool quiet)
    {
        _checking = true;
        try
        {
            var request = BackendRequest.Post(PaymentLinkPaths.Fetch).Field("player_id", PlayerId).Field("id", paymentid);
            yield return request.Send(this);
            var response = request.Response;
            if (response.Failed)
            {
                CustomLogger.ShowErrorLog(response.ToString(), this);
                _overlay.Loader.Hide();
                // Only the button's check hid the box, so only that one has to show it again.
                if (!quiet) moneybox.SetActive(true);
                yield break;
            }
            if (response.Text("status") == "paid")
            {
                // Looks at the first payment alone. A missing or empty list, or a first entry that
                // isn't an object, gives false, and a UPI-only coupon then pays nothing.
                upi_used = (response.Json?["payments"] as System.Text.Json.Nodes.JsonArray) is [System.Text.Json.Nodes.JsonObject first, ..]
                    && first.Text("method") == "upi";
                refrenceid = response.Text("reference_id") ?? "";
                // Waiting for the credit here keeps _checking set until the wallet has answered.
                yield return topup_main_wallet();
                yield break;
            }
            _overlay.Loader.Hide();
            if (quiet) yield break;
            // Any status other than "paid" ends here for a check made by button. paymentid is
            // kept, so the player can check the same link again.
            _overlay.ShowMessage(Tone.Error, TransactionFailed, "");
        }
        finally
        {
            // In a finally block because the routine leaves by several exits; one that missed this
            // would block further checks of the link.
            _checking = false;
        }
    }

    /// <summary>
    /// Credits the ordered amount, with the cash-back in the same request when a coupon qualifies.
    /// Both failure exits keep paymentid and the coupon fields, so another check can try the credit
    /// again.
    /// </summary>
    private IEnumerator topup_main_wallet()
    {
        _overlay.Loader.Show(ClientText.English(Key("wallet.add_money.crediting")));
        var request = BackendRequest.Post(BackendPaths.WalletLoadAmount)
            .Field("player_id", PlayerId)
            .Field("loaded_amount", amount_order)
            .Field("use_of", TopUp)
            .Field("notes", "top-up Ref-id: " + refrenceid)
            .Field("wallet_type", CouponTable.PlayBalance);
        // These are the two codes marked UpiOnly in CouponTable. The flag isn't read here, so a
        // further UPI-only coupon has to be added to this line as well.
        var upiCoupon = coupon_code is "upi_money" or "upi_offer";
        // A UPI coupon paid for by another method drops only the cash-back; the top-up itself is
        // still credited.
        if (coupon_code.Length > 0 && (!upiCoupon || upi_used))
        {
            request.Field("coupon_name", coupon_code)
                .Field("coupon_amount", coupon_amount)
                .Field("coupon_use_of", TopUp)
                .Field("coupon_notes", "Cash Back")
                .Field("coupon_wallet_type", coupon_wallet_type);
        }
        yield return request.Send(this);
        var response = request.Response;
        if (response.Failed)
        {
            CustomLogger.ShowErrorLog(response.ToString(), this);
            _overlay.Loader.Hide();
            moneybox.SetActive(true);
            yield break;
        }
        // The request can go through and still carry a refusal in its status, so this is tested
        // apart from the failure above.
        if (!response.IsStatus(BackendStatus.Success))
        {
            _overlay.Loader.Hide();
            moneybox.SetActive(true);
            yield break;
        }
        // Credited: this link is done with, so no later check can ask for it again.
        var ordered = amount_order;
        paymentid = "";
        waiting.SetActive(false);
        clear_coupon();
        moneybox.SetActive(false);
        _overlay.Loader.Hide();
        _overlay.ShowMessage(Tone.Success, TransactionSuccess, Money.Show(ordered) + " Added on your wallet");
        _overlay.Refresh();
        // The coupon just spent may no longer be allowed, so the buttons are brought up to date.
        _overlay.StartRoutine(coupondetails());
        if (Host.Preferences.GetString(PreferenceKeys.FirstRecharge) == PreferenceKeys.Yes) _overlay.StartRoutine(topup_refer_wallet());
    }

    /// <summary>
    /// Pays the referral reward after a player's first credited top-up. The FirstRecharge flag
    /// turns to No only after a request that didn't fail, so a failed one is tried again with the
    /// next top-up.
    /// </summary>
    private IEnumerator topup_refer_wallet()
    {
        var own = PlayerId;
        var request = BackendRequest.Post(BackendPaths.WalletLoadAmount)
            .Field("player_id", GameManager.Instance.joinerid)
            .Field("loaded_amount", RewardAmount)
            .Field("use_of", "Refer : " + own)
            .Field("notes", "referral id: " + own)
            .Field("wallet_type", "winning_balance");
        yield return request.Send(this);
        var response = request.Response;
        if (response.Failed)
        {
            CustomLogger.ShowErrorLog(response.ToString(), this);
            yield break;
        }
        Host.Preferences.SetString(PreferenceKeys.FirstRecharge, PreferenceKeys.No);
        Host.Preferences.Save();
        CustomLogger.ShowLog(response.Body, this);
    }

    /// <summary>
    /// Hides the coupons this player may not use now. It only hides and never shows a button again,
    /// and a failed request leaves the buttons as they are.
    /// </summary>
    private IEnumerator coupondetails()
    {
        var request = BackendRequest.Post(BackendPaths.WalletGameLoad).Field("player_id", PlayerId);
        yield return request.Send(this);
        var response = request.Response;
        if (response.Failed)
        {
            CustomLogger.ShowErrorLog(response.ToString(), this);
            yield break;
        }
        foreach (var code in CouponAvailability.Hidden(response.Data, response.Text("today")))
        {
            _couponButtons[code].SetVisible(false);
        }
    }

    /// <summary>Without a payment browser of its own, the host's device opens the link.</summary>
    private sealed class DeviceBrowser(Ludo.Engine.Platform.IDeviceServices? device) : IPaymentBrowser
    {
        /// <summary>
        /// The interface asks for this event, but the device opener never raises it, so the
        /// accessors drop their handlers.
        /// </summary>
        public event Action? Returned { add { } remove { } }

        /// <summary>
        /// With no device service the call does nothing, and the waiting row still shows.
        /// </summary>
        public void Open(string url) => device?.OpenLink(url);
    }
}
