/*
 * Builds a pop-up with a title, four place rows and a Close button, and gives access to the rows'
 * amounts by index. The constructor creates the whole tree once; afterwards a card only changes
 * amounts through SetAmount and works the window through Modal.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Tournaments;

/// <summary>A card's prize table: four rows (place and amount; the amount is each row's child 1) and Close.</summary>
public sealed class PrizeTablePanel
{
    public const string ViewName = "PrizeDetails";

    public PrizeTablePanel(Theme theme)
    {
        Modal = new Modal(theme, ViewName, closeOnBackdrop: true);
        var body = Modal.Body;
        body.Sizing.Width = SizeRule.Fixed(theme.Spacing.Huge * 14);
        ((FlowContainer)body.Container!).CrossAlign = Align.Stretch;
        body.Container.Padding = new Thickness(theme.Spacing.Huge, theme.Spacing.Large);
        ((FlowContainer)body.Container).Spacing = theme.Spacing.Medium;
        body.AddChild(Ui.Translated(Styles.Text(theme, "Title", "", TextStyle.Title, Palette.Accent), Key("tournament.prize_table")));
        Content = body.AddChild(Layouts.Column("Rows", theme.Spacing.Small, cross: Align.Stretch));
        // The index starts at 0 but the label at 1, so row 0 reads as place 1. The label must be
        // added before the amount, because Amount and SetAmount look for the amount at child 1.
        for (var place = 0; place < 4; place++)
        {
            var row = Content.AddChild(Layouts.Row("Row" + place, theme.Spacing.Large, main: Align.Stretch));
            row.AddChild(Ui.Translated(Styles.Text(theme, "Place", "", TextStyle.Body, Palette.TextMuted), Key("tournament.place", place + 1)));
            row.AddChild(Styles.Text(theme, "Amount", "₹ 0", TextStyle.Body, bold: true));
        }
        var close = new TextButton(theme, "ClosePrizes", "", Modal.Close, ButtonKind.Secondary);
        Ui.Translated(close.Root, Key("common.close"));
        close.Sizing.HorizontalAlign = Align.Center;
        body.Add(close);
    }

    public Modal Modal { get; }

    /// <summary>The table's content: four rows, place 1 first.</summary>
    public View Content { get; }

    /// <summary>
    /// Takes 0 to 3; this works as a plain child index because Content holds nothing but the rows.
    /// </summary>
    public View Row(int place) => Content.GetChild(place);

    public string Amount(int place) => Row(place).GetChild(1).Text!.Value;

    /// <summary>
    /// Writes the text as given, so the caller supplies the currency sign too, as in the starting
    /// "₹ 0".
    /// </summary>
    public void SetAmount(int place, string text) => Row(place).GetChild(1).Text!.Value = text;
}
