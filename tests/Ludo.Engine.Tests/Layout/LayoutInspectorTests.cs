using System.Numerics;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Layout;

public class LayoutInspectorTests
{
    private static View Label(View parent, string name, string text, Vector2 position, Vector2 size) =>
        parent.AddChild(new View(name) { Position = position, Size = size, Text = new TextContent { Value = text, FontSize = 20 } });

    [Fact]
    public void FindsAPlantedOverlapAndAPlantedCutTextAndNothingElse()
    {
        var root = new View("Root") { Pivot = Vector2.Zero, Size = new Vector2(800, 600) };
        Label(root, "Title", "Title", new Vector2(0, -200), new Vector2(200, 30));
        // "Say something" and the arrow label share 10 units of width.
        var say = Label(root, "Say", "Say", new Vector2(-100, 0), new Vector2(100, 30));
        var arrow = Label(root, "Arrow", ">", new Vector2(-10, 0), new Vector2(100, 30));
        // 12 characters at 11 units is 132 wide: cut by a 100-wide box.
        var cut = Label(root, "Long", "Twelve chars", new Vector2(0, 200), new Vector2(100, 30));
        // A button's own label inside it, a hidden label and a label scrolled out of a clip count for nothing.
        var button = Label(root, "Button", "OK", new Vector2(250, 0), new Vector2(100, 40));
        Label(button, "Badge", "1", Vector2.Zero, new Vector2(20, 30));
        Label(root, "Hidden", "Hidden", new Vector2(-100, 0), new Vector2(100, 30)).SetActive(false);
        var clip = root.AddChild(new View("Clip") { Position = new Vector2(0, 100), Size = new Vector2(100, 40), ClipChildren = true });
        Label(clip, "Below", "Below", new Vector2(0, 60), new Vector2(100, 30));
        Label(root, "UnderClip", "Under", new Vector2(0, 160), new Vector2(100, 30));
        // A pop-up's backdrop hides the labels it covers, so the pop-up's own text overlaps none of them.
        var popup = root.AddChild(new View("Popup") { Position = new Vector2(0, -100), Size = new Vector2(300, 120) });
        Label(root, "Under", "Under", new Vector2(0, -100), new Vector2(100, 30)).SetAsFirstSibling();
        popup.AddChild(new View("Backdrop") { Size = new Vector2(300, 120), BlocksPointer = true });
        Label(popup, "PopupText", "Sure?", Vector2.Zero, new Vector2(100, 30));

        var problems = LayoutInspector.FindProblems(root, ApproximateTextMeasurer.Instance);

        Assert.Collection(problems,
            p => Assert.Equal((LayoutProblemKind.CutText, cut, (View?)null), (p.Kind, p.View, p.Other)),
            p => Assert.Equal((LayoutProblemKind.Overlap, say, (View?)arrow), (p.Kind, p.View, p.Other)));
    }
}
