/*
 * Builds the view trees for the start screen's tab pages and hands each one back in a record with
 * the controls that a caller still has to wire, since no click handler is attached here. Offline
 * serves both offline tabs, switched by its vsCpu flag, while Online and Private build one page
 * each. They start from the same Page column and fill it through the Group, SeatChoices and Choice
 * helpers. Button, Text and Cell are also used by OnlinePanels for its overlays. The class holds
 * no state, so each call makes fresh views from the theme it is given.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.StartScreen;

/// <summary>An offline page: its hint, the seat-count choice and, for pass and play, a name field per further seat.</summary>
internal sealed record OfflinePage(View Root, IReadOnlyList<TextButton> Choices, IReadOnlyList<TextField> NameFields);

/// <summary>
/// Both lists are ordered by position: Choices[i] stands for i + 2 players and Bets[i] for
/// OnlineMenu.BetChoices[i]. OnlineMenu.Show marks a chosen button by its index, so a changed order
/// would mark the wrong one.
/// </summary>
internal sealed record OnlinePage(View Root, IReadOnlyList<TextButton> Choices, IReadOnlyList<TextButton> Bets);

/// <summary>
/// CodeInput is the bare view that carries the text input, the kind OnlineMenu reads through its
/// Input.Text; Choices[i] again stands for i + 2 players.
/// </summary>
internal sealed record PrivatePage(View Root, IReadOnlyList<TextButton> Choices, View CodeInput, TextButton Join);

/// <summary>The start screen's four tab pages, each a column of labelled choices.</summary>
internal static class MenuPage
{
    /// <summary>Longest name a pass-and-play seat takes: it must fit the seat's panel in the match.</summary>
    public const int NameLength = 14;

    /// <summary>
    /// With vsCpu true the page ends at the seat choice and NameFields is an empty list, not null,
    /// so callers can loop over it either way.
    /// </summary>
    public static OfflinePage Offline(Theme theme, string name, TextKey hint, bool vsCpu)
    {
        var page = Page(theme, name);
        page.AddChild(Text(theme, "Hint", hint, wrap: true));
        page.AddChild(Text(theme, "SeatsLabel", Key("start.number_of_players"), TextStyle.Caption, Palette.TextMuted));
        var row = page.AddChild(Layouts.Row("Seats", theme.Spacing.Large, main: Align.Center));
        var choices = SeatChoices(theme, row, seats => PlayPage.SeatButton(vsCpu, seats), wide: true);
        var fields = new List<TextField>();
        if (!vsCpu)
        {
            var names = page.AddChild(Layouts.Row("PlayerNames", theme.Spacing.Medium, cross: Align.Start, main: Align.Center));
            // Seat 0 gets no field, so NameFields[0] belongs to seat 1. Three fields are built
            // whatever seat count is chosen.
            for (var seat = 1; seat < 4; seat++)
            {
                var field = names.Add(new TextField(theme, PlayPage.PlayerNameField(seat), "", new TextFieldOptions { MaxLength = NameLength }));
                // Seats count from 0 but captions from 1: seat 1 is shown as player 2, seat 3 as
                // player 4.
                Ui.Translated(field.Caption, Key("start.pass_and_play.player", seat + 1));
                field.Field.AddElement(new Ludo.Engine.Localization.TranslatedPlaceholder("start.pass_and_play.type_name"));
                field.Sizing.Width = SizeRule.Fill().AtMost(theme.Spacing.Huge * 6);
                fields.Add(field);
            }
        }
        return new OfflinePage(page, choices, fields);
    }

    public static OnlinePage Online(Theme theme)
    {
        var page = Page(theme, PlayPage.OnlinePageName);
        page.AddChild(Text(theme, "Hint", Key("start.online.hint"), wrap: true));
        var row = page.AddChild(Layouts.Row("Choices", theme.Spacing.Huge, cross: Align.Start, main: Align.Center));
        var seats = row.AddChild(Group(theme, "SeatsGroup", "SeatsLabel", Key("start.number_of_players")));
        // The search starts at the group, not the page, because the bet group below has a row
        // named "Buttons" too.
        var choices = SeatChoices(theme, seats.Find("Buttons")!, PlayPage.OnlineSeatButton, wide: false);
        var bets = row.AddChild(Group(theme, "BetGroup", "BetLabel", Key("start.online.entry")));
        var betButtons = new List<TextButton>();
        for (var i = 0; i < OnlineMenu.BetChoices.Length; i++)
        {
            var bet = OnlineMenu.BetChoices[i];
            // The view is named by the index i, not the amount, so BetChoices can change its
            // amounts without renaming buttons. With [0, 10, 50], index 0 reads as free and index
            // 2 as an entry of 50.
            var button = Choice(theme, PlayPage.BetButton(i), bet == 0 ? Key("start.online.free") : Key("start.online.entry_amount", bet), wide: false);
            button.Root.Text!.FontSize = theme.Type.Button;
            bets.Find("Buttons")!.AddChild(button.Root);
            betButtons.Add(button);
        }
        page.AddChild(Text(theme, "OnlineNote", Key("start.online.note"), TextStyle.Caption, Palette.TextMuted, wrap: true));
        return new OnlinePage(page, choices, betButtons);
    }

    public static PrivatePage Private(Theme theme)
    {
        var page = Page(theme, PlayPage.PrivatePageName);
        page.AddChild(Text(theme, "Hint", Key("start.private.hint"), wrap: true));
        var row = page.AddChild(Layouts.Row("Choices", theme.Spacing.Huge, cross: Align.Start, main: Align.Center));
        var seats = row.AddChild(Group(theme, "SeatsGroup", "SeatsLabel", Key("start.private.players")));
        var choices = SeatChoices(theme, seats.Find("Buttons")!, PlayPage.PrivateSeatButton, wide: false);
        var code = row.AddChild(Group(theme, "CodeGroup", "CodeLabel", Key("start.private.join_with_code")));
        var buttons = code.Find("Buttons")!;
        // A room code is read back and typed by people: plain digits, never masked.
        var input = buttons.AddChild(new View(PlayPage.CodeInput)
        {
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BackgroundDeep, Outline = Palette.PanelLight, OutlineWidth = 2, CornerRadius = theme.Radius.Small },
            Text = new TextContent { FontSize = theme.Type.Title, Bold = true, Color = Palette.TextPrimary },
            Input = new TextInputBehaviour { Placeholder = "000000", CharacterLimit = 6, ContentType = InputContentType.IntegerNumber },
            Sizing = new Sizing { Width = SizeRule.Fixed(theme.Spacing.Huge * 5), Height = SizeRule.Fixed(ChoiceHeight(theme, wide: false)) },
        });
        var join = Button(theme, PlayPage.JoinButton, Key("common.join"));
        // Same height as the code input beside it, so the two line up in the row.
        join.Sizing.Height = SizeRule.Fixed(ChoiceHeight(theme, wide: false));
        buttons.AddChild(join.Root);
        page.AddChild(Text(theme, "PrivateNote", Key("start.private.note"), TextStyle.Caption, Palette.TextMuted, wrap: true));
        return new PrivatePage(page, choices, input, join);
    }

    /// <summary>A translated button of the game's look.</summary>
    public static TextButton Button(Theme theme, string name, TextKey text, ButtonKind kind = ButtonKind.Primary, bool small = false)
    {
        var button = new TextButton(theme, name, "", kind: kind, small: small);
        Ui.Translated(button.Root, text);
        return button;
    }

    /// <summary>Puts a view in a grid cell.</summary>
    public static View Cell(View view, int column, int row)
    {
        // Changes the view it is given and returns that same view, so the call can sit inside
        // AddChild.
        view.Sizing.Column = column;
        view.Sizing.Row = row;
        return view;
    }

    public static View Text(Theme theme, string name, TextKey text, TextStyle style = TextStyle.Body, ColorRgba? colour = null, bool wrap = false) =>
        Ui.Translated(Styles.Text(theme, name, "", style, colour, wrap: wrap), text);

    private static View Page(Theme theme, string name) =>
        Layouts.Column(name, theme.Spacing.Medium, new Thickness(theme.Spacing.Medium, theme.Spacing.Small), cross: Align.Stretch, main: Align.Center);

    /// <summary>A caption over a row of buttons (the row is named "Buttons").</summary>
    private static View Group(Theme theme, string name, string labelName, TextKey label)
    {
        // Callers fetch the row with Find("Buttons")! and add to it, so renaming it here breaks
        // them at run time, not at compile time.
        var group = Layouts.Column(name, theme.Spacing.Small, cross: Align.Center);
        group.AddChild(Text(theme, labelName, label, TextStyle.Caption, Palette.TextMuted));
        group.AddChild(Layouts.Row("Buttons", theme.Spacing.Medium));
        return group;
    }

    /// <summary>
    /// Adds the buttons to the row and returns them in the same order, with the button for n seats
    /// at index n - 2. The name callback turns a seat count into the view name, which lets each
    /// page keep its own names.
    /// </summary>
    private static List<TextButton> SeatChoices(Theme theme, View row, Func<int, string> name, bool wide)
    {
        var buttons = new List<TextButton>();
        for (var seats = 2; seats <= 4; seats++)
        {
            // A bare digit needs no translation, so it is set directly and formatted independently
            // of the device's culture.
            var button = new TextButton(theme, name(seats), seats.ToString(System.Globalization.CultureInfo.InvariantCulture), kind: ButtonKind.Secondary);
            Shape(theme, button, wide);
            button.Root.Text!.FontSize = theme.Type.Display;
            row.AddChild(button.Root);
            buttons.Add(button);
        }
        return buttons;
    }

    /// <summary>
    /// Leaves the font size to the caller, unlike SeatChoices, which sets its own.
    /// </summary>
    private static TextButton Choice(Theme theme, string name, TextKey text, bool wide)
    {
        var button = new TextButton(theme, name, "", kind: ButtonKind.Secondary);
        Ui.Translated(button.Root, text);
        Shape(theme, button, wide);
        return button;
    }

    // The chosen choice is disabled, yet must read as chosen, not as dimmed.
    private static void Shape(Theme theme, TextButton button, bool wide)
    {
        // A minimum rather than a fixed width, so a longer translated label can widen the button.
        button.Sizing.Width = SizeRule.Auto.AtLeast(wide ? theme.Spacing.Huge * 3.5f : theme.Spacing.Huge * 2.4f);
        button.Sizing.Height = SizeRule.Fixed(ChoiceHeight(theme, wide));
        // Set as a callback so that full opacity is restored on each look change, not just once
        // when the button is built.
        button.LookChanged = (b, _) => b.Root.Opacity = 1;
    }

    /// <summary>
    /// Shared by the choice buttons, the code input and Join, so a change here keeps them level.
    /// </summary>
    private static float ChoiceHeight(Theme theme, bool wide) => theme.Controls.ButtonHeight + (wide ? theme.Spacing.Large : theme.Spacing.Small);
}
