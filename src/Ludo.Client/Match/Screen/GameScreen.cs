using System.Numerics;
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Controller;
using Ludo.Client.Match.Moves;
using Ludo.Client.Match.Panel;
using Ludo.Client.Match.Pawns;
using Ludo.Client.Match.Seats;
using Ludo.Engine.Hosting;
using Ludo.Engine.Views;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Match.Screen;

/// <summary>
/// The game screen: the board in the middle, a panel in each corner, the match clock and the
/// way out on the left, messages on the right, and the overlays (waiting, banners, errors, results).
/// </summary>
public sealed class GameScreen(string name, Func<View, IMatchResultScreen?>? buildResultScreen = null) : Engine.Screens.Screen
{
    public override string Name => name;

    /// <summary>Rolls follow the match's test sequence.</summary>
    public bool TestRolls { get; init; }

    /// <summary>Screen seat k's panel corner: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right (clockwise, like the yards).</summary>
    private static readonly (Vector2 Anchor, Vector2 Position, bool ArrowBelow)[] PanelPlaces =
    {
        (new Vector2(0, 1), new Vector2(168, -120), false),
        (new Vector2(0, 0), new Vector2(168, 150), true),
        (new Vector2(1, 0), new Vector2(-168, 150), true),
        (new Vector2(1, 1), new Vector2(-168, -120), false),
    };

    public static readonly string[] QuickMessages = { "smile", "laugh", "wow", "thumbsup", "Good game!", "Hurry up!" };

    /// <summary>The label of a worded quick message; the words sent stay the English ones.</summary>
    private static TextKey QuickMessageKey(string message) => Key(message == "Good game!" ? "match.quick.good_game" : "match.quick.hurry_up");

    public override void Build(View root, EngineHost host)
    {
        root.AddChild(new View("Background") { StretchToParent = true, Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.Background } });

        var settings = MatchBoardSettings.ForScreen(name);
        var boardHolder = root.AddChild(new View("BoardHolder") { Size = new Vector2(640, 640) });

        // Left column: match clock and the way out; right column: messages.
        var left = root.AddChild(new View("LeftColumn") { Anchor = new Vector2(0, 0.5f), Position = new Vector2(168, 0), Size = new Vector2(300, 200) });
        left.AddChild(Ui.Panel("ClockBack", new Vector2(0, -30), new Vector2(200, 92), Palette.BackgroundDeep, Palette.PanelLight, radius: 18));
        left.AddChild(Ui.Label("ClockLabel", Key("match.time_left"), new Vector2(0, -58), new Vector2(180, 26), 18, Palette.TextMuted));
        var timerText = left.AddChild(Ui.Label("Timer", "--:--", new Vector2(0, -20), new Vector2(180, 50), 40, Palette.TextPrimary, bold: true));
        var leave = left.AddChild(Ui.Button("LeaveButton", Key("common.leave"), new Vector2(0, 56), new Vector2(160, 50), Palette.Danger, ColorRgba.White, 22));

        var right = root.AddChild(new View("RightColumn") { Anchor = new Vector2(1, 0.5f), Position = new Vector2(-168, 0), Size = new Vector2(300, 200) });
        right.AddChild(Ui.Label("ChatLabel", Key("match.say_something"), new Vector2(0, -78), new Vector2(260, 26), 18, Palette.TextMuted));
        var messageBox = right.AddChild(Ui.Panel("MessageBox", new Vector2(0, -40), new Vector2(250, 46), ColorRgba.White, Palette.PanelLight, radius: 12));
        messageBox.Input = new TextInputBehaviour { Placeholder = ClientText.English(Key("match.type_and_enter")), CharacterLimit = 40 };
        messageBox.AddElement(new TranslatedPlaceholder("match.type_and_enter"));
        messageBox.Text = new TextContent { FontSize = 20, Color = Palette.BackgroundDeep, Align = TextAlign.Left };
        var quick = new List<View>();
        for (var i = 0; i < QuickMessages.Length; i++)
        {
            var message = QuickMessages[i];
            var isEmoji = PictureNames.EmojiNames.Contains(message);
            var button = right.AddChild(Ui.Button($"Quick{i}", isEmoji ? "" : message, new Vector2(-90 + (i % 4) * 60 + (isEmoji ? 0 : 0), 20 + (i / 4) * 56), isEmoji ? new Vector2(50, 50) : new Vector2(120, 44), Palette.PanelLight, Palette.TextPrimary, 16));
            if (!isEmoji) ClientText.Set(button, QuickMessageKey(message));
            if (isEmoji) button.AddChild(new View("Emoji") { Size = new Vector2(40, 40), Image = new ImageContent { Picture = Picture.Named(PictureNames.Emoji(message)), PreserveAspect = true } });
            else button.Position = new Vector2(-62 + (i - 4) * 128, 76);
            quick.Add(button);
        }

