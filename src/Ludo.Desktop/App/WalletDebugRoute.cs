using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Client.Account;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Wallet;
using Ludo.Engine.Components;
using Ludo.Engine.Hosting;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Desktop.App;

/// <summary>
/// A temporary way into the wallet's pop-ups (<c>--wallet-debug</c>) until the menu's wallet page opens them: a strip of
/// small buttons in the window's corner, clickable by a script, that signs the device in as a guest when needed, opens
/// the pop-ups on the current screen and shows the balances after every money movement.
/// </summary>
internal sealed class WalletDebugRoute : Composite, IWalletRefresh
{
    public const string AddButton = "DebugAddMoney";
    public const string WithdrawButton = "DebugWithdraw";
    public const string Balances = "DebugBalances";

    private readonly View _balances;

    private WalletDebugRoute(Theme theme) : base(theme, "WalletDebug")
    {
        Root.StretchToParent = true;
        Root.Container = new FrameContainer { Padding = new Thickness(theme.Spacing.Small) };
        var strip = Root.AddChild(Layouts.Row("Strip", theme.Spacing.Small));
        strip.Sizing.HorizontalAlign = Align.Start;
        strip.Sizing.VerticalAlign = Align.End;
        strip.Add(new TextButton(theme, AddButton, "Add money", () => Open(root => WalletFlows.OpenAddMoney(root)), ButtonKind.Secondary, small: true));
        strip.Add(new TextButton(theme, WithdrawButton, "Withdraw", () => Open(root => WalletFlows.OpenWithdraw(root)), ButtonKind.Secondary, small: true));
        _balances = strip.AddChild(Styles.Text(theme, Balances, "", TextStyle.Caption, theme.Palette.TextMuted));
    }

    public static void Install(EngineHost host)
    {
        var route = host.PersistentLayer.Add(new WalletDebugRoute(GameTheme.Instance));
        host.AddService<IWalletRefresh>(route);
    }

    public void Refresh() => StartRoutine(ShowBalances());

    private void Open(Action<View> open) => StartRoutine(SignInThenOpen(open));

    private IEnumerator SignInThenOpen(Action<View> open)
    {
        string? failure = null;
        if (Host.Preferences.GetString(PreferenceKeys.Token).Length == 0) yield return GuestSignIn.Run(this, error => failure = error);
        if (failure is not null || Host.Screens.CurrentRoot is not { } root)
        {
            _balances.Text!.Value = failure ?? "";
            yield break;
        }
        yield return ShowBalances();
        open(root);
    }

    private IEnumerator ShowBalances()
    {
        var request = BackendRequest.Post(BackendPaths.PlayerDetails).Field("player_id", Host.Preferences.GetString(PreferenceKeys.PlayerId));
        yield return request.Send(this);
        if (request.Response.Json?["wallet"] is not JsonObject wallet) yield break;
        var winning = wallet.Text("winning_balance") ?? "0";
        // Stands in for the figure the menu's refresh chain works out from the history.
        if (float.TryParse(winning, NumberStyles.Float, CultureInfo.InvariantCulture, out var withdrawable))
            GameManager.Instance.win_amount = withdrawable - (float.TryParse(wallet.Text("amount_in_hold"), NumberStyles.Float, CultureInfo.InvariantCulture, out var held) ? held : 0);
        _balances.Text!.Value = $"Deposit {Money.Show(wallet.Text("play_balance") ?? "0")}   Winnings {Money.Show(winning)}";
    }
}
