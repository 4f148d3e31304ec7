/*
 * Checks scrolling lists and when layout runs again. Most tests build a tree in a HostRig, change
 * it or send input, and run a frame before reading positions; one runs a LayoutPass directly on a
 * tree without a host. ListOf200 supplies the long list that three tests share, already laid out
 * by one frame. Positions are read from world rectangles, so a scrolled row can have a negative
 * top.
 */
using System.Numerics;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Tests.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Layout;

public class ScrollAndRelayoutTests
{
    /// <summary>
    /// Ten rows exactly fill the 400-high list, which the expected ranges and hit points rely on.
    /// </summary>
    private const float RowHeight = 40;

    // A 300×400 list (spacing 0) filling a frame at the screen's top-left, with 200 rows copied from
    // a hidden template that sits in the list itself, as the screens keep theirs.
    private static (HostRig Rig, ScrollList List, View Template, List<View> Rows, List<string> Clicked) ListOf200()
    {
        var rig = new HostRig();
        // This equals the design size, so one layout unit is one pixel and world positions can be
        // compared with row heights.
        rig.Host.SetViewport(1280, 720);
        var screen = rig.Host.ScreenLayer.AddChild(new View("Screen") { StretchToParent = true, Container = new FrameContainer() });
        var list = new ScrollList(Theme.Default, "List", spacing: 0);
        list.Sizing.Width = SizeRule.Fixed(300);
        list.Sizing.Height = SizeRule.Fixed(400);
        list.Sizing.HorizontalAlign = Align.Start;
        list.Sizing.VerticalAlign = Align.Start;
        screen.AddChild(list.Root);
        var template = list.Content.AddChild(new View("Row")
        {
            Text = new TextContent { Value = "row", FontSize = 20 },
            Button = new ButtonBehaviour(),
            Sizing = new Sizing { Height = SizeRule.Fixed(RowHeight) },
        });
        // Hidden, the template takes no space although it is the content's first child, so row 0
        // starts at 0.
        template.SetActive(false);
        var clicked = new List<string>();
        var rows = new List<View>();
        for (var i = 0; i < 200; i++)
        {
            var row = list.AddRow(template);
            row.Name = "Row" + i;
            row.Text!.Value = "Row " + i;
            // The listener keeps this string, so it reports the name the row had when it was made.
            var name = row.Name;
            row.Button!.AddListener(() => clicked.Add(name));
            rows.Add(row);
        }
        rig.Frame();
        return (rig, list, template, rows, clicked);
    }

    private static float Top(View view) => view.WorldRect.TopLeft.Y;

    [Fact]
    public void TwoHundredTemplateRowsStackInSiblingOrderAndOnlyTheVisibleOnesCanBeHit()
    {
        var (rig, list, template, rows, _) = ListOf200();

        Assert.False(template.Active);
        // The range is the content height less the viewport: 8000 - 400 = 7600.
        Assert.Equal(200 * RowHeight - 400, list.Scroll.Range);
        Assert.All(rows.Select((row, i) => (row, i)), r => Assert.Equal(r.i * RowHeight, Top(r.row)));
        Assert.True(list.Root.ClipChildren);
        // Row 9 spans 360 to 400, so the point at y = 380 is the middle of the last visible row.
        Assert.Same(rows[9], rig.Host.Root.HitTest(new Vector2(100, 9 * RowHeight + 20)));
        // Row 12 lies below the viewport's bottom edge: clipped away, so not clickable.
        Assert.Equal(12 * RowHeight + 20, rows[12].WorldCenter.Y);
        // Something else may be hit at this point, so the check is only that it is no row.
        Assert.DoesNotContain(rig.Host.Root.HitTest(rows[12].WorldCenter), rows);
        // Rows scrolled out of sight are not labels on screen, so they overlap nothing.
        Assert.Empty(LayoutInspector.FindProblems(rig.Host.Root, ApproximateTextMeasurer.Instance));
    }

    [Fact]
    public void AnOffsetSetBeforeTheFirstLayoutIsKept()
    {
        var list = new ScrollList(Theme.Default, "List", spacing: 0);
        var viewport = new View("Screen") { Pivot = System.Numerics.Vector2.Zero, Size = new System.Numerics.Vector2(300, 400), Container = new FrameContainer() };
        viewport.Add(list).Sizing.Height = SizeRule.Fill();
        for (var i = 0; i < 20; i++) list.Content.AddChild(new View("Row" + i) { Sizing = new Sizing { Height = SizeRule.Fixed(RowHeight) } });
        // Nothing has been laid out yet, so the real range of 800 - 400 = 400 is not known.
        // Clamping against an empty range here would lose the 100.
        list.Scroll.Offset = 100;

        new LayoutPass().Run(viewport);

        Assert.Equal(100, list.Scroll.Offset);
        Assert.Equal(-100, list.Content.Find("Row0")!.WorldRect.TopLeft.Y);
        // After the layout the range is known, and a setting past the end is cut to 400 at once,
        // without another pass.
        list.Scroll.Offset = 5000;
        Assert.Equal(20 * RowHeight - 400, list.Scroll.Offset);
    }

