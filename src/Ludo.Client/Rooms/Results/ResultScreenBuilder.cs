using Ludo.Client.Common.Widgets;
using System.Globalization;
using System.Numerics;
using Ludo.Client.Common;
using Ludo.Engine.Views;
using Ludo.Client.Common.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.Results;

/// <summary>
/// Builds the result screen in the 1280×720 design space: a dimmed full-screen overlay holding the
/// results panel (its first child) and the loader. Both start hidden with the screen.
/// </summary>
public static class ResultScreenBuilder
{
    public const int CardCount = 4;

    private static readonly Vector2 PanelSize = new(780, 640);
    private const float CardWidth = 700;
    private const float CardHeight = 80;
    private const float FirstCardY = -182;
    private const float CardStep = 90;

    // Columns of a card, from its centre.
    private const float RankX = -310;
    private const float AvatarX = -238;
    private const float NameLeft = -190;
    private const float NameWidth = 260;
    private const float PointsX = 140;
    private const float PrizeX = 265;

    private static readonly ColorRgba[] RankBadges = { Palette.Accent, Palette.TextMuted, Palette.AccentDark, Palette.Panel };

    /// <summary>Creates the screen under <paramref name="parent"/> (hidden) and answers its controller.</summary>
    public static WonUIController Build(View parent)
    {
        var screen = new View("WonUI") { StretchToParent = true, BlocksPointer = true, Shape = Fill(Palette.BackgroundDeep.WithAlpha(210)) };
        screen.SetActive(false);
        parent.AddChild(screen);

        var panel = screen.AddChild(Panel("Results", PanelSize, Palette.Panel, Palette.Accent));
        panel.AddChild(Label("Title", Key("result.title"), 40, Palette.Accent, new Vector2(CardWidth, 56), new Vector2(0, -284), bold: true));
        AddColumnHeaders(panel);
        var cards = Enumerable.Range(0, CardCount).Select(i => AddCard(panel, i)).ToList();

        var rankText = panel.AddChild(Label("RankText", Key("result.your_rank", ""), 30, Palette.TextPrimary, new Vector2(340, 44), new Vector2(-180, 170)));
        var prizeText = panel.AddChild(Label("PrizeText", Key("result.you_got", ""), 30, Palette.Accent, new Vector2(340, 44), new Vector2(180, 170), bold: true));
        var notConfirmed = panel.AddChild(Label("NotConfirmed", Key("result.not_confirmed"), 24, Palette.Danger, new Vector2(CardWidth, 30), new Vector2(0, 206)));
        notConfirmed.SetActive(false);
        var home = panel.AddChild(Button("Home", Key("result.home"), new Vector2(240, 64), new Vector2(0, 262)));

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
        home.Button!.AddListener(controller.GoHome);
        return controller;
    }

    /// <summary>Creates the plain winner panel under <paramref name="parent"/> (hidden).</summary>
    public static WinPanelController BuildWinPanel(View parent)
    {
        var screen = new View("WinPanel") { StretchToParent = true, BlocksPointer = true, Shape = Fill(Palette.BackgroundDeep.WithAlpha(210)) };
        screen.SetActive(false);
        parent.AddChild(screen);
        var panel = screen.AddChild(Panel("Panel", new Vector2(520, 240), Palette.Panel, Palette.Accent));
        var text = panel.AddChild(Label("PlayerWon", "", 40, Palette.Accent, new Vector2(480, 200), Vector2.Zero, bold: true));
        return screen.AddElement(new WinPanelController { playerWonText = text });
    }

    private static void AddColumnHeaders(View panel)
    {
        var y = FirstCardY - CardHeight / 2 - 24;
        panel.AddChild(Label("PlayerHeader", Key("result.header.player"), 24, Palette.TextMuted, new Vector2(NameWidth, 32), new Vector2(NameLeft + NameWidth / 2, y), TextAlign.Left));
        panel.AddChild(Label("PointsHeader", Key("result.header.points"), 24, Palette.TextMuted, new Vector2(120, 32), new Vector2(PointsX, y)));
        panel.AddChild(Label("PrizeHeader", Key("result.header.prize"), 24, Palette.TextMuted, new Vector2(160, 32), new Vector2(PrizeX, y)));
    }

