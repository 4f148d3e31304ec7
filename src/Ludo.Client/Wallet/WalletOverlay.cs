using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Client.Wallet;

/// <summary>
/// The layer that holds the wallet's pop-ups, their shared message panel and loader, and runs their money requests:
/// it stays on the screen while the pop-ups open and close, so an answer is never dropped with a closed pop-up.
/// </summary>
public sealed class WalletOverlay : Composite
{
    public const string OverlayName = "WalletOverlay";
    public const string MessageName = "TransactionMessage";
    public const string LoaderName = "WalletLoader";

    private IPaymentBrowser? _browser;

    public WalletOverlay(Theme theme) : base(theme, OverlayName)
    {
        Root.StretchToParent = true;
        AddMoney = Root.Add(new AddMoney(theme, this));
        Withdraw = Root.Add(new Withdraw(theme, this));
        transaction_message = Root.Add(new MessagePanel(theme, MessageName));
        Ui.Translated(transaction_message.Ok.Root, TextKey.Key("common.ok"));
        Loader = Root.Add(new LoaderOverlay(theme, LoaderName));
        // After a message the amount and coupons are there again for the next order.
        Subscribe<Action>(h => transaction_message.Closed += h, h => transaction_message.Closed -= h,
            () => AddMoney.moneybox.SetActive(true));
    }

    public AddMoney AddMoney { get; }
    public Withdraw Withdraw { get; }
    public MessagePanel transaction_message { get; }
    public LoaderOverlay Loader { get; }

    protected override void Start()
    {
        // Coming back from the browser checks the open link once, as the Check payment button would.
        _browser = Host.FindService<IPaymentBrowser>();
        if (_browser is not null) Subscribe<Action>(h => _browser.Returned += h, h => _browser.Returned -= h, AddMoney.ordersta);
    }

    /// <summary>Shows the message panel above the pop-ups; the title and text are shown in the player's language when
    /// the string table has them.</summary>
    public void ShowMessage(Tone tone, string title, string text)
    {
        transaction_message.Show(tone, title, text);
        ClientText.SetMessage(transaction_message.Title, title);
        if (text.Length > 0) ClientText.SetMessage(transaction_message.Message, text);
        else ClientText.SetPlain(transaction_message.Message, "");
    }

    /// <summary>Restarts the refresh chain, when the host has one.</summary>
    public void Refresh() => Host.FindService<IWalletRefresh>()?.Refresh();
}

/// <summary>
/// Opens the wallet's money flows on a screen with one call each. The first call puts the wallet overlay on the
/// screen's root; later calls reuse it.
/// </summary>
public static class WalletFlows
{
    public static AddMoney OpenAddMoney(View screenRoot)
    {
        var overlay = OverlayOn(screenRoot);
        overlay.AddMoney.Open();
        return overlay.AddMoney;
    }

    public static Withdraw OpenWithdraw(View screenRoot, WithdrawMethod method = WithdrawMethod.Paytm)
    {
        var overlay = OverlayOn(screenRoot);
        overlay.Withdraw.Open(method);
        return overlay.Withdraw;
    }

    /// <summary>The screen's wallet overlay, made on first use and kept above the screen's other views.</summary>
    public static WalletOverlay OverlayOn(View screenRoot)
    {
        var existing = screenRoot.Children.FirstOrDefault(v => v.Name == WalletOverlay.OverlayName)?.GetElement<WalletOverlay>();
        var overlay = existing ?? screenRoot.Add(new WalletOverlay(GameTheme.Instance));
        overlay.Root.SetAsLastSibling();
        return overlay;
    }
}