    [Fact]
    public void FirstAndLastSiblingOrderIsTheOrderOnScreen()
    {
        var (rig, list, template, rows, _) = ListOf200();

        var top = list.AddRow(template, atTop: true);
        top.Name = "Newest";
        rows[5].SetAsLastSibling();
        rig.Frame();

        Assert.Equal(0, Top(top));
        Assert.Equal(RowHeight, Top(rows[0]));
        // The newest row and the 199 others come first, so row 5 starts at 200 × 40 = 8000.
        Assert.Equal(200 * RowHeight, Top(rows[5]));
        Assert.Equal(6 * RowHeight, Top(rows[6])); // after Newest and rows 0 to 4
    }

    [Fact]
    public void WheelAndDragScrollTheContentAndTheThumbAndADragClicksNothing()
    {
        var (rig, list, _, rows, clicked) = ListOf200();
        var thumbTop = Top(list.Thumb);

        // A negative turn scrolls towards the end: the offset grows by one WheelStep a notch, the
        // rows move up by as much and the thumb moves down.
        rig.Host.Input.TurnWheel(new Vector2(100, 200), -2);
        rig.Frame();
        Assert.Equal(2 * list.Scroll.WheelStep, list.Scroll.Offset);
        Assert.Equal(-list.Scroll.Offset, Top(rows[0]));
        Assert.True(Top(list.Thumb) > thumbTop);

        // Dragging up by 200 adds 200 to the offset. The press starts over a row, so the empty
        // click list shows that a drag cancels the click.
        rig.Host.Input.Drag(new Vector2(100, 300), new Vector2(100, 100));
        rig.Frame();
        Assert.Equal(2 * list.Scroll.WheelStep + 200, list.Scroll.Offset);
        Assert.Empty(clicked);

        // The wheel far past the end stops at the last row; a plain click still clicks.
        rig.Host.Input.TurnWheel(new Vector2(100, 200), -1000);
        rig.Frame();
        Assert.Equal(list.Scroll.Range, list.Scroll.Offset);
        Assert.Equal(400, rows[^1].WorldRect.TopLeft.Y + RowHeight);
        rig.Host.Input.Click(rows[^1]);
        rig.Frame();
        Assert.Equal(["Row199"], clicked);
    }

    [Fact]
    public void ResizingTheWindowLaysOutAgainAndAnUnchangedTreeIsNotArrangedAgain()
    {
        var rig = new HostRig();
        rig.Host.SetViewport(800, 600);
        var screen = rig.Host.ScreenLayer.AddChild(new View("Screen") { StretchToParent = true, Container = new FrameContainer() });
        var board = screen.AddChild(new View("Board") { Sizing = new Sizing { Width = SizeRule.Fill(), Height = SizeRule.Fill(), AspectRatio = 1, Margin = new Thickness(20) } });
        rig.Frame();
        // 800×600 shows the 1280×720 design at 0.625: the root is 1280×960 units.
        Assert.Equal(new Vector2(920, 920), board.Size);

        // The counter must stand still over frames in which nothing changes; a rise would mean
        // layout work is repeated for an unchanged tree.
        var arranged = rig.Host.Layout.Arranged;
        rig.Frames(3);
        Assert.Equal(arranged, rig.Host.Layout.Arranged);

        // 1920×1080 scales the 1280×720 design by 1.5: the root is 1280×720 units.
        rig.Host.SetViewport(1920, 1080);
        rig.Frame();
        Assert.Equal(new Vector2(680, 680), board.Size);
        // Size is in design units, but world positions are in window pixels, so the centre is
        // (960, 540) and not (640, 360).
        Assert.Equal(new Vector2(1920 / 2f, 1080 / 2f), board.WorldCenter);
    }

    [Fact]
    public void ChangingALabelsTextArrangesItsRowAgain()
    {
        var rig = new HostRig();
        var row = rig.Host.ScreenLayer.AddChild(new View("Row") { Pivot = Vector2.Zero, Anchor = Vector2.Zero, Size = new Vector2(400, 50), Container = FlowContainer.Horizontal(10) });
        var label = row.AddChild(new View("Label") { Text = new TextContent { Value = "ab", FontSize = 20 } });
        var after = row.AddChild(new View("After") { Sizing = new Sizing { Width = SizeRule.Fixed(10), Height = SizeRule.Fixed(10) } });
        rig.Frame();
        // Two characters of 11 and the spacing of 10 put the next view at 32; four characters make
        // it 54. Only the text value changes, so the layout has to notice that by itself.
        Assert.Equal(32, LayoutRig.Box(after, row).X);

        label.Text!.Value = "abcd";
        rig.Frame();
        Assert.Equal(54, LayoutRig.Box(after, row).X);
    }
}
