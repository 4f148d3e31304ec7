/*
 * Builds the whole view tree of a match in one pass and wires it to the controllers that run it.
 * Build goes from back to front, because later children lie over earlier ones: background, columns
 * and board, then the overlays. The views the match drives are gathered in a MatchViews for
 * OfflineGameplay, which the board and the seats then take in turn. One index, the screen seat
 * from 0 to 3, ties a corner panel to its pawns and its OfflinePlayerController. The match joins
 * the root last, after SetSeats has given it the seats.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Controller;
using Ludo.Client.Match.Panel;
using Ludo.Client.Match.Seats;
using Ludo.Engine.Components;
using Ludo.Engine.Hosting;
using Ludo.Engine.Layout;
using Ludo.Engine.Localization;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Match.Screen;

/// <summary>
/// The game screen: the board in the middle, fitted to the room the side columns leave; each side
/// column holds two seat corners with, between them, the match clock and the way out (left) or the
/// messages (right); over it all the overlays (waiting, banners, errors, the leave question, results).
/// </summary>
public sealed class GameScreen(string name, Func<View, IMatchResultScreen?>? buildResultScreen = null) : Engine.Screens.Screen
{
    // The side columns' width: a seat card and its margin.
    private const float SideColumnWidth = 300;

    public override string Name => name;

    /// <summary>Rolls follow the match's test sequence.</summary>
    public bool TestRolls { get; init; }

    /// <summary>
    /// These exact strings are what a quick button sends, and the position in the array numbers its
    /// view. A text found in PictureNames.EmojiNames becomes a picture button, the rest become
    /// worded ones. A new worded message also needs its own case in QuickMessageKey, which labels
    /// everything but "Good game!" with the hurry-up text.
    /// </summary>
    public static readonly string[] QuickMessages = { "smile", "laugh", "wow", "thumbsup", "Good game!", "Hurry up!" };

    /// <summary>The label of a worded quick message; the words sent stay the English ones.</summary>
    private static TextKey QuickMessageKey(string message) => Key(message == "Good game!" ? "match.quick.good_game" : "match.quick.hurry_up");

    public override void Build(View root, EngineHost host)
    {
        var theme = GameTheme.Instance;
        root.AddChild(new View("Background") { StretchToParent = true, Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.Background } });
        // Catches clicks on empty room while a statistics pop-up is open, so a click beside it closes it.
        var clickAway = root.AddChild(new View("ClickAway") { StretchToParent = true, Button = new ButtonBehaviour() });

        var settings = MatchBoardSettings.ForScreen(name);
        var layout = root.AddChild(new View("MatchLayout")
        {
            StretchToParent = true,
            Container = new FlowContainer { Axis = Axis.Horizontal, Spacing = theme.Spacing.Medium, Padding = new Thickness(theme.Spacing.Medium), CrossAlign = Align.Stretch },
        });
        var left = layout.AddChild(SideColumn("LeftColumn"));
        // The columns are fixed at 300, so the board frame alone takes the width that is left; the
        // order of adding is the order from left to right.
        var boardFrame = layout.AddChild(Layouts.Frame("BoardFrame").Sized(SizeRule.Fill(), SizeRule.Fill()));
        var right = layout.AddChild(SideColumn("RightColumn"));

        // Indexed by screen seat. Seats 1 and 2 sit in the top row of their columns, so their turn
        // arrow goes below the card; seats 0 and 3 sit at the bottom and have it above.
        var corners = new SeatPanel[4];
        for (var k = 0; k < 4; k++) corners[k] = new SeatPanel(theme, k, arrowBelow: k is 1 or 2);

        // Left: seat 1 above, seat 0 below, the clock and the buttons between them.
        Place(left, corners[1].Root, 0);
        var clockBack = left.AddChild(MatchLooks.Box("ClockBack", Palette.BackgroundDeep, Palette.PanelLight, theme.Radius.Medium));
        // Spans rows 2 and 3 and is added before the label and the timer, which stand in those
        // rows, so it lies behind them as their backdrop.
        Place(clockBack, 2, rowSpan: 2);
        clockBack.Sizing.Width = SizeRule.Fixed(SideColumnWidth - 2 * theme.Spacing.Huge);
        clockBack.Sizing.HorizontalAlign = Align.Center;
        var clockLabel = left.AddChild(MatchLooks.Text(theme, "ClockLabel", Key("match.time_left"), TextStyle.Caption, theme.Palette.TextMuted));
        Place(clockLabel, 2, margin: new Thickness(0, theme.Spacing.Small, 0, 0));
        var timerText = left.AddChild(Styles.Text(theme, "Timer", "--:--", TextStyle.Display));
        Place(timerText, 3, margin: new Thickness(0, 0, 0, theme.Spacing.Small));
        var buttons = left.AddChild(Layouts.Row("Buttons", theme.Spacing.Small, main: Align.Center));
        Place(buttons, 4, margin: new Thickness(0, theme.Spacing.Medium, 0, 0));
        // No click handler yet: it needs the match and the leave question, which are built further
        // down.
        var leave = buttons.Add(MatchLooks.Button(theme, "LeaveButton", Key("common.leave"), kind: ButtonKind.Danger, small: true));
        buttons.Add(MatchLooks.Button(theme, "HelpButton", Key("help.button"), () => HowToPlayPopup.Open(root), ButtonKind.Secondary, small: true));
        Place(left, corners[0].Root, 6);

        // Right: seat 2 above, seat 3 below, the messages between them.
        Place(right, corners[2].Root, 0);
        var chat = right.AddChild(Layouts.Column("ChatBox", theme.Spacing.Small, cross: Align.Center));
        Place(chat, 2, rowSpan: 3);
        chat.Sizing.VerticalAlign = Align.Center;
        chat.AddChild(MatchLooks.Text(theme, "ChatLabel", Key("match.say_something"), TextStyle.Caption, theme.Palette.TextMuted));
        var messageBox = chat.AddChild(MatchLooks.Box("MessageBox", ColorRgba.White, Palette.PanelLight, theme.Radius.Small).Sized(SizeRule.Fixed(SideColumnWidth - theme.Spacing.Huge), SizeRule.Fixed(46)));
        messageBox.Input = new TextInputBehaviour { Placeholder = ClientText.English(Key("match.type_and_enter")), CharacterLimit = 40 };
        messageBox.AddElement(new TranslatedPlaceholder("match.type_and_enter"));
        messageBox.Text = new TextContent { FontSize = theme.Type.Caption, Color = Palette.BackgroundDeep, Align = TextAlign.Left };
        var emojiRow = chat.AddChild(Layouts.Row("EmojiRow", theme.Spacing.Small));
        var wordRow = chat.AddChild(Layouts.Row("WordRow", theme.Spacing.Small));
        // Holds one button per quick message in the order of QuickMessages, whichever row it
        // stands in; the Zip that attaches the handlers relies on that order.
        var quick = new List<View>();
        for (var i = 0; i < QuickMessages.Length; i++)
        {
            var message = QuickMessages[i];
            if (PictureNames.EmojiNames.Contains(message))
            {
                var button = emojiRow.AddChild(MatchLooks.Box($"Quick{i}", Palette.PanelLight, Palette.PanelLight.Lerp(ColorRgba.Black, 0.3f), theme.Radius.Medium).Sized(SizeRule.Fixed(52), SizeRule.Fixed(52)));
                button.Button = new ButtonBehaviour();
                button.Container = new FrameContainer();
                button.AddChild(new View("Emoji") { Image = new ImageContent { Picture = Picture.Named(PictureNames.Emoji(message)), PreserveAspect = true } }.Sized(SizeRule.Fixed(40), SizeRule.Fixed(40)));
                quick.Add(button);
            }
            else
            {
                var button = wordRow.Add(MatchLooks.Button(theme, $"Quick{i}", QuickMessageKey(message), kind: ButtonKind.Secondary, small: true));
                button.Root.Text!.FontSize = theme.Type.Caption - 2;
                button.Root.Sizing.ContentPadding = new System.Numerics.Vector2(theme.Spacing.Medium, 0);
                button.Root.Sizing.Height = SizeRule.Fixed(44);
                quick.Add(button.Root);
            }
        }
        Place(right, corners[3].Root, 6);

        // The board keeps its own geometry and is scaled into the largest square the frame holds.
        var boardHolder = boardFrame.AddChild(new View("BoardHolder").Sized(SizeRule.Fill(), SizeRule.Fill()));
        boardHolder.Sizing.AspectRatio = 1;

        // Overlays, front-most last.
        var waiting = root.AddChild(Layouts.Screen("WaitingPanel"));
        waiting.AddChild(Styles.Dimmer(theme, "Dim"));
        var waitingCard = waiting.AddChild(MatchLooks.Box("Card", theme.Palette.Surface, theme.Palette.Accent, theme.Radius.Large));
        waitingCard.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Large, CrossAlign = Align.Center, Padding = new Thickness(theme.Spacing.Huge, theme.Spacing.Large) };
        var waitingText = waitingCard.AddChild(MatchLooks.Text(theme, "Text", Key("match.get_ready"), TextStyle.Title));
        waitingCard.AddChild(Styles.Spinner(theme, "Loader"));

        var banners = root.AddChild(Layouts.Screen("Banners"));
        var homeBox = banners.AddChild(Banner(theme, "HomeBanner", Key("match.home"), Palette.Success));
        var skipBox = banners.AddChild(Banner(theme, "SkipBanner", Key("match.three_sixes"), Palette.Danger));

        var loader = root.Add(new LoaderOverlay(theme, "Loader"));
        Ui.Translated(loader.Status, Key("match.leaving"));

        var messagePanel = root.Add(new MessagePanel(theme, "ErrorPanel"));
        Ui.Translated(messagePanel.Ok.Root, Key("common.ok"));
        var errorPanel = messagePanel.Root.AddElement(new ErrorPanelController(messagePanel));

        var leaveConfirm = root.Add(new LeaveConfirmation(theme));

        // Runs after the other overlays are in place, so what the builder adds to the root comes
        // in front of them. Without a builder the result is null, and the match is created with no
        // result screen.
        var resultScreen = buildResultScreen?.Invoke(root);

        var matchViews = new MatchViews
        {
            waitingForPlayersPanel = waiting,
            waitingText = waitingText,
            timerText = timerText,
            loader = loader.Root,
            homebox = homeBox,
            skipbox = skipBox,
            leaveButton = leave.Root,
        };
        // Created before the board and the seats because both take it as an argument, though it
        // joins the view tree only at the end of Build.
        var match = new OfflineGameplay(settings, matchViews, errorPanel, resultScreen) { inTestMode = TestRolls };

        var board = BoardBuilder.Build(boardHolder, BoardLayout.LoadDefault(), settings, match);
        BoardBuilder.FitToParent(board.Board);
        MovePopUps.AddTo(board, theme);

        var seats = new List<OfflinePlayerController>();
        // Each pass joins the parts that share index k: the panel controller on the corner's view,
        // the seat's pawns, and a seat controller on a view of its own. Position k in seats is
        // therefore screen seat k.
        for (var k = 0; k < 4; k++)
        {
            var panelView = corners[k].Views;
            var panel = panelView.Root.AddElement(new PlayerInfoUIController(panelView));
            var seatView = root.AddChild(new View($"Seat{k}"));
            seats.Add(seatView.AddElement(new OfflinePlayerController(match, k, panel, board.PawnsBySeat[k])));
            // Chat goes out only through the panel of seat 0, the local player's, so the other
            // three passes stop here.
            if (k != 0) continue;
            messageBox.Input.EndEdit += text =>
            {
                panel.OnEndEditInput(text);
                // A sent message leaves the box empty for the next one.
                messageBox.Input.Text = "";
            };
            // Quick messages take the same route as typed ones. Each listener captures its own
            // quickMessage, so a button sends its array text even when its label is translated.
            foreach (var (button, quickMessage) in quick.Zip(QuickMessages))
                button.Button!.AddListener(() => panel.OnEndEditInput(quickMessage));
        }

        // Online, leaving gives the seat away: ask first. Offline nothing is lost, so it leaves at once.
        leave.OnClick(() =>
        {
            if (match.IsOfflineMode) match.menu();
            else leaveConfirm.Open();
        });
        leaveConfirm.Confirmed += match.menu;
        root.AddElement(new ShownWhileAny(clickAway, [.. corners.Select(c => c.Views.player_information)]));
        match.SetSeats(seats);
        root.AddElement(match);
    }

    /// <summary>A side column: a corner at the top (row 0), room (1), up to three rows of its own (2–4), room (5), a corner at the bottom (6).</summary>
    private static View SideColumn(string name)
    {
        // Rows 1 and 5 are the only ones that fill, so they take up the spare height and hold the
        // middle block away from both corners; the other rows are as high as their content.
        var column = Layouts.Grid(name, [SizeRule.Fill()], [SizeRule.Auto, SizeRule.Fill(), SizeRule.Auto, SizeRule.Auto, SizeRule.Auto, SizeRule.Fill(), SizeRule.Auto]);
        column.Sized(SizeRule.Fixed(SideColumnWidth), SizeRule.Fill());
        return column;
    }

    /// <summary>
    /// For a child that has no parent yet: adds it, then sets its cell. Views already added to
    /// their column go straight to the other overload.
    /// </summary>
    private static void Place(View column, View child, int row)
    {
        column.AddChild(child);
        Place(child, row);
    }

    /// <summary>
    /// Only sets the cell; the child must already be in a side column. A null margin leaves the
    /// present one alone. A text view with no alignment of its own is centred, and one already set
    /// is kept; ClockBack has no text, so Build centres it by hand.
    /// </summary>
    private static void Place(View child, int row, int rowSpan = 1, Thickness? margin = null)
    {
        var s = child.Sizing;
        (s.Column, s.Row, s.RowSpan) = (0, row, rowSpan);
        if (margin is { } m) s.Margin = m;
        if (s.HorizontalAlign is null && child.Text is not null) s.HorizontalAlign = Align.Center;
    }

    /// <summary>
    /// The box starts hidden, and the match gets it to show. Its TextContent is created first, with
    /// size and colour only, and ClientText.Set then supplies the words for the key.
    /// </summary>
    private static View Banner(Theme theme, string name, TextKey text, ColorRgba colour)
    {
        var banner = MatchLooks.Box(name, colour, ColorRgba.White, theme.Radius.Large, outlineWidth: 4);
        banner.Text = new TextContent { FontSize = theme.Type.Display - 8, Bold = true, Color = ColorRgba.White };
        banner.Sizing.ContentPadding = new System.Numerics.Vector2(theme.Spacing.Huge, theme.Spacing.Large);
        ClientText.Set(banner, text);
        banner.SetActive(false);
        return banner;
    }
}

/// <summary>Shows one view only while any of the watched views is shown.</summary>
internal sealed class ShownWhileAny(View shown, IReadOnlyList<View> watched) : Ludo.Engine.Elements.Element
{
    protected override void Update()
    {
        // ActiveInHierarchy also takes in the parents, so a pop-up inside a hidden panel does not
        // count as shown.
        var any = watched.Any(v => v.ActiveInHierarchy);
        if (shown.Active != any) shown.SetActive(any);
    }
}
