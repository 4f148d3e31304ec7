/*
 * Builds a side-by-side demo view: a board driven by a BoardDemo and, at the left edge, a column
 * with titles, the pawn start style and four score rows. Build turns the screen's name into board
 * settings, which shape the board and the style line alike, then binds the demo to the finished
 * views and attaches it to the root.
 */
using System.Numerics;
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Match.Board;
using Ludo.Engine.Hosting;
using Ludo.Engine.Screens;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Demo;

/// <summary>A game screen that shows the board playing the demo script.</summary>
public sealed class BoardDemoScreen(string name, bool loop = true) : Engine.Screens.Screen
{
    public const string EnglishTitle = "Ludo — win ₹ 100";
    public const string HindiTitle = "लूडो खेलें, ₹ 100 जीतें";

    public override string Name => name;

    /// <summary>
    /// Null until Build has run to its end.
    /// </summary>
    public BoardDemo? Demo { get; private set; }

    public override void Build(View root, EngineHost host)
    {
        root.AddChild(new View("Background")
        {
            StretchToParent = true,
            Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.Background },
        });

        var settings = MatchBoardSettings.ForScreen(name);
        var demo = new BoardDemo(settings) { Loop = loop };
        var board = BoardBuilder.Build(root, BoardLayout.LoadDefault(), settings, demo);

        var side = root.AddChild(new View("Side") { Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Position = new Vector2(24, 0), Size = new Vector2(300, 600) });
        side.AddChild(Label("Title", EnglishTitle, new Vector2(0, -250), 30, bold: true, Palette.Accent));
        side.AddChild(Label("TitleHindi", HindiTitle, new Vector2(0, -205), 26, bold: false, Palette.TextPrimary));
        side.AddChild(Label("Style", settings.StartOutOfTheBoard ? "Pawns start in the yard" : "Pawns start on the board", new Vector2(0, -160), 20, false, Palette.TextMuted));

        var scores = new List<View?>();
        for (var seat = 0; seat < 4; seat++)
        {
            // Rows step by 56 and are 46 high, which leaves gaps of 10: seats 0 to 3 sit at -90,
            // -34, 22 and 78. The list index is the seat number.
            var row = side.AddChild(Ui.Panel($"Score{seat}", new Vector2(0, -90 + seat * 56), new Vector2(260, 46), Palette.Panel, Palette.Seat(seat), radius: 12));
            var label = row.AddChild(Label("Text", "", Vector2.Zero, 22, bold: true, Palette.TextPrimary));
            // Label makes texts 300 wide; this one must fit its 260 by 46 row.
            label.Size = new Vector2(240, 40);
            scores.Add(label);
        }

        // Binding comes before AddElement, so the demo already holds its board and score labels
        // when it joins the view tree.
        demo.Bind(board, scores);
        root.AddElement(demo);
        Demo = demo;
    }

    private static View Label(string viewName, string text, Vector2 position, float size, bool bold, ColorRgba colour) =>
        Ui.Label(viewName, text, position, new Vector2(300, size * 1.6f), size, colour, bold, wrap: false);
}