    private static WonPlayerCard AddCard(View panel, int index)
    {
        var card = panel.AddChild(Panel($"Card{index + 1}", new Vector2(CardWidth, CardHeight), Palette.PanelLight, Palette.PanelLight));
        card.Position = new Vector2(0, FirstCardY + index * CardStep);

        var badge = card.AddChild(new View("Rank")
        {
            Size = new Vector2(52, 52),
            Position = new Vector2(RankX, 0),
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = RankBadges[index] },
            Text = new TextContent { Value = (index + 1).ToString(CultureInfo.InvariantCulture), FontSize = 28, Bold = true, Color = index == CardCount - 1 ? Palette.TextPrimary : Palette.BackgroundDeep },
        });
        card.AddChild(new View("AvatarFrame")
        {
            Size = new Vector2(64, 64),
            Position = new Vector2(AvatarX, 0),
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Panel, Outline = badge.Shape!.Fill, OutlineWidth = 2, CornerRadius = 12 },
        });
        var avatar = card.AddChild(new View("Avatar")
        {
            Size = new Vector2(56, 56),
            Position = new Vector2(AvatarX, 0),
            Image = new ImageContent { PreserveAspect = true },
        });
        var name = card.AddChild(Label("Name", "", 28, Palette.TextPrimary, new Vector2(NameWidth, 40), new Vector2(NameLeft + NameWidth / 2, 0), TextAlign.Left, bold: true));
        var points = card.AddChild(Label("Points", "", 28, Palette.TextPrimary, new Vector2(120, 40), new Vector2(PointsX, 0)));
        var prize = card.AddChild(Label("Prize", "", 30, Palette.Accent, new Vector2(160, 40), new Vector2(PrizeX, 0), bold: true));

        card.SetActive(false);
        return card.AddElement(new WonPlayerCard { playerNameText = name, pointsText = points, prizeAmount = prize, playerAvatar = avatar });
    }

    private static View BuildLoader()
    {
        var loader = Panel("Loader", new Vector2(380, 220), Palette.Panel, Palette.PanelLight);
        loader.AddChild(Ui.Loader("Spinner", new Vector2(0, -26), 90));
        loader.AddChild(Label("Message", Key("result.confirming"), 26, Palette.TextMuted, new Vector2(340, 40), new Vector2(0, 64)));
        return loader;
    }

    private static View Panel(string name, Vector2 size, ColorRgba fill, ColorRgba outline) =>
        Ui.Panel(name, Vector2.Zero, size, fill, outline, radius: 24, outlineWidth: 3);

    private static View Label(string name, string value, float fontSize, ColorRgba colour, Vector2 size, Vector2 position, TextAlign align = TextAlign.Center, bool bold = false) =>
        Ui.Label(name, value, position, size, fontSize, colour, bold, align, wrap: false);

    private static View Label(string name, TextKey value, float fontSize, ColorRgba colour, Vector2 size, Vector2 position, TextAlign align = TextAlign.Center, bool bold = false) =>
        Ui.Translated(Label(name, "", fontSize, colour, size, position, align, bold), value);

    private static View Button(string name, TextKey caption, Vector2 size, Vector2 position) => Ui.Translated(new View(name)
    {
        Size = size,
        Position = position,
        Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Accent, CornerRadius = size.Y / 2 },
        Text = new TextContent { FontSize = 32, Bold = true, Color = Palette.BackgroundDeep },
        Button = new ButtonBehaviour(),
    }, caption);

    private static ShapeContent Fill(ColorRgba colour) => new() { Kind = ShapeKind.Rectangle, Fill = colour };
}
