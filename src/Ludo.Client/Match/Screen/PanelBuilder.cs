/*
 * Lays out a seat's card from fixed positions and returns, as PanelViews, the parts that change
 * during play. Inside the card, positions are offsets from its centre, with x to the right and y
 * downwards, and views added later lie over earlier ones. Build therefore starts with the avatar,
 * name and dice, covers them with the statistics sheet, and ends with the chat bubble and the turn
 * arrow, which stand outside the card.
 */
using System.Numerics;
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Match.Panel;
using Ludo.Engine.Views;
using Ludo.Client.Common.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Match.Screen;

/// <summary>Builds one seat's panel: avatar with its countdown ring, name, score, dice and markers.</summary>
internal static class PanelBuilder
{
    public static readonly Vector2 Size = new(290, 150);

    /// <summary>
    /// The seat's colour marks the card's outline, the disc behind the avatar, the glow under the
    /// dice and the bubble's edge. Apart from that, seats differ only in where bubble and arrow
    /// stand.
    /// </summary>
    public static PanelViews Build(View parent, int screenSeat, Vector2 anchor, Vector2 position, bool arrowBelow)
    {
        var colour = Palette.Seat(screenSeat);
        var root = parent.AddChild(Ui.Panel($"Panel{screenSeat}", position, Size, Palette.Panel, colour, radius: 20, outlineWidth: 4));
        root.Anchor = anchor;

        // Ring, disc and avatar share one centre and nest: the ring's hole is 112 × 0.86, about
        // 96, which the disc of 96 fills, and the picture of 88 leaves a rim of 4 in the seat's
        // colour.
        var ring = root.AddChild(new View("TimerRing")
        {
            Position = new Vector2(-80, -4),
            Size = new Vector2(112, 112),
            Shape = new ShapeContent { Kind = ShapeKind.Ring, Fill = Palette.Accent, InnerRatio = 0.86f },
        });
        root.AddChild(new View("AvatarBack")
        {
            Position = new Vector2(-80, -4),
            Size = new Vector2(96, 96),
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = colour },
        });
        var avatar = root.AddChild(new View("Avatar")
        {
            Position = new Vector2(-80, -4),
            Size = new Vector2(88, 88),
            Image = new ImageContent { PreserveAspect = true },
            Button = new ButtonBehaviour(),
        });

        var name = root.AddChild(Ui.Label("Name", "", new Vector2(52, -48), new Vector2(170, 32), 22, Palette.TextPrimary, bold: true));
        root.AddChild(Ui.Label("PointsLabel", Key("match.points"), new Vector2(10, -12), new Vector2(90, 24), 16, Palette.TextMuted));
        var score = root.AddChild(Ui.Label("Score", "0", new Vector2(10, 14), new Vector2(90, 32), 28, Palette.Accent, bold: true));

