/*
 * Checks the boxes that flow, grid and frame containers give their children. Each test builds a
 * small tree with LayoutRig's Parent and Child, runs one LayoutPass through Run, and compares
 * boxes relative to a chosen ancestor. Sizes come from short rule codes or SizeRule values, and
 * text widths from an approximate measure of 11 units a character at font size 20. No host or
 * frame loop takes part, so the result depends on the tree alone.
 */
using System.Numerics;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Engine.Tests.Layout.LayoutRig;

namespace Ludo.Engine.Tests.Layout;

public class ContainerTests
{
    // A 400×100 row with padding 10 and spacing 10 (inner 380×80); every child is 40 high, centred.
    // "T" is the auto-sized text "abcd" at 20: 4 × 11 wide by the approximate measurer.
    [Theory]
    [InlineData("Start", "F100 T W1", "10:100 120:44 174:216")]
    [InlineData("Start", "W1 W3", "10:92.5 112.5:277.5")]
    [InlineData("Start", "W1<50 W1", "10:50 70:320")]
    [InlineData("Start", "W1>300 W1", "10:300 320:70")]
    [InlineData("Start", "A<30 F50", "10:30 50:50")]
    [InlineData("Center", "F100 F100", "95:100 205:100")]
    [InlineData("End", "F100", "290:100")]
    [InlineData("Stretch", "F100 F100 F100", "10:100 150:100 290:100")]
    public void HorizontalFlowSizesAndPlacesChildrenInSiblingOrder(string align, string rules, string expected)
    {
        var row = Parent(new FlowContainer { Axis = Axis.Horizontal, Spacing = 10, Padding = new Thickness(10), MainAlign = Enum.Parse<Align>(align) }, 400, 100);
        // Two gaps leave 360 of the inner 380. In "F100 T W1" the fixed 100 and the text's 44 come
        // off first, and W1 gets the remaining 216. In "W1 W3" one gap leaves 370, split 92.5 to
        // 277.5. In "W1<50 W1" the equal share of 185 is capped at 50, and the other child takes
        // the freed space: 370 - 50 = 320.
        var children = rules.Split(' ').Select((code, i) =>
        {
            // "T" must be caught here: Rule would read it as a plain auto size, and the child
            // would have no text to measure.
            if (code != "T") return Child(row, "C" + i, Rule(code), SizeRule.Fixed(40));
            var label = Child(row, "C" + i, SizeRule.Auto, SizeRule.Fixed(40));
            label.Text = new TextContent { Value = "abcd", FontSize = 20 };
            return label;
        }).ToList();

        Run(row);

        // The "Stretch" row widens the gaps, not the children: 380 - 300 leaves 80, so each of the
        // two gaps is 40 and the boxes start at 10, 150 and 290. "Center" halves the free space:
        // 380 - 210 = 170, so the first box starts at 10 + 85 = 95.
        var actual = string.Join(" ", children.Select(c => $"{Box(c, row).X}:{Box(c, row).W}"));
        Assert.Equal(expected, actual);
        Assert.All(children, c => Assert.Equal(30, Box(c, row).Y));
    }

    [Fact]
    public void VerticalFlowWrapsTextToItsWidthAndSizesItselfToItsContent()
    {
        // The column is content-sized inside a frame: its height comes from its children.
        var screen = Parent(new FrameContainer(), 300, 600);
        var column = screen.AddChild(new View("Column") { Container = new FlowContainer { Axis = Axis.Vertical, Spacing = 4, CrossAlign = Align.Stretch } });
        column.Sizing.Width = SizeRule.Fixed(110);
        var title = Child(column, "Title", SizeRule.Auto, SizeRule.Auto);
        title.Text = new TextContent { Value = "Title", FontSize = 20 };
        var body = Child(column, "Body", SizeRule.Auto, SizeRule.Auto);
        // 20 characters at 11 each: wraps into two lines of ten at 110.
        body.Text = new TextContent { Value = "aaaaaaaaa bbbbbbbbbb", FontSize = 20, Wrap = true };
        var hidden = Child(column, "Hidden", SizeRule.Fixed(10), SizeRule.Fixed(500));
        // An inactive child must take neither height nor spacing; counted in, it would add 504 to
        // the column.
        hidden.SetActive(false);

        Run(screen);

        // A line at font size 20 is 24 high, so the body starts at 24 + 4 = 28 and its two lines
        // take 48. That makes the column 76 high, and the frame centres it at (300 - 110) / 2 = 95
        // and (600 - 76) / 2 = 262. The title is 110 wide because the column stretches its
        // children across.
        Assert.Equal((0f, 0f, 110f, 24f), Box(title, column));
        Assert.Equal((0f, 28f, 110f, 48f), Box(body, column));
        Assert.Equal((95f, 262f, 110f, 76f), Box(column, screen));
    }

    [Fact]
    public void AFillChildHeldByItsMaximumMeasuresWrappedTextAtThatWidth()
    {
        // A pop-up's box: as wide as the frame allows up to 110; its text must be measured at 110, not at 300.
        var screen = Parent(new FrameContainer(), 300, 600);
        var column = screen.AddChild(new View("Box") { Container = new FlowContainer { Axis = Axis.Vertical, CrossAlign = Align.Stretch } });
        column.Sizing.Width = SizeRule.Fill().AtMost(110);
        var body = Child(column, "Body", SizeRule.Auto, SizeRule.Auto);
        body.Text = new TextContent { Value = "aaaaaaaaa bbbbbbbbbb", FontSize = 20, Wrap = true };

        Run(screen);

        // Measured at 300 the 220-wide text would fit on one line and give a height of 24, so 48
        // proves the cap was applied before the text was measured.
        Assert.Equal((0f, 0f, 110f, 48f), Box(body, column));
        Assert.Equal(48f, column.Size.Y);
    }

