/*
 * Checks how a View's rectangle in world units follows from its own layout values and those of its
 * ancestors. The first test varies one parent and child over many combinations; the second stacks
 * three levels to show that scale and pivot carry down. Positions are measured from the top-left,
 * with y growing downwards.
 */
using System.Numerics;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Views;

public class ViewGeometryTests
{
    // The parent's top-left corner sits at (10, 20) and it measures 200 x 100 before its own scale.
    [Theory]
    [InlineData(1, 0.5, 0.5, 0.5, 0.5, 0, 0, 1, false, 100, 65, 20, 10)]
    [InlineData(1, 0, 0, 0, 0, 5, 5, 1, false, 15, 25, 20, 10)]
    [InlineData(1, 1, 1, 1, 1, 0, 0, 1, false, 190, 110, 20, 10)]
    [InlineData(1, 1, 0, 0.5, 0.5, -10, 0, 1, false, 190, 15, 20, 10)]
    [InlineData(1, 0.5, 0.5, 0.5, 0.5, 0, 0, 2, false, 90, 60, 40, 20)]
    [InlineData(1, 0, 0, 0, 0, 0, 0, 2, false, 10, 20, 40, 20)]
    [InlineData(2, 0.5, 0.5, 0.5, 0.5, 5, 0, 1, false, 200, 110, 40, 20)]
    [InlineData(1, 0.5, 0.5, 0.5, 0.5, 0, 0, 1, true, 10, 20, 200, 100)]
    [InlineData(2, 0.5, 0.5, 0.5, 0.5, 0, 0, 1, true, 10, 20, 400, 200)]
    public void WorldRectFollowsAnchorPivotScaleAndStretch(
        double parentScale, double anchorX, double anchorY, double pivotX, double pivotY, double x, double y, double scale, bool stretch,
        double left, double top, double width, double height)
    {
        // Narrows the doubles of the inline data to the floats that Vector2 holds.
        static Vector2 V(double a, double b) => new((float)a, (float)b);

        // With a zero pivot, Position is the top-left corner itself and scaling leaves that corner
        // in place.
        var parent = new View("parent") { Position = new Vector2(10, 20), Pivot = Vector2.Zero, Size = new Vector2(200, 100), Scale = V(parentScale, parentScale) };
        // In the first case the centre anchor lies at (10 + 100, 20 + 50) = (110, 70), and half
        // the child's size puts its corner at (100, 65). With parent scale 2 and x = 5 the pivot
        // is at 10 + 2 * (100 + 5) = 220, and half of the doubled width gives 200. A stretched
        // child ignores its own size and takes the parent's.
        var child = parent.AddChild(new View("child")
        {
            Size = new Vector2(20, 10),
            Anchor = V(anchorX, anchorY),
            Pivot = V(pivotX, pivotY),
            Position = V(x, y),
            Scale = V(scale, scale),
            StretchToParent = stretch,
        });

        var (topLeft, size) = child.WorldRect;

        Assert.Equal(V(left, top), topLeft);
        Assert.Equal(V(width, height), size);
        // WorldPosition is the pivot point, not the corner: (110, 70) in the first case.
        Assert.Equal(topLeft + child.Pivot * size, child.WorldPosition);
    }

    [Fact]
    public void NestedViewsComposeTheirParentsPivotAndScale()
    {
        var root = new View("root") { Pivot = Vector2.Zero, Size = new Vector2(1280, 720) };
        // The top-right pivot lands at (1280 - 20, 20) = (1260, 20). At half scale the panel
        // measures 150 x 100, so its left edge is at 1110.
        var panel = root.AddChild(new View("panel")
        {
            Anchor = new Vector2(1, 0), Pivot = new Vector2(1, 0), Position = new Vector2(-20, 20),
            Size = new Vector2(300, 200), Scale = new Vector2(0.5f),
        });
        // Anchor and pivot are left at their defaults, which are the centre. The panel's centre is
        // (1185, 70), and the offset of 10 is halved by the panel's scale, giving 1190.
        var badge = panel.AddChild(new View("badge") { Position = new Vector2(10, 0), Size = new Vector2(20, 10) });

        Assert.Equal((new Vector2(1110, 20), new Vector2(150, 100)), panel.WorldRect);
        Assert.Equal(new Vector2(1190, 70), badge.WorldPosition);
        Assert.Equal((new Vector2(1185, 67.5f), new Vector2(10, 5)), badge.WorldRect);
        // This is exactly the badge's bottom-right corner, so the edges count as inside; the next
        // point lies one unit beyond the right edge.
        Assert.True(badge.ContainsWorldPoint(new Vector2(1195, 72.5f)));
        Assert.False(badge.ContainsWorldPoint(new Vector2(1196, 70)));
    }
}
