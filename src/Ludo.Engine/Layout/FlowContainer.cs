/*
 * Sizes and positions a view's laid-out children one after another along Axis, working in main and
 * cross lengths so the same code serves rows and columns. Measure adds up what the children ask
 * for and is reached through MeasureContent; Arrange reads the view's Size, so that must be
 * settled first, and it places direct children only. In Arrange every child is measured,
 * DistributeFill shares out what the non-fill ones leave, and room still free after that goes to
 * MainAlign.
 */
using System.Numerics;
using Ludo.Engine.Views;

namespace Ludo.Engine.Layout;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// Lines children up along one axis in sibling order: fixed, content-sized and weighted fill
/// children, with spacing between them; <see cref="Align.Stretch"/> on the main axis spreads
/// the free room between children instead.
/// </summary>
public sealed class FlowContainer : Container
{
    public Axis Axis { get; set; } = Axis.Vertical;
    public float Spacing { get; set; }
    public Align MainAlign { get; set; } = Align.Start;
    public Align CrossAlign { get; set; } = Align.Center;

    public static FlowContainer Vertical(float spacing = 0, Thickness? padding = null) => new() { Axis = Axis.Vertical, Spacing = spacing, Padding = padding ?? Thickness.Zero };
    public static FlowContainer Horizontal(float spacing = 0, Thickness? padding = null) => new() { Axis = Axis.Horizontal, Spacing = spacing, Padding = padding ?? Thickness.Zero };

    public override Container Copy() => (FlowContainer)MemberwiseClone();

    /// <summary>
    /// Make undoes Main and Cross: on a vertical axis (40, 100) has main 100 and cross 40, and
    /// Make(100, 40) gives (40, 100) back.
    /// </summary>
    private float Main(Vector2 v) => Axis == Axis.Horizontal ? v.X : v.Y;
    private float Cross(Vector2 v) => Axis == Axis.Horizontal ? v.Y : v.X;
    private Vector2 Make(float main, float cross) => Axis == Axis.Horizontal ? new(main, cross) : new(cross, main);
    private SizeRule MainRule(View child) => Axis == Axis.Horizontal ? child.Sizing.Width : child.Sizing.Height;
    private SizeRule CrossRule(View child) => Axis == Axis.Horizontal ? child.Sizing.Height : child.Sizing.Width;
    private Align? CrossAlignOf(View child) => Axis == Axis.Horizontal ? child.Sizing.VerticalAlign : child.Sizing.HorizontalAlign;

    public override Vector2 Measure(View view, Vector2 available, ITextMeasurer measurer)
    {
        var children = LaidOut(view);
        var room = Inner(available);
        float main = 0, cross = 0;
        foreach (var child in children)
        {
            var rule = MainRule(child);
            // A fill child asks only for its minimum: it takes what is left when arranged.
            var slot = Make(rule.Kind == SizeKind.Fill ? float.PositiveInfinity : Main(room), Cross(room));
            var measured = MeasureChild(child, slot, measurer);
            main += rule.Kind == SizeKind.Fill ? rule.Min : Main(measured);
            // A child that fills the cross axis counts by its minimum, because its measured size
            // would be the whole finite room and would widen the container to match.
            cross = MathF.Max(cross, CrossRule(child).Kind == SizeKind.Fill ? CrossRule(child).Min : Cross(measured));
        }
        main += Spacing * Math.Max(0, children.Count - 1);
        return Make(main, cross) + new Vector2(Padding.Horizontal, Padding.Vertical);
    }

    public override void Arrange(View view, ITextMeasurer measurer)
    {
        var children = LaidOut(view);
        if (children.Count == 0) return;
        var inner = Inner(view.Size);
        var innerMain = Main(inner);
        var innerCross = Cross(inner);
        var lengths = new float[children.Count];
        var measured = new Vector2[children.Count];
        var fill = new List<int>();
        var used = Spacing * (children.Count - 1);
        for (var i = 0; i < children.Count; i++)
        {
            var rule = MainRule(children[i]);
            measured[i] = MeasureChild(children[i], Make(innerMain, innerCross), measurer);
            if (rule.Kind == SizeKind.Fill) { fill.Add(i); continue; }
            lengths[i] = Main(measured[i]);
            used += lengths[i];
        }
        // By now used holds the spacing and every non-fill length, so the difference is the room
        // for fill children. It goes negative when the others overflow, which DistributeFill
        // treats as zero.
        DistributeFill(children, fill, lengths, innerMain - used);
        var total = used + fill.Sum(i => lengths[i]);
        // On overflow this is zero, so under every alignment the first child starts at the padding
        // edge and the excess runs off the far end.
        var free = MathF.Max(0, innerMain - total);
        var gap = Spacing;
        var pen = MainAlign switch
        {
            Align.Center => free / 2,
            Align.End => free,
            _ => 0f,
        };
        // With 300 of room, spacing 10 and three children of 50, used is 170 and free 130, so the
        // gap becomes 75 and the last child ends at 300. A single child has no gap to widen and
        // stays at the start.
        if (MainAlign == Align.Stretch && children.Count > 1) gap += free / (children.Count - 1);

        var origin = new Vector2(Padding.Left, Padding.Top);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Stretch resizes only children with an Auto cross rule; a fixed one keeps its length
            // and sits at offset 0.
            var (offset, length) = Fit(CrossRule(child), Cross(measured[i]), innerCross, CrossAlignOf(child) ?? CrossAlign);
            Place(child, origin + Make(pen, offset), Make(lengths[i], length));
            pen += lengths[i] + gap;
        }
    }

    // Shares the room by weight; a child held by its min or max drops out and the rest share again.
    private void DistributeFill(List<View> children, List<int> fill, float[] lengths, float room)
    {
        // Works on a copy because Arrange still sums over fill afterwards.
        var open = new List<int>(fill);
        room = MathF.Max(0, room);
        // Each pass either returns or removes at least one child, so the loop ends. With room 300,
        // weights 1 and 2 and a minimum of 150 on the first, the shares are 100 and 200; the first
        // is held at 150, and the second then gets the remaining 150.
        while (open.Count > 0)
        {
            // The floor keeps the divisor above zero when the weights are all zero; such children
            // then share equally.
            var weight = open.Sum(i => MathF.Max(0.0001f, MainRule(children[i]).Value));
            var held = new List<int>();
            foreach (var i in open)
            {
                var rule = MainRule(children[i]);
                var share = room * MathF.Max(0.0001f, rule.Value) / weight;
                lengths[i] = rule.Clamp(share);
                if (lengths[i] != share) held.Add(i);
            }
            if (held.Count == 0) return;
            foreach (var i in held)
            {
                open.Remove(i);
                room = MathF.Max(0, room - lengths[i]);
            }
        }
    }
}