    [Fact]
    public void GridTracksAreFixedContentOrFillAndChildrenTakeCellsAndSpans()
    {
        // Columns: 100, content (60 wide), the rest; rows: content (30 high), 50. Spacing 10, padding 5.
        var grid = Parent(new GridContainer
        {
            Columns = [SizeRule.Fixed(100), SizeRule.Auto, SizeRule.Fill()],
            Rows = [SizeRule.Auto, SizeRule.Fixed(50)],
            ColumnSpacing = 10,
            RowSpacing = 10,
            Padding = new Thickness(5),
        }, 400, 200);
        // A, B, C and Wide name no cell, so they take free cells in sibling order: the first three
        // fill row 0 and Wide starts row 1. B alone gives the content column its 60 and the
        // content row its 30, as the other children there only fill.
        var a = Child(grid, "A", SizeRule.Fill(), SizeRule.Fill());
        var b = Child(grid, "B", SizeRule.Fixed(60), SizeRule.Fixed(30));
        var c = Child(grid, "C", SizeRule.Fill(), SizeRule.Fill());
        var wide = Child(grid, "Wide", SizeRule.Fill(), SizeRule.Fill());
        wide.Sizing.ColumnSpan = 2;
        var corner = Child(grid, "Corner", SizeRule.Fixed(20), SizeRule.Fixed(20));
        // Tracks count from zero, so this is the third column and second row, the cell Wide's span
        // leaves free.
        corner.Sizing.Column = 2;
        corner.Sizing.Row = 1;
        corner.Sizing.HorizontalAlign = Align.End;
        corner.Sizing.VerticalAlign = Align.Start;

        Run(grid);

        Assert.Equal((5f, 5f, 100f, 30f), Box(a, grid));
        Assert.Equal((115f, 5f, 60f, 30f), Box(b, grid));
        // The fill column gets 400 less 10 of padding, 20 of spacing and the tracks of 100 and 60,
        // which is 210. Wide's 170 includes the gap it spans: 100 + 10 + 60.
        Assert.Equal((185f, 5f, 210f, 30f), Box(c, grid));
        Assert.Equal((5f, 45f, 170f, 50f), Box(wide, grid));
        Assert.Equal((375f, 45f, 20f, 20f), Box(corner, grid));
    }

    // A 400×300 frame with padding 10: the inner box is 380×280 from (10, 10).
    [Theory]
    [InlineData("W1", "W1", 10, 0, 10, 0, "Stretch", "Stretch", 0, 20, 10, 360, 280)]
    [InlineData("F50", "F40", 0, 12, 8, 0, "End", "Start", 0, 332, 22, 50, 40)]
    [InlineData("F50", "F40", 8, 0, 0, 12, "Start", "End", 0, 18, 238, 50, 40)]
    [InlineData("W1", "W1", 0, 0, 0, 0, "Center", "Center", 1, 60, 10, 280, 280)]
    [InlineData("W1", "W1", 0, 0, 0, 0, "Start", "Center", 2, 10, 55, 380, 190)]
    public void FrameFillsAnchorsToEdgesAndCornersAndKeepsAnAspectRatio(
        string width, string height, float left, float top, float right, float bottom, string alignX, string alignY, float aspect,
        float x, float y, float w, float h)
    {
        var frame = Parent(new FrameContainer { Padding = new Thickness(10) }, 400, 300);
        var child = Child(frame, "Child", Rule(width), Rule(height));
        child.Sizing.Margin = new Thickness(left, top, right, bottom);
        child.Sizing.HorizontalAlign = Enum.Parse<Align>(alignX);
        child.Sizing.VerticalAlign = Enum.Parse<Align>(alignY);
        // Zero keeps no ratio. At 1, the 380×280 inner box holds a 280 square, centred at x = 10 +
        // 50 = 60. At 2, the full width of 380 gives a height of 190, centred at y = 10 + 45 = 55.
        child.Sizing.AspectRatio = aspect;

        Run(frame);

        // Margins push in from the edge the child is aligned to: End with a right margin of 8
        // gives x = 390 - 8 - 50 = 332, and a bottom margin of 12 gives y = 290 - 12 - 40 = 238.
        Assert.Equal((x, y, w, h), Box(child, frame));
    }

    [Fact]
    public void PlacedChildKeepsItsPivotAndAViewOutsideContainersIsLeftWhereItIs()
    {
        var frame = Parent(new FrameContainer(), 200, 100);
        var centred = Child(frame, "Centred", SizeRule.Fixed(20), SizeRule.Fixed(10));
        // Its parent has no container, so the pass must not touch its position.
        var free = centred.AddChild(new View("Free") { Position = new Vector2(7, 3), Size = new Vector2(5, 5) });
        var ignored = Child(frame, "Ignored", SizeRule.Fixed(1), SizeRule.Fixed(1));
        ignored.Sizing.Ignore = true;
        ignored.Position = new Vector2(-50, -50);

        Run(frame);

        Assert.Equal(new Vector2(100, 50), centred.Position); // the pivot (0.5, 0.5) of a 20×10 box whose corner is at (90, 45)
        Assert.Equal(new Vector2(0, 0), centred.Anchor);
        Assert.Equal(new Vector2(7, 3), free.Position);
        Assert.Equal(new Vector2(-50, -50), ignored.Position);
    }
}
