/*
 * Builds the view tree for one corner of the match screen and exposes the views that
 * PlayerInfoUIController changes during play. The constructor builds the card and the turn row
 * separately, stacks them in the order arrowBelow asks for, and gathers their views into one
 * PanelViews. Construction only lays things out: texts start empty or at zero, and the controller
 * fills, shows and hides them later. That controller finds several views by child index or through
 * a parent, so the order in which children are added here is part of the contract.
 */
using System.Numerics;
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Match.Screen;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Match.Panel;

/// <summary>
/// One seat's corner of the game screen: the seat's card (avatar in its countdown ring, name, points,
/// dice, rolled values, chance markers and the statistics pop-up) and, on the board's side of it, the
/// turn arrow with the bubble for messages.
/// </summary>
public sealed class SeatPanel : Composite
{
    // The card's own grid; every other length comes from it or from the theme.
    private const float CardWidth = 300;
    private const float CardHeight = 156;
    /// <summary>
    /// Sizes the ring and also the arrow's slot in the turn row, which keeps the arrow in line with
    /// the avatar.
    /// </summary>
    private const float AvatarColumn = 104;
    private const float DiceColumn = 84;
    private const float StripHeight = 28;
    /// <summary>
    /// Bounds both the message bubble and the arrow's bob, whose length is computed from it.
    /// </summary>
    private const float TurnRowHeight = 64;
    private static readonly Vector2 ArrowSize = new(40, 30);

    public SeatPanel(Theme theme, int screenSeat, bool arrowBelow) : base(theme, $"Corner{screenSeat}")
    {
        var colour = Palette.Seat(screenSeat);
        Root.Container = new FlowContainer { Axis = Axis.Vertical, CrossAlign = Align.Stretch };

        var card = BuildCard(theme, screenSeat, colour, out var views);
        var turnRow = BuildTurnRow(theme, colour, arrowBelow, out var arrow, out var emoji, out var chatText);
        // The vertical container stacks children in the order they are added. BuildTurnRow got the
        // same flag, so the arrow's direction and the row's place agree.
        if (arrowBelow)
        {
            Root.AddChild(card);
            Root.AddChild(turnRow);
        }
        else
        {
            Root.AddChild(turnRow);
            Root.AddChild(card);
        }

        // Root is the card alone, not the whole corner, so hiding it leaves the turn row; the
        // controller's DisableAll therefore switches the arrow off separately. The avatar doubles
        // as the statistics button. movesText and messageBox stay null, and the controller skips
        // its work on them.
        Views = new PanelViews
        {
            Root = card,
            scoreInfo = views.Score,
            playerImage = views.Avatar,
            playerName = views.Name,
            diceUI = views.DiceArea,
            skip_box = views.SkipBox,
            player_information = views.Info,
            statsButton = views.Avatar,
            diceBtn = views.Dice,
            diceMovesParentTransform = views.Rolled,
            chatEmoji = emoji,
            chatText = chatText,
            timerFillImage = views.Ring,
            myTurnArrowIndicator = arrow,
        };
    }

    /// <summary>The views the seat's controller drives.</summary>
    public PanelViews Views { get; }

    /// <summary>
    /// Carries the card's views out of BuildCard through a single out parameter.
    /// </summary>
    private readonly record struct CardViews(View Ring, View Avatar, View Name, View Score, View DiceArea, View Dice, View Rolled, View SkipBox, View Info);

