/*
 * Tests the View tree: sibling order, moving views between parents, lookup by path or name,
 * pointer hits and destruction. Child order matters throughout because it is also the drawing
 * order, with later siblings on top. Most tests build small trees without a host; the destruction
 * test uses a HostRig, since elements only get their callbacks from a running host.
 */
using System.Numerics;
using Ludo.Engine.Tests.Elements;
using Ludo.Engine.Tests.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Views;

public class ViewTreeTests
{
    private static View WithChildren(params string[] names)
    {
        var parent = new View("parent");
        foreach (var name in names) parent.AddChild(name);
        return parent;
    }

    /// <summary>
    /// Joins the names into one string, so an order can be compared as "ACBD".
    /// </summary>
    private static string Order(View parent) => string.Concat(parent.Children.Select(c => c.Name));

    [Theory]
    [InlineData("first", 0, "BACD")]
    [InlineData("last", 0, "ACDB")]
    [InlineData("index", 2, "ACBD")]
    [InlineData("index", 0, "BACD")]
    [InlineData("index", 99, "ACDB")]
    [InlineData("index", -3, "BACD")]
    public void SiblingOrderMoves(string move, int index, string expected)
    {
        var parent = WithChildren("A", "B", "C", "D");
        // B starts at index 1, with room to move both ways.
        var b = parent.GetChild(1);

        switch (move)
        {
            case "first": b.SetAsFirstSibling(); break;
            case "last": b.SetAsLastSibling(); break;
            // The index is B's final place after the move, so 2 gives ACBD. Values out of range
            // clamp: 99 puts it last and -3 first.
            default: b.SetSiblingIndex(index); break;
        }

        Assert.Equal(expected, Order(parent));
        Assert.Equal(expected.IndexOf('B', StringComparison.Ordinal), b.GetSiblingIndex());
    }

    [Fact]
    public void AddChildKeepsOrder_InsertsAtAnIndex_AndMovesAViewBetweenParents()
    {
        var parent = WithChildren("A", "C");
        // Inserting at 1 pushes C from 1 to 2 and replaces nothing.
        parent.AddChild(new View("B"), index: 1);
        var other = WithChildren("X");
        var x = other.GetChild(0);

        // A view has one parent at a time, so adding it here must also take it out of the other
        // list.
        parent.AddChild(x);

        Assert.Equal("ABCX", Order(parent));
        Assert.Equal(0, other.ChildCount);
        Assert.Same(parent, x.Parent);
    }

    [Fact]
    public void AViewCannotBecomeAChildOfItsOwnSubtree()
    {
        var top = new View("top");
        var leaf = top.AddChild("mid").AddChild("leaf");

        // The top is two levels above the leaf, so checking only the direct parent would miss it.
        // Such a loop would make walks over the tree endless.
        Assert.Throws<InvalidOperationException>(() => leaf.AddChild(top));
        Assert.Throws<InvalidOperationException>(() => top.AddChild(top));
    }

    [Fact]
    public void FindFollowsAPath_FindDescendantSearchesDepthFirstInDrawingOrder()
    {
        var root = new View("root");
        var board = root.AddChild("Board");
        // Two views are named "Target". Depth-first search goes through all of Board before its
        // later sibling, so it finds this deeper one first.
        var deepTarget = board.AddChild("Seat0").AddChild("Target");
        board.AddChild("Seat1").AddChild("Pawn2");
        root.AddChild("Target");

        Assert.Same(deepTarget, root.Find("Board/Seat0/Target"));
        Assert.Equal("Pawn2", root.Find("Board/Seat1/Pawn2")?.Name);
        // A path that breaks off halfway gives null and does not throw.
        Assert.Null(root.Find("Board/Seat2/Pawn2"));
        Assert.Null(root.Find("Seat0")); // a path starts at the direct children
        Assert.Same(deepTarget, root.FindDescendant("Target"));
        Assert.Null(root.FindDescendant("Nowhere"));
    }

    [Fact]
    public void HitTestPicksTheTopMostPointerTarget()
    {
        // The zero pivot puts the root's corner at the origin, so its centre is (200, 200). Each
        // box is centred there and covers 150 to 250 on both axes.
        var root = new View("root") { Pivot = Vector2.Zero, Size = new Vector2(400, 400) };
        View Box(View parent, string name, ButtonBehaviour? button = null, bool blocks = false) =>
            parent.AddChild(new View(name) { Size = new Vector2(100, 100), Button = button, BlocksPointer = blocks });
        var centre = new Vector2(200, 200);

        var back = Box(root, "back", new ButtonBehaviour());
        var middle = Box(root, "middle", new ButtonBehaviour());
        // The "front" box has no button, so it is no target itself, but its child still has to be
        // found above "middle".
        var frontChild = Box(Box(root, "front"), "frontChild", new ButtonBehaviour());
        Box(root, "decoration"); // drawn last but not a pointer target
        Assert.Same(frontChild, root.HitTest(centre));

        // Each deactivation takes the current winner out, and the hit falls to the next box below.
        frontChild.SetActive(false);
        Assert.Same(middle, root.HitTest(centre));

        middle.SetActive(false);
        Assert.Same(back, root.HitTest(centre));

        // It has no button, yet it is returned because BlocksPointer makes it a target that covers
        // those below.
        var blocker = Box(root, "blocker", blocks: true);
        Assert.Same(blocker, root.HitTest(centre));

        // As first sibling it is now drawn at the bottom, so "back" covers it.
        blocker.SetAsFirstSibling();
        Assert.Same(back, root.HitTest(centre));
        // Inside the root but outside all boxes; the root is not a pointer target either.
        Assert.Null(root.HitTest(new Vector2(10, 10)));
    }

    [Fact]
    public void DestroyRemovesTheSubtreeAndItsElements()
    {
        var rig = new HostRig();
        var log = new List<string>();
        var panel = rig.Host.Root.AddChild("panel");
        var row = panel.AddChild("row");
        var inner = row.AddElement(new Probe(log, "inner"));
        var outer = panel.AddElement(new Probe(log, "outer"));
        var bystander = rig.Host.Root.AddChild("other").AddElement(new Probe(log, "bystander"));
        // Lets the elements start up first. Clearing the log afterwards leaves only what
        // destruction and the later frames add.
        rig.Frame();
        log.Clear();

        panel.Destroy();
        // Two frames show that the teardown callbacks come once and that destroyed elements get no
        // more updates, while the bystander gets both.
        rig.Frames(2);

        Assert.True(panel.IsDestroyed && row.IsDestroyed && inner.IsDestroyed && outer.IsDestroyed);
        Assert.Null(rig.Host.Root.Find("panel"));
        Assert.Empty(panel.Children);
        Assert.Equal(1, rig.Host.ElementCount);
        // The child's element goes before its parent's, and each is disabled before it is
        // destroyed.
        Assert.Equal(["inner.OnDisable", "inner.OnDestroy", "outer.OnDisable", "outer.OnDestroy", "bystander.Update", "bystander.Update"], log);
        Assert.False(bystander.IsDestroyed);
    }
}