        // Panels go under the overlays but over the background.
        var panels = new List<PanelViews>();
        for (var k = 0; k < 4; k++)
        {
            var (anchor, position, below) = PanelPlaces[k];
            var views = PanelBuilder.Build(root, k, anchor, position, below);
            panels.Add(views);
        }

        // Overlays.
        var waiting = root.AddChild(new View("WaitingPanel") { StretchToParent = true });
        waiting.AddChild(Ui.Dimmer("Dim", 140));
        waiting.AddChild(Ui.Panel("Card", new Vector2(0, 0), new Vector2(420, 200), Palette.Panel, Palette.Accent, radius: 24));
        var waitingText = waiting.AddChild(Ui.Label("Text", Key("match.get_ready"), new Vector2(0, -40), new Vector2(380, 50), 30, Palette.TextPrimary, bold: true));
        waiting.AddChild(Ui.Loader("Loader", new Vector2(0, 40), 64));

        var homeBox = root.AddChild(Banner("HomeBanner", Key("match.home"), Palette.Success));
        var skipBox = root.AddChild(Banner("SkipBanner", Key("match.three_sixes"), Palette.Danger));
        var loader = root.AddChild(Ui.Loader("Loader", Vector2.Zero, 90));
        loader.SetActive(false);

        var errorView = root.AddChild(new View("ErrorPanel") { StretchToParent = true });
        errorView.AddChild(Ui.Dimmer("Dim"));
        errorView.AddChild(Ui.Panel("Card", Vector2.Zero, new Vector2(520, 260), Palette.Panel, Palette.Danger, radius: 24));
        var reason = errorView.AddChild(Ui.Label("Reason", "", new Vector2(0, -36), new Vector2(470, 130), 28, Palette.TextPrimary, bold: true));
        var close = errorView.AddChild(Ui.Button("CloseButton", Key("common.ok"), new Vector2(0, 80), new Vector2(180, 56), Palette.Accent, Palette.BackgroundDeep, 26));
        var errorPanel = errorView.AddElement(new ErrorPanelController(reason, close));
        errorView.SetActive(false);

        var resultScreen = buildResultScreen?.Invoke(root);

        var matchViews = new MatchViews
        {
            waitingForPlayersPanel = waiting,
            waitingText = waitingText,
            timerText = timerText,
            loader = loader,
            homebox = homeBox,
            skipbox = skipBox,
            leaveButton = leave,
        };
        var match = new OfflineGameplay(settings, matchViews, errorPanel, resultScreen) { inTestMode = TestRolls };

        var board = BoardBuilder.Build(boardHolder, BoardLayout.LoadDefault(), settings, match);
        AddMovePopUps(boardHolder, board, match);

        var seats = new List<OfflinePlayerController>();
        for (var k = 0; k < 4; k++)
        {
            var panelView = panels[k];
            var panel = panelView.Root.AddElement(new PlayerInfoUIController(panelView));
            var seatView = root.AddChild(new View($"Seat{k}") { Size = Vector2.Zero });
            seats.Add(seatView.AddElement(new OfflinePlayerController(match, k, panel, board.PawnsBySeat[k])));
            if (k == 0) messageBox.Input.EndEdit += text => panel.OnEndEditInput(text);
            if (k == 0)
                foreach (var (button, message) in quick.Zip(QuickMessages))
                    button.Button!.AddListener(() => panel.OnEndEditInput(message));
        }

        leave.Button!.AddListener(match.menu);
        match.SetSeats(seats);
        root.AddElement(match);
    }

    private static void AddMovePopUps(View boardHolder, BuiltBoard board, OfflineGameplay match)
    {
        var layer = boardHolder.AddChild(new View("MovePopUps") { StretchToParent = true });
        foreach (var pawn in board.PawnsBySeat.SelectMany(p => p))
        {
            var popup = layer.AddChild(Ui.Panel($"PopUp{pawn.View.Name}", Vector2.Zero, new Vector2(150, 76), Palette.Panel, Palette.Accent, radius: 16));
            var manager = new MovesPopUpManager { _pawnController = pawn };
            for (var i = 0; i < 2; i++)
            {
                var option = popup.AddChild(new View($"Option{i}") { Position = new Vector2(-36 + i * 72, 0), Size = new Vector2(60, 60), Button = new ButtonBehaviour() });
                manager.availableDiceOptionProperties.Add(option.AddElement(new AvailableDiceOptionProperty()));
            }
            popup.AddElement(manager);
            pawn._movesPopUpManager = manager;
            popup.SetActive(false);
        }
    }

    private static View Banner(string name, TextKey text, ColorRgba colour)
    {
        var banner = Ui.Panel(name, new Vector2(0, -10), new Vector2(560, 96), colour, ColorRgba.White, radius: 28, outlineWidth: 4);
        banner.Text = new TextContent { FontSize = 36, Bold = true, Color = ColorRgba.White };
        ClientText.Set(banner, text);
        banner.SetActive(false);
        return banner;
    }
}