        var diceUI = root.AddChild(new View("DiceArea") { Position = new Vector2(92, 6), Size = new Vector2(90, 90) });
        diceUI.AddChild(new View("DiceGlow")
        {
            Size = new Vector2(86, 86),
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = colour.WithAlpha(110), CornerRadius = 18 },
        });
        // Starts without clicks; the seat controller allows them when a turn begins for a player
        // on this device.
        var dice = diceUI.AddChild(new View("Dice")
        {
            Size = new Vector2(70, 70),
            Image = new ImageContent { PreserveAspect = true },
            Button = new ButtonBehaviour { Interactable = false },
        });
        var rolled = root.AddChild(new View("RolledValues") { Position = new Vector2(-4, 52), Size = new Vector2(160, 34), Anchor = new Vector2(0.5f, 0.5f) });

        var skipBox = root.AddChild(new View("SkipBox") { Position = new Vector2(-80, 62), Size = new Vector2(96, 24) });
        skipBox.AddChild(new View("Back") { Size = new Vector2(96, 24), Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BackgroundDeep, CornerRadius = 12 } });
        // One marker for each of the three chances a seat starts with, centred at x -28, 0 and 28.
        for (var i = 0; i < 3; i++)
        {
            skipBox.AddChild(new View($"Marker{i + 1}")
            {
                Position = new Vector2(-28 + i * 28, 0),
                Size = new Vector2(18, 18),
                Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.TextMuted, Outline = ColorRgba.White, OutlineWidth = 2 },
            });
        }

        // As large as the card and added after its contents, so it covers them while shown. The
        // game screen watches this view to decide when clicks beside it are caught.
        var info = root.AddChild(Ui.Panel("PlayerInformation", Vector2.Zero, Size, Palette.PanelLight, Palette.Accent, radius: 20));
        info.Button = new ButtonBehaviour();
        var infoContent = info.AddChild(new View("Content") { Size = Size });
        TextKey[] labels = { Key("match.stats.played"), Key("match.stats.won"), Key("match.stats.lost") };
        for (var i = 0; i < 3; i++)
        {
            // Columns stand at x -90, 0 and 90, with dividers halfway at -45 and 45 and none after
            // the last. Value0 to Value2 stay empty here and must be filled in the order of
            // labels: played, won, lost.
            var x = -90 + i * 90;
            infoContent.AddChild(Ui.Label($"Value{i}", "", new Vector2(x, -10), new Vector2(86, 40), 30, Palette.Accent, bold: true));
            infoContent.AddChild(Ui.Label($"Label{i}", labels[i], new Vector2(x, 26), new Vector2(86, 26), 18, Palette.TextMuted));
            if (i < 2) infoContent.AddChild(new View($"Divider{i}") { Position = new Vector2(x + 45, 6), Size = new Vector2(2, 60), Shape = new ShapeContent { Fill = Palette.TextMuted.WithAlpha(90) } });
        }
        infoContent.AddChild(Ui.Label("Title", Key("match.stats.title"), new Vector2(0, -54), new Vector2(260, 28), 18, Palette.TextPrimary));

        // Centred 118 from the card's middle: with half the card at 75 and half the bubble at 35,
        // a gap of 8 remains between them.
        var bubble = root.AddChild(Ui.Panel("MessageBubble", new Vector2(40, arrowBelow ? 118 : -118), new Vector2(220, 70), ColorRgba.White, colour, radius: 22));
        var emoji = bubble.AddChild(new View("Emoji") { Size = new Vector2(56, 56), Image = new ImageContent { PreserveAspect = true } });
        var chatText = bubble.AddChild(Ui.Label("Text", "", Vector2.Zero, new Vector2(200, 60), 20, Palette.BackgroundDeep));

        var arrowView = root.AddChild(new View("TurnArrow") { Position = new Vector2(-80, arrowBelow ? 125 : -95), Size = new Vector2(40, 30) });
        // Makes the arrow point at the card. Below the card tip is -15, so the base lies at y 15
        // and the point at -15, upwards; above it the signs turn round and the arrow points down.
        var tip = arrowBelow ? -15f : 15f;
        arrowView.AddChild(new View("Picture")
        {
            Size = new Vector2(40, 30),
            Shape = new ShapeContent
            {
                Kind = ShapeKind.Polygon,
                Fill = Palette.Accent,
                Outline = Palette.AccentDark,
                OutlineWidth = 2,
                Points = new[] { new Vector2(-18, -tip), new Vector2(18, -tip), new Vector2(0, tip) },
            },
        });
        var arrow = arrowView.AddElement(new MyTurnArrowIndicator());

        return new PanelViews
        {
            Root = root,
            scoreInfo = score,
            playerImage = avatar,
            playerName = name,
            diceUI = diceUI,
            skip_box = skipBox,
            player_information = info,
            statsButton = avatar,
            diceBtn = dice,
            diceMovesParentTransform = rolled,
            chatEmoji = emoji,
            chatText = chatText,
            timerFillImage = ring,
            myTurnArrowIndicator = arrow,
        };
    }
}
