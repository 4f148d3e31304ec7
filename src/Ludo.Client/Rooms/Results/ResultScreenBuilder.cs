/*
 * Assembles the view trees of the result screen and of the plain winner panel, then attaches the
 * controllers that fill them during play. Build works from the outside in: overlay, results panel,
 * the panel's rows from top to bottom, then the loader, and last the WonUIController, which takes
 * references to the views made before it. Names, points, prizes and pictures stay empty here, and
 * the controllers write them when a match ends. The builder keeps no state between calls.
 */
using System.Globalization;
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.Results;

/// <summary>
/// Builds the result screen: a dimmed full-screen overlay holding the results panel (its first
/// child) and the loader. Both start hidden with the screen.
/// </summary>
public static class ResultScreenBuilder
{
    /// <summary>
    /// WonUIController.ShowWonUI stops at the shorter of seats and cards, so a seat beyond this
    /// count would get no card.
    /// </summary>
    public const int CardCount = 4;

    // The results table: one set of columns for the header and every card.
    private const float PanelWidth = 780;
    private const float CardHeight = 72;
    /// <summary>
    /// Badge, avatar, name, points and prize, in that order; the column numbers passed to Cell
    /// index this array. The fixed columns take 56 + 64 + 120 + 160 = 400, and the name gets what
    /// padding and spacing leave of the panel's width.
    /// </summary>
    private static readonly SizeRule[] TableColumns = [SizeRule.Fixed(56), SizeRule.Fixed(64), SizeRule.Fill(), SizeRule.Fixed(120), SizeRule.Fixed(160)];

    /// <summary>
    /// Indexed by card, so it needs at least CardCount entries.
    /// </summary>
    private static readonly ColorRgba[] RankBadges = { Palette.Accent, Palette.TextMuted, Palette.AccentDark, Palette.Panel };

    private static Theme Theme => GameTheme.Instance;

    /// <summary>Creates the screen under <paramref name="parent"/> (hidden) and answers its controller.</summary>
    public static WonUIController Build(View parent)
    {
        var screen = Overlay("WonUI");
        parent.AddChild(screen);

        // The panel must be added before the loader: WonUIController.ResultsContent takes child 0
        // and hides it while the loader, its sibling, stays visible.
        var panel = screen.AddChild(Box("Results", Palette.Accent));
        panel.Sizing.Width = SizeRule.Fixed(PanelWidth);
        panel.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = Theme.Spacing.Small + 2, CrossAlign = Align.Stretch, Padding = new Thickness(Theme.Spacing.Huge, Theme.Spacing.Large) };
        var title = panel.AddChild(Text("Title", Key("result.title"), TextStyle.Display, Palette.Accent));
        title.Sizing.HorizontalAlign = Align.Center;
        AddColumnHeaders(panel);
        // ToList runs AddCard at once, which places the cards between the headers and the player's
        // own lines. The list order is the rank order that ShowWonUI fills.
        var cards = Enumerable.Range(0, CardCount).Select(i => AddCard(panel, i)).ToList();

        var mine = panel.AddChild(Layouts.Grid("MyResult", [SizeRule.Fill(), SizeRule.Fill()], spacing: Theme.Spacing.Medium));
        mine.Sizing.Margin = new Thickness(0, Theme.Spacing.Small, 0, 0);
        // The empty argument holds the place until SetMyWonInfo sets the rank; the prize line
        // works the same way.
        var rankText = mine.AddChild(Text("RankText", Key("result.your_rank", ""), TextStyle.Title, Palette.TextPrimary, bold: false));
        var prizeText = mine.AddChild(Text("PrizeText", Key("result.you_got", ""), TextStyle.Title, Palette.Accent));
        var notConfirmed = panel.AddChild(Text("NotConfirmed", Key("result.not_confirmed"), TextStyle.Body, Palette.Danger, bold: false));
        // Stays hidden unless a player who waited behind the loader gets a first answer that does
        // not confirm the result.
        notConfirmed.SetActive(false);
        var home = new TextButton(Theme, "Home", ClientText.English(Key("result.home")));
        Ui.Translated(home.Root, Key("result.home"));
        home.Root.Sizing.HorizontalAlign = Align.Center;
        // A longer translated label can widen the button, and a short one keeps it at 240.
        home.Root.Sizing.Width = SizeRule.Auto.AtLeast(240);
        panel.AddChild(home.Root);

        var loader = screen.AddChild(BuildLoader());
        loader.SetActive(false);

