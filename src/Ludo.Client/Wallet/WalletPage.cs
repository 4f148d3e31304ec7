/*
 * Lays out the wallet screen and draws the withdrawal rows, history rows and money figures handed
 * to it; it fetches nothing and sums nothing itself. The constructor builds the view tree once,
 * with the figures at zero and both lists empty. After that the Show methods overwrite figure
 * texts or rebuild a list from rows in answer order, and no list rebuild depends on the figures or
 * on the other list. Both buttons are built without a click action, so one has to be attached from
 * outside through their properties.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Wallet;

/// <summary>
/// Opens the money flows of the wallet page. Whoever provides them registers one with the host; without one the page
/// says they are coming soon.
/// </summary>
public interface IWalletFlows
{
    /// <param name="menuRoot">The menu screen's root, for the flow's own panels.</param>
    void OpenAddMoney(View menuRoot);

    void OpenWithdraw(View menuRoot);
}

/// <summary>
/// The wallet page: the total, deposit, withdrawable, bonus and held figures; Add money and Withdraw; the withdrawal
/// requests and the wallet history as scrolling lists, the newest on top.
/// </summary>
public sealed class WalletPage : Composite
{
    public const string AddMoneyButton = "AddMoneyButton";
    public const string WithdrawButton = "WithdrawButton";
    public const string WithdrawalListName = "WithdrawalList";
    public const string HistoryListName = "HistoryList";

    /// <summary>
    /// The root is a vertical flow, so the order of the calls here is the order on the screen:
    /// figures, buttons, lists. The view properties have no setter, so they keep the views made
    /// here for the life of the page.
    /// </summary>
    public WalletPage(Theme theme, string name) : base(theme, name)
    {
        Root.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Medium, CrossAlign = Align.Stretch };
        Root.Sizing.Height = SizeRule.Fill();

        // Five equal columns, one for each Figure call below, whose last number is its column from
        // 0 to 4. Another figure needs another column here as well.
        var figures = Root.AddChild(Layouts.Grid("Figures", [SizeRule.Fill(), SizeRule.Fill(), SizeRule.Fill(), SizeRule.Fill(), SizeRule.Fill()], spacing: theme.Spacing.Medium));
        wallet_p_wallet = Figure(figures, "Total", Key("walletpage.total"), 0, Palette.Accent);
        deposits = Figure(figures, "Deposits", Key("walletpage.deposits"), 1);
        winning = Figure(figures, "Winnings", Key("walletpage.withdrawable"), 2);
        fp_bonus_wallet = Figure(figures, "Bonus", Key("walletpage.bonus"), 3);
        held = Figure(figures, "Held", Key("walletpage.held"), 4);

        var buttons = Root.AddChild(Layouts.Row("Buttons", theme.Spacing.Medium, main: Align.Center));
        AddMoney = Button(buttons, AddMoneyButton, Key("walletpage.add_money"), ButtonKind.Primary);
        withdraw_button = Button(buttons, WithdrawButton, Key("walletpage.withdraw"), ButtonKind.Secondary);

        var lists = Root.AddChild(Layouts.Grid("Lists", [SizeRule.Fill(), SizeRule.Fill()], [SizeRule.Auto, SizeRule.Fill()], theme.Spacing.Medium));
        // The grid takes the height that the figures and buttons leave. Inside it the Auto row
        // fits the two titles and the Fill row gives the rest to the scroll lists.
        lists.Sizing.Height = SizeRule.Fill();
        Cell(lists.AddChild(Caption("WithdrawalsTitle", Key("walletpage.withdrawals"))), 0, 0);
        Cell(lists.AddChild(Caption("HistoryTitle", Key("walletpage.history"))), 1, 0);
        withdraw_container = lists.Add(new ScrollList(theme, WithdrawalListName));
        Cell(withdraw_container.Root, 0, 1);
        txn_container = lists.Add(new ScrollList(theme, HistoryListName));
        Cell(txn_container.Root, 1, 1);
        // Both lists get the same look. The cast relies on a ScrollList laying out its content
        // with a FlowContainer; any other container would throw while the page is being built.
        foreach (var list in new[] { withdraw_container, txn_container })
        {
            list.Root.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BackgroundDeep, CornerRadius = theme.Radius.Small };
            ((FlowContainer)list.Content.Container!).Padding = new Thickness(theme.Spacing.Small);
        }
    }

    /// <summary>
    /// The figure properties hold the text view that Figure returns, not the box around it, so
    /// writing to one changes the number and leaves its caption alone.
    /// </summary>
    public View wallet_p_wallet { get; }
    public View deposits { get; }
    public View winning { get; }
    public View fp_bonus_wallet { get; }
    public View held { get; }
    public TextButton AddMoney { get; }

    /// <summary>Enabled only while no withdrawal is pending.</summary>
    public TextButton withdraw_button { get; }

    public ScrollList withdraw_container { get; }
    public ScrollList txn_container { get; }

    /// <summary>Rebuilds the withdrawal list; the last entry of the answer ends up on top.</summary>
    public void ShowWithdrawals(IReadOnlyList<WithdrawalRow> rows)
    {
        Clear(withdraw_container);
        // Each row goes in above the ones before it: entries A, B, C in the answer read C, B, A
        // from the top.
        foreach (var row in rows) Top(withdraw_container, WithdrawalRowView(row));
    }

    /// <summary>Rebuilds the history; the last entry of the answer ends up on top.</summary>
    public void ShowHistory(IReadOnlyList<HistoryRow> rows)
    {
        Clear(txn_container);
        foreach (var row in rows) Top(txn_container, HistoryRowView(row));
    }

    /// <summary>
    /// The held amount is shown but not subtracted here, because WalletFigures.From has already
    /// taken it off. With a deposit sum of -30, a winning sum of 200 and 50 held, the page shows
    /// deposit 0, withdrawable 120 (200 - 30 - 50) and held 50.
    /// </summary>
    public void ShowFigures(WalletFigures figures, int holdAmount)
    {
        ClientText.SetPlain(deposits, Money.Show(figures.Deposit));
        ShowWithdrawable(figures.Withdrawable);
        ClientText.SetPlain(held, Money.Show(holdAmount));
    }

    /// <summary>
    /// Writes the same text as ShowFigures does, so whichever of the two runs last decides what the
    /// player sees.
    /// </summary>
    public void ShowWithdrawable(float amount) => ClientText.SetPlain(winning, Money.Show(amount));

    // A row is a line of date, amount and markers over a line of words, which wraps in the list's width.
    private View WithdrawalRowView(WithdrawalRow row)
    {
        var view = Row("Withdrawal", out var line);
        line.AddChild(When(row.Date, row.Time));
        var amount = line.AddChild(Layouts.Frame("AmountBox"));
        // The box takes the width left over in the line, which lets the amount sit at its right
        // edge while the date stays on the left.
        amount.Sizing.Width = SizeRule.Fill();
        amount.AddChild(Styles.Text(Theme, "Amount", row.Amount, bold: true)).Sizing.HorizontalAlign = Align.End;
        // Starts empty because the words depend on the state: each case below sets both the text
        // and its colour, and a new case has to do the same.
        var status = view.AddChild(Styles.Text(Theme, "Status", "", TextStyle.Caption, wrap: true, align: TextAlign.Left));
        switch (row.State)
        {
            case WithdrawalState.Pending:
                ClientText.Set(status, Key("walletpage.pending"));
                status.Text!.Color = WalletLists.PendingColour;
                break;
            case WithdrawalState.Rejected:
                ClientText.Set(status, Key("walletpage.rejected"));
                status.Text!.Color = WalletLists.RejectedColour;
                break;
            case WithdrawalState.Transferred:
                // The reference is passed into the translated sentence. ReadWithdrawals supplies
                // an empty string when the answer has no number.
                ClientText.Set(status, Key("walletpage.transferred", row.Reference));
                status.Text!.Color = WalletLists.TransferredColour;
                break;
            default:
                // A state the game does not know: said so, rather than borrowing another row's words.
                ClientText.Set(status, Key("walletpage.status_unknown"));
                status.Text!.Color = Palette.TextMuted;
                break;
        }
        return view;
    }

    /// <summary>
    /// The amount text is shown as it came, and the direction is told by the sign and the colour,
    /// both taken from Credit. ReadHistory sets Credit for the type "credit" alone, so any other
    /// type appears as a red minus.
    /// </summary>
    private View HistoryRowView(HistoryRow row)
    {
        var view = Row("Movement", out var line);
        line.AddChild(When(row.Date, row.Time));
        var amount = line.AddChild(Layouts.Frame("AmountBox"));
        amount.Sizing.Width = SizeRule.Fill();
        amount.AddChild(Styles.Text(Theme, "Amount", row.Amount, bold: true, colour: row.Credit ? Palette.Success : Palette.Danger)).Sizing.HorizontalAlign = Align.End;
        line.AddChild(Styles.Text(Theme, "Sign", row.Credit ? "+" : "-", TextStyle.Title, row.Credit ? Palette.Success : Palette.Danger));
        var main = line.AddChild(Marker("MainWalletMarker", Key("walletpage.marker_main"), Palette.Accent));
        var other = line.AddChild(Marker("OtherWalletMarker", Key("walletpage.marker_other"), Palette.TextMuted));
        // Both markers are built and one is switched off, so a row shows exactly one. MainWallet
        // is true for the play and winning balances, the same movements that count in the sums.
        main.SetActive(row.MainWallet);
        other.SetActive(!row.MainWallet);
        view.AddChild(Styles.Text(Theme, "Notes", row.Notes, TextStyle.Caption, wrap: true, align: TextAlign.Left));
        return view;
    }

    /// <summary>
    /// Builds the frame shared by both kinds of row. The returned column is what goes into the list
    /// and takes the words below; the out parameter is its first line, for date, amount and
    /// markers.
    /// </summary>
    private View Row(string name, out View line)
    {
        var row = Layouts.Column(name, Theme.Spacing.Tiny, new Thickness(Theme.Spacing.Medium, Theme.Spacing.Small));
        row.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Panel, CornerRadius = Theme.Radius.Small };
        line = row.AddChild(Layouts.Row("Line", Theme.Spacing.Medium));
        return row;
    }

    private View When(string date, string time)
    {
        var column = Layouts.Column("When", 0, cross: Align.Start);
        // A fixed width rather than one fitted to the text, so what follows starts at the same
        // place in every row. The date itself spans two lines, since DateFormat holds a line
        // break.
        column.Sizing.Width = SizeRule.Fixed(Theme.Spacing.Huge * 2.2f);
        var dateText = column.AddChild(Styles.Text(Theme, "Date", date, TextStyle.Caption, Palette.TextPrimary, align: TextAlign.Left));
        dateText.Text!.Bold = true;
        column.AddChild(Styles.Text(Theme, "Time", time, TextStyle.Caption, Palette.TextMuted, align: TextAlign.Left));
        return column;
    }

    private View Marker(string name, TextKey text, ColorRgba colour)
    {
        var marker = Styles.Text(Theme, name, "", TextStyle.Caption, Palette.BackgroundDeep, bold: true);
        ClientText.Set(marker, text);
        marker.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = colour, CornerRadius = Theme.Radius.Small };
        marker.Sizing.ContentPadding = new System.Numerics.Vector2(Theme.Spacing.Small, Theme.Spacing.Tiny);
        return marker;
    }

    /// <summary>
    /// Adds a captioned box to the given grid column and returns the value text inside it, not the
    /// box. For "Held" the views are named "HeldFigure", "HeldCaption" and "Held".
    /// </summary>
    private View Figure(View grid, string name, TextKey caption, int column, ColorRgba? colour = null)
    {
        var box = grid.AddChild(Layouts.Column(name + "Figure", Theme.Spacing.Tiny, new Thickness(Theme.Spacing.Small), cross: Align.Center));
        box.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Panel, CornerRadius = Theme.Radius.Small };
        box.Sizing.Column = column;
        box.AddChild(Caption(name + "Caption", caption));
        return box.AddChild(Styles.Text(Theme, name, Money.Show("0"), TextStyle.Title, colour));
    }

    private View Caption(string name, TextKey text) => Ui(Styles.Text(Theme, name, "", TextStyle.Caption, Palette.TextMuted), text);

    private TextButton Button(View row, string name, TextKey text, ButtonKind kind)
    {
        var button = row.Add(new TextButton(Theme, name, "", kind: kind));
        ClientText.Set(button.Root, text);
        // Grows with a longer translation but does not shrink below five Huge units.
        button.Sizing.Width = SizeRule.Auto.AtLeast(Theme.Spacing.Huge * 5);
        return button;
    }

    private static View Ui(View view, TextKey text)
    {
        ClientText.Set(view, text);
        return view;
    }

    /// <summary>
    /// Column comes first, then row, both counted from zero: 1, 0 is the title of the right-hand
    /// list.
    /// </summary>
    private static void Cell(View view, int column, int row)
    {
        view.Sizing.Column = column;
        view.Sizing.Row = row;
    }

    private static void Clear(ScrollList list)
    {
        // Walks over a copy, because destroying a row changes the very collection of children
        // being enumerated.
        foreach (var row in list.Content.Children.ToList()) row.Destroy();
    }

    /// <summary>
    /// AddChild puts the row last, so it is moved to the front afterwards; the move needs the row
    /// to have its parent already.
    /// </summary>
    private static void Top(ScrollList list, View row)
    {
        list.Content.AddChild(row);
        row.SetAsFirstSibling();
    }
}
