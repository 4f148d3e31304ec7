/*
 * Checks two ways of watching a view tree: DamageTracker, which returns the box to redraw since
 * its last Measure, and RenderSignature, whose value changes when a frame is needed. The
 * constructor builds a small tree of a root, a panel and a label. The theory applies one change to
 * it and checks both, while the last test covers time, focus and hover through the signature
 * alone.
 */
using System.Numerics;
using Ludo.Desktop.Rendering;
using Ludo.Engine.Views;

namespace Ludo.Desktop.Tests.Rendering;

/// <summary>What a frame must redraw, and whether the window needs a frame at all.</summary>
public sealed class DamageTrackerTests
{
    /// <summary>
    /// Zero pivots and anchors make positions add up from the top left corner. The label starts at
    /// 100 + 10 = 110 both ways and, being 50 by 20, ends at 160 and 130.
    /// </summary>
    private readonly View _root = new("Root") { Pivot = Vector2.Zero, Anchor = Vector2.Zero, Size = new Vector2(800, 600) };
    private readonly View _panel;
    private readonly View _label;

    public DamageTrackerTests()
    {
        _panel = _root.AddChild(new View("Panel") { Pivot = Vector2.Zero, Anchor = Vector2.Zero, Position = new Vector2(100, 100), Size = new Vector2(200, 100), Shape = new ShapeContent() });
        _label = _panel.AddChild(new View("Label") { Pivot = Vector2.Zero, Anchor = Vector2.Zero, Position = new Vector2(10, 10), Size = new Vector2(50, 20), Text = new TextContent { Value = "7" } });
    }

    /// <summary>
    /// Views with neither shape nor text get an empty box, so the root, which has neither, never
    /// widens the damage to the whole 800 by 600.
    /// </summary>
    private static DamageTracker Tracker() => new(v => v.Shape is null && v.Text is null ? ScreenBox.Empty : ScreenBox.Of(v.WorldRect.TopLeft, v.WorldRect.Size));

    /// <summary>
    /// The data is made before the test instance exists, so each change is a delegate that receives
    /// the instance. For the moved label the old box spans 110 to 160 and the new one 200 to 250,
    /// which join to 110 to 250. For the panel the label adds nothing, as its box lies inside the
    /// panel's.
    /// </summary>
    public static TheoryData<string, Action<DamageTrackerTests>, float, float, float, float> Changes => new()
    {
        // What changed, then the box to redraw (left, top, right, bottom).
        { "a label's text", t => t._label.Text!.Value = "8", 110, 110, 160, 130 },
        { "a moved label: where it was and where it is", t => t._label.Position = new Vector2(100, 10), 110, 110, 250, 130 },
        { "a hidden label", t => t._label.SetActive(false), 110, 110, 160, 130 },
        { "a destroyed panel takes its children", t => t._panel.Destroy(), 100, 100, 300, 200 },
        { "a fading parent changes its children too", t => t._panel.Opacity = 0.5f, 100, 100, 300, 200 },
        { "a new view", t => t._root.AddChild(new View("Dot") { Pivot = Vector2.Zero, Anchor = Vector2.Zero, Position = new Vector2(500, 400), Size = new Vector2(10, 10), Shape = new ShapeContent() }), 500, 400, 510, 410 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_damages_the_old_and_new_boxes_of_what_changed_only(string what, Action<DamageTrackerTests> change, float left, float top, float right, float bottom)
    {
        var tracker = Tracker();
        // The first Measure sets the state to compare with, so it must come before the change; its
        // result does not matter.
        tracker.Measure(_root, 0);
        var before = RenderSignature.Of(_root, 0);

        change(this);

        Assert.Equal(new ScreenBox(left, top, right, bottom), tracker.Measure(_root, 0));
        Assert.NotEqual(before, RenderSignature.Of(_root, 0));
        Assert.True(tracker.Measure(_root, 0).IsEmpty, $"{what}: a second frame without changes redraws nothing");
    }

    [Fact]
    public void An_unchanged_tree_needs_no_frame_but_hover_and_the_caret_do()
    {
        var button = _panel.AddChild(new View("Button") { Position = new Vector2(-80, 0), Size = new Vector2(40, 40), Button = new ButtonBehaviour() });
        var field = _panel.AddChild(new View("Field") { Size = new Vector2(100, 30), Input = new TextInputBehaviour() });
        var idle = RenderSignature.Of(_root, 0);
        // The second argument is the time. An idle tree gives the same signature at 0 and 1, but
        // with a focused field the two differ because of the caret.
        Assert.Equal(idle, RenderSignature.Of(_root, 1));

        field.Input!.Focus();
        var focused = RenderSignature.Of(_root, 0);
        Assert.NotEqual(idle, focused);
        Assert.NotEqual(focused, RenderSignature.Of(_root, 1));

        // Hover comes from the engine's input routing, as in the window.
        var host = new Ludo.Engine.Hosting.EngineHost(new Ludo.Engine.Timing.ManualClock(), new Ludo.Engine.Preferences.InMemoryPreferences());
        // Input is routed through the host's own tree, so the root is hung under its screen layer
        // and signatures are taken from host.Root from here on.
        host.ScreenLayer.AddChild(_root);
        var beforeHover = RenderSignature.Of(host.Root, 0);
        host.Input.MovePointer(button.WorldCenter);
        host.RunFrame();
        Assert.True(button.Button!.Hovered);
        Assert.NotEqual(beforeHover, RenderSignature.Of(host.Root, 0));
    }
}
