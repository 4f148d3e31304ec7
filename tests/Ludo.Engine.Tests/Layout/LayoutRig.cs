using System.Numerics;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Layout;

/// <summary>Short-hand for building laid-out trees: a parent of a given size, children by rule.</summary>
internal static class LayoutRig
{
    public static View Parent(Container container, float width, float height) =>
        new("Parent") { Pivot = Vector2.Zero, Size = new Vector2(width, height), Container = container };

    public static View Child(View parent, string name, SizeRule width, SizeRule height)
    {
        var child = parent.AddChild(new View(name));
        child.Sizing.Width = width;
        child.Sizing.Height = height;
        return child;
    }

    /// <summary>A rule from a short code: "F100" fixed, "A" auto, "W2" fill of weight 2, with "&lt;50" for a max and "&gt;50" for a min.</summary>
    public static SizeRule Rule(string code)
    {
        var max = code.IndexOf('<');
        var min = code.IndexOf('>');
        var cut = new[] { max, min }.Where(i => i > 0).DefaultIfEmpty(code.Length).Min();
        var head = code[..cut];
        var rule = head[0] switch
        {
            'F' => SizeRule.Fixed(float.Parse(head[1..])),
            'W' => SizeRule.Fill(head.Length > 1 ? float.Parse(head[1..]) : 1),
            _ => SizeRule.Auto,
        };
        if (max > 0) rule = rule.AtMost(float.Parse(code[(max + 1)..].Split('>')[0]));
        if (min > 0) rule = rule.AtLeast(float.Parse(code[(min + 1)..].Split('<')[0]));
        return rule;
    }

    public static void Run(View root) => new LayoutPass().Run(root);

    /// <summary>Top-left and size relative to <paramref name="within"/>'s top-left.</summary>
    public static (float X, float Y, float W, float H) Box(View view, View within)
    {
        var (topLeft, size) = view.WorldRect;
        var origin = within.WorldRect.TopLeft;
        return (topLeft.X - origin.X, topLeft.Y - origin.Y, size.X, size.Y);
    }
}
