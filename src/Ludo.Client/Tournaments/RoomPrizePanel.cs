/*
 * Builds the prize box and the controller that fills it. The views are created empty and handed to
 * a CurrentRoomInfoController on the owner, which hides the box and rows at its start and shows
 * them once the tournament's answer has arrived. The box is returned without a parent, so the
 * caller places it.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Tournaments;

/// <summary>The game screen's small prize table: a row per place (place, amount) and the total.</summary>
public static class RoomPrizePanel
{
    public const string ViewName = "RoomPrizes";

    /// <summary>Builds the box; <paramref name="owner"/> (always shown) carries its controller, since the box itself stays
    /// hidden until a tournament's table is in.</summary>
    public static View Build(Theme theme, View owner)
    {
        var box = Styles.Panel(theme, ViewName, Palette.BackgroundDeep);
        box.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Tiny, CrossAlign = Align.Stretch, Padding = new Thickness(theme.Spacing.Medium, theme.Spacing.Small) };
        box.AddChild(Ui.Translated(Styles.Text(theme, "Title", "", TextStyle.Caption, Palette.TextMuted), Key("tournament.prizes")));
        // The three lists run in parallel: index 0 is place 1 in each, and the controller uses one
        // index across them.
        var amounts = new List<View>();
        var rows = new List<View>();
        var places = new List<View>();
        // Four rows are needed even for smaller tables: the controller writes amounts 0 to 3
        // whenever the seat count is not 2. With 2 seats it shows only the first two rows.
        for (var place = 0; place < 4; place++)
        {
            var row = box.AddChild(Layouts.Row("Place" + place, theme.Spacing.Medium, main: Align.Stretch));
            places.Add(row.AddChild(Ui.Translated(Styles.Text(theme, "PlaceLabel", "", TextStyle.Caption, Palette.TextMuted), Key("tournament.place", place + 1))));
            amounts.Add(row.AddChild(Styles.Text(theme, "Amount", "", TextStyle.Caption, bold: true)));
            rows.Add(row);
        }
        var total = box.AddChild(Layouts.Row("Total", theme.Spacing.Medium, main: Align.Stretch));
        total.AddChild(Ui.Translated(Styles.Text(theme, "TotalLabel", "", TextStyle.Caption, Palette.TextMuted), Key("tournament.total")));
        var prize = total.AddChild(Styles.Text(theme, "TotalAmount", "", TextStyle.Body, Palette.Accent, bold: true));
        // The controller gets the total's amount view separately, as it is not one of the places.
        owner.AddElement(new CurrentRoomInfoController { priceText = amounts, priceTextParents = rows, winningTextParents = places, prize = prize, Box = box });
        return box;
    }
}