        var controller = screen.AddElement(new WonUIController
        {
            rankText = rankText,
            prizeAmountText = prizeText,
            loader = loader,
            notConfirmedText = notConfirmed,
            wonPlayerCards = cards,
        });
        // Wired last because the controller has to exist first; GoHome passes the click on as
        // HomeClicked.
        home.OnClick(controller.GoHome);
        return controller;
    }

    /// <summary>Creates the plain winner panel under <paramref name="parent"/> (hidden).</summary>
    public static WinPanelController BuildWinPanel(View parent)
    {
        // The panel's text stays empty until SetPlayerWon writes it and activates the overlay.
        var screen = Overlay("WinPanel");
        parent.AddChild(screen);
        var panel = screen.AddChild(Box("Panel", Palette.Accent));
        panel.Container = new FrameContainer { Padding = new Thickness(Theme.Spacing.Huge) };
        var text = panel.AddChild(Styles.Text(Theme, "PlayerWon", "", TextStyle.Display, Palette.Accent));
        return screen.AddElement(new WinPanelController { playerWonText = text });
    }

    /// <summary>
    /// Makes the root of either screen: it blocks the pointer for what lies beneath and stays
    /// inactive until its controller shows it.
    /// </summary>
    private static View Overlay(string name)
    {
        var screen = Layouts.Screen(name);
        screen.BlocksPointer = true;
        screen.Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.BackgroundDeep.WithAlpha(210) };
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Starts at column 2, so the badge and avatar columns have no heading. Using TableRow keeps
    /// the headings in line with the cards.
    /// </summary>
    private static void AddColumnHeaders(View panel)
    {
        var header = panel.AddChild(TableRow("Headers"));
        header.AddChild(Cell(Text("PlayerHeader", Key("result.header.player"), TextStyle.Body, Palette.TextMuted, bold: false, align: TextAlign.Left), 2));
        header.AddChild(Cell(Text("PointsHeader", Key("result.header.points"), TextStyle.Body, Palette.TextMuted, bold: false), 3));
        header.AddChild(Cell(Text("PrizeHeader", Key("result.header.prize"), TextStyle.Body, Palette.TextMuted, bold: false), 4));
    }

    /// <summary>
    /// Builds one rank's row, with index counted from 0: index 0 is named Card1 and its badge reads
    /// 1.
    /// </summary>
    private static WonPlayerCard AddCard(View panel, int index)
    {
        var card = panel.AddChild(TableRow($"Card{index + 1}"));
        card.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.PanelLight, CornerRadius = Theme.Radius.Medium };
        card.Sizing.Height = SizeRule.Fixed(CardHeight);

        // The last badge is filled with the panel colour, so its digit takes the light-on-panel
        // text colour instead of the deep background colour used on the others.
        var badge = card.AddChild(Cell(new View("Rank")
        {
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = RankBadges[index] },
            Text = new TextContent { Value = (index + 1).ToString(CultureInfo.InvariantCulture), FontSize = Theme.Type.Button, Bold = true, Color = index == CardCount - 1 ? Palette.TextPrimary : Palette.BackgroundDeep },
        }, 0, square: 48));
        // Frame and picture share column 1, both centred: 60 against 52 leaves a ring of 4 on each
        // side, outlined in the badge's colour.
        card.AddChild(Cell(new View("AvatarFrame")
        {
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.Panel, Outline = badge.Shape!.Fill, OutlineWidth = 2 },
        }, 1, square: 60));
        var avatar = card.AddChild(Cell(new View("Avatar")
        {
            Image = new ImageContent { PreserveAspect = true, Circular = true },
        }, 1, square: 52));
        var name = card.AddChild(Cell(Styles.Text(Theme, "Name", "", TextStyle.Body, bold: true, align: TextAlign.Left), 2));
        var points = card.AddChild(Cell(Styles.Text(Theme, "Points", "", TextStyle.Body), 3));
        var prize = card.AddChild(Cell(Styles.Text(Theme, "Prize", "", TextStyle.Body, Palette.Accent, bold: true), 4));

        // SetPlayerInfo activates the card, so in a match of two seats the third and fourth stay
        // hidden.
        card.SetActive(false);
        return card.AddElement(new WonPlayerCard { playerNameText = name, pointsText = points, prizeAmount = prize, playerAvatar = avatar });
    }

    /// <summary>
    /// Header and cards both come from here, so a change to the columns, spacing or padding moves
    /// them together.
    /// </summary>
    private static View TableRow(string name)
    {
        var row = Layouts.Grid(name, TableColumns, spacing: Theme.Spacing.Small);
        ((GridContainer)row.Container!).Padding = new Thickness(Theme.Spacing.Small, 0);
        return row;
    }

    /// <summary>
    /// Places a view in the row's single line and returns it, so calls can be nested in AddChild. A
    /// square of 0 leaves the view's own size alone.
    /// </summary>
    private static View Cell(View view, int column, float square = 0)
    {
        if (view.Text is { Align: TextAlign.Left }) view.Sizing.HorizontalAlign = Align.Start;
        view.Sizing.Column = column;
        view.Sizing.Row = 0;
        view.Sizing.VerticalAlign = Align.Center;
        // A square is centred in its column: the 48 badge in the 56 column leaves 4 on each side.
        if (square > 0)
        {
            view.Sizing.Width = SizeRule.Fixed(square);
            view.Sizing.Height = SizeRule.Fixed(square);
            view.Sizing.HorizontalAlign = Align.Center;
        }
        return view;
    }

    private static View BuildLoader()
    {
        var loader = Box("Loader", Palette.PanelLight);
        loader.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = Theme.Spacing.Large, CrossAlign = Align.Center, Padding = new Thickness(Theme.Spacing.Huge, Theme.Spacing.Large) };
        loader.AddChild(Styles.Spinner(Theme, "Spinner", 90));
        loader.AddChild(Text("Message", Key("result.confirming"), TextStyle.Body, Palette.TextMuted, bold: false));
        return loader;
    }

    private static View Box(string name, ColorRgba outline) => new(name)
    {
        Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Panel, Outline = outline, OutlineWidth = 3, CornerRadius = Theme.Radius.Large },
    };

    /// <summary>
    /// Only for texts with a translation key; texts filled from match data call Styles.Text
    /// directly with an empty value.
    /// </summary>
    private static View Text(string name, TextKey value, TextStyle style, ColorRgba colour, bool bold = true, TextAlign align = TextAlign.Center) =>
        Ui.Translated(Styles.Text(Theme, name, "", style, colour, bold, align: align), value);
}