    private static View BuildCard(Theme theme, int screenSeat, ColorRgba colour, out CardViews views)
    {
        var card = MatchLooks.Box($"Panel{screenSeat}", theme.Palette.Surface, colour, theme.Radius.Medium, outlineWidth: 4);
        card.Sized(SizeRule.Fixed(CardWidth), SizeRule.Fixed(CardHeight));
        // The fixed rows take 32 + 24 + 28 and the three gaps 6, so of the card's 156 the score's
        // row gets 66 less the vertical padding. A larger theme spacing shrinks that row first.
        card.Container = new GridContainer
        {
            Columns = [SizeRule.Fixed(AvatarColumn), SizeRule.Fill(), SizeRule.Fixed(DiceColumn)],
            Rows = [SizeRule.Fixed(32), SizeRule.Fixed(24), SizeRule.Fill(), SizeRule.Fixed(StripHeight)],
            ColumnSpacing = 6,
            RowSpacing = 2,
            Padding = new Thickness(theme.Spacing.Small + 2, theme.Spacing.Small),
        };

        // Ring, backing disc and picture share one cell and are centred in it, at 104, 90 and 82.
        // The ring's hole is about 89 wide (104 × 0.86), so the disc just fills it and shows as a
        // rim of 4 around the picture. Keep the order: later children lie over earlier ones.
        var ring = card.AddChild(InCell(new View("TimerRing")
        {
            Shape = new ShapeContent { Kind = ShapeKind.Ring, Fill = theme.Palette.Accent, InnerRatio = 0.86f },
        }, 0, 0, rowSpan: 3, square: AvatarColumn));
        card.AddChild(InCell(new View("AvatarBack")
        {
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = colour },
        }, 0, 0, rowSpan: 3, square: AvatarColumn - 14));
        var avatar = card.AddChild(InCell(new View("Avatar")
        {
            // Pictures from other players are any shape: the renderer cuts them to the round frame.
            Image = new ImageContent { PreserveAspect = true, Circular = true },
            Button = new ButtonBehaviour(),
        }, 0, 0, rowSpan: 3, square: AvatarColumn - 22));

        var name = card.AddChild(InCell(Styles.Text(theme, "Name", "", TextStyle.Body, bold: true, align: TextAlign.Left), 1, 0, columnSpan: 2));
        var pointsLabel = card.AddChild(InCell(Ui.Translated(Styles.Text(theme, "PointsLabel", "", TextStyle.Caption, theme.Palette.TextMuted, align: TextAlign.Left), Key("match.points")), 1, 1));
        pointsLabel.Text!.FontSize = theme.Type.Caption - 2;
        var score = card.AddChild(InCell(Styles.Text(theme, "Score", "0", TextStyle.Title, theme.Palette.Accent, align: TextAlign.Left), 1, 2));

        // The area is 80 square and the dice 64, so the glow shows 8 on each side. The controller
        // shows or hides the whole area with the turn.
        var diceArea = card.AddChild(InCell(new View("DiceArea") { Container = new FrameContainer() }, 2, 1, rowSpan: 2, square: DiceColumn - 4));
        diceArea.AddChild(new View("DiceGlow")
        {
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = colour.WithAlpha(110), CornerRadius = theme.Radius.Medium },
        }.Sized(SizeRule.Fill(), SizeRule.Fill()));
        // Starts locked; the controller's SetBtnInteractable opens it.
        var dice = diceArea.AddChild(new View("Dice")
        {
            Image = new ImageContent { PreserveAspect = true },
            Button = new ButtonBehaviour { Interactable = false },
        }.Sized(SizeRule.Fixed(DiceColumn - 20), SizeRule.Fixed(DiceColumn - 20)));

        // The strip: the seat's chances under the avatar and its name, the rolled values under the dice.
        var rolled = card.AddChild(InCell(Layouts.Row("RolledValues", theme.Spacing.Tiny, main: Align.Center), 2, 3));

        var skipBox = card.AddChild(InCell(Layouts.Row("SkipBox", theme.Spacing.Small, new Thickness(theme.Spacing.Small, 0)), 0, 3, columnSpan: 2));
        // Must stay child 0: the controller looks for the markers at children 1 to 3. Ignore keeps
        // this backdrop from taking a place in the row, and a radius of half the strip's height
        // rounds its ends fully.
        skipBox.AddChild(new View("Back")
        {
            StretchToParent = true,
            Sizing = new Sizing { Ignore = true },
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BackgroundDeep, CornerRadius = StripHeight / 2 },
        });
        // Markers turn red from the left: skip(2), the first chance lost, colours child 1, and
        // skip(0) colours child 3.
        for (var i = 0; i < 3; i++)
        {
            skipBox.AddChild(new View($"Marker{i + 1}")
            {
                Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = theme.Palette.Success, Outline = ColorRgba.White, OutlineWidth = 2 },
            }.Sized(SizeRule.Fixed(16), SizeRule.Fixed(16)));
        }
        // Added after the markers so that their child indices hold.
        var chances = skipBox.AddChild(Ui.Translated(Styles.Text(theme, "ChancesLabel", "", TextStyle.Caption, theme.Palette.TextMuted), Key("match.chances")));
        chances.Text!.FontSize = theme.Type.Caption - 2;

        // Spans the whole grid and is added last, so it lies over the rest of the card. The
        // controller's Awake hides it until the avatar is clicked.
        var info = card.AddChild(InCell(BuildStatistics(theme), 0, 0, columnSpan: 3, rowSpan: 4));

        views = new CardViews(ring, avatar, name, score, diceArea, dice, rolled, skipBox, info);
        return card;
    }

    /// <summary>The statistics pop-up over the card: played, won and lost, each over its caption.</summary>
    private static View BuildStatistics(Theme theme)
    {
        var info = MatchLooks.Box("PlayerInformation", theme.Palette.SurfaceRaised, theme.Palette.Accent, theme.Radius.Medium);
        // The controller's Awake attaches HidePlayerInfo to this button, so a click on the pop-up
        // closes it.
        info.Button = new ButtonBehaviour();
        // It covers the card: what lies beneath is neither clicked nor read.
        info.BlocksPointer = true;
        info.Container = new FrameContainer();
        // Must be the first child of the pop-up, because ShowPlayerInfo looks for the figures
        // under child 0. Columns 0, 2 and 4 hold figures; 1 and 3 hold the thin dividers.
        var content = info.AddChild(Layouts.Grid("Content",
            [SizeRule.Fill(), SizeRule.Fixed(2), SizeRule.Fill(), SizeRule.Fixed(2), SizeRule.Fill()],
            [SizeRule.Auto, SizeRule.Fill(), SizeRule.Auto]).Sized(SizeRule.Fill(), SizeRule.Fill()));
        ((GridContainer)content.Container!).Padding = new Thickness(theme.Spacing.Small);
        TextKey[] labels = [Key("match.stats.played"), Key("match.stats.won"), Key("match.stats.lost")];
        for (var i = 0; i < 3; i++)
        {
            // Values sit at children 0, 3 and 6: the seat's controller fills them by index.
            content.AddChild(InCell(Styles.Text(theme, $"Value{i}", "", TextStyle.Title, theme.Palette.Accent), i * 2, 1));
            var caption = content.AddChild(InCell(Ui.Translated(Styles.Text(theme, $"Label{i}", "", TextStyle.Caption, theme.Palette.TextMuted), labels[i]), i * 2, 2));
            caption.Text!.FontSize = theme.Type.Caption - 2;
            // Each of the first two passes adds three children (value, caption, divider), which is
            // what puts the values at 0, 3 and 6.
            if (i < 2) content.AddChild(InCell(new View($"Divider{i}") { Shape = new ShapeContent { Fill = theme.Palette.TextMuted.WithAlpha(90) } }, i * 2 + 1, 1, rowSpan: 2));
        }
        // Shown in the top row but added last, as child 8; adding it first would shift each
        // value's index by one.
        var title = content.AddChild(InCell(Ui.Translated(Styles.Text(theme, "Title", "", TextStyle.Caption), Key("match.stats.title")), 0, 0, columnSpan: 5));
        title.Text!.FontSize = theme.Type.Caption - 2;
        return info;
    }

    /// <summary>The row on the board's side of the card: the turn arrow over the avatar, the message bubble beside it.</summary>
    private static View BuildTurnRow(Theme theme, ColorRgba colour, bool arrowBelow, out MyTurnArrowIndicator arrow, out View emoji, out View chatText)
    {
        // The side padding matches the card's, so the arrow's slot starts where the avatar column
        // does.
        var row = Layouts.Row("TurnRow", theme.Spacing.Small, new Thickness(theme.Spacing.Small + 2, 0)).Sized(SizeRule.Fill(), SizeRule.Fixed(TurnRowHeight));
        var arrowView = row.AddChild(new View("TurnArrow").Sized(SizeRule.Fixed(AvatarColumn), SizeRule.Fixed(TurnRowHeight)));
        // The arrow points at the card it belongs to.
        var tip = (arrowBelow ? -ArrowSize.Y : ArrowSize.Y) / 2;
        // Y grows downwards. With arrowBelow, tip is -15 and the base lies at 15, so the arrow
        // points up at the card above it; otherwise the signs swap. The base corners at ±18 stay 2
        // inside the 40-wide view.
        var side = ArrowSize.X / 2 - 2;
        // MyTurnArrowIndicator moves and toggles child 0 of its view, so the picture has to be the
        // first child.
        arrowView.AddChild(new View("Picture")
        {
            Size = ArrowSize,
            Shape = new ShapeContent
            {
                Kind = ShapeKind.Polygon,
                Fill = theme.Palette.Accent,
                Outline = Palette.AccentDark,
                OutlineWidth = 2,
                Points = [new Vector2(-side, -tip), new Vector2(side, -tip), new Vector2(0, tip)],
            },
        });
        // 64 - 30 - 10 gives a bob of 24, from 12 to -12. The arrow, 30 high, then reaches 27 from
        // the centre at most, 5 short of the slot's edge.
        arrow = arrowView.AddElement(new MyTurnArrowIndicator { howMuchUP = TurnRowHeight - ArrowSize.Y - 10 });

        var bubble = row.AddChild(MatchLooks.Box("MessageBubble", ColorRgba.White, colour, theme.Radius.Medium).Sized(SizeRule.Fill(), SizeRule.Fixed(TurnRowHeight - 6)));
        bubble.Container = new FrameContainer { Padding = new Thickness(theme.Spacing.Small, 2) };
        // Has to be a direct child of the bubble, since the controller shows and hides the bubble
        // as chatEmoji.Parent. Emoji and text share the same frame, and the controller activates
        // one of them per message.
        emoji = bubble.AddChild(new View("Emoji") { Image = new ImageContent { PreserveAspect = true } }.Sized(SizeRule.Fixed(48), SizeRule.Fixed(48)));
        chatText = bubble.AddChild(Styles.Text(theme, "Text", "", TextStyle.Caption, Palette.BackgroundDeep, wrap: true).Sized(SizeRule.Fill(), SizeRule.Fill()));
        chatText.Text!.FontSize = theme.Type.Caption - 2;
        return row;
    }

    /// <summary>
    /// Writes the grid position into the view's own Sizing and returns the same view, so calls can
    /// nest inside AddChild. A square of 0 leaves width, height and alignment as they were; a
    /// positive one fixes both sides and centres the view in its cells.
    /// </summary>
    private static View InCell(View view, int column, int row, int columnSpan = 1, int rowSpan = 1, float square = 0)
    {
        var s = view.Sizing;
        (s.Column, s.Row, s.ColumnSpan, s.RowSpan) = (column, row, columnSpan, rowSpan);
        if (square > 0)
        {
            s.Width = SizeRule.Fixed(square);
            s.Height = SizeRule.Fixed(square);
            s.HorizontalAlign = Align.Center;
            s.VerticalAlign = Align.Center;
        }
        return view;
    }
}
