using System.Numerics;
using Ludo.Engine.Views;

namespace Ludo.Engine.Layout;

public enum LayoutProblemKind { Overlap, CutText }

/// <summary>One fault found in a laid-out tree: two labels whose boxes overlap, or a text larger than its box.</summary>
public sealed record LayoutProblem(LayoutProblemKind Kind, View View, View? Other, string Detail)
{
    public override string ToString() => Kind == LayoutProblemKind.Overlap
        ? $"overlap: '{View.PathFromRoot}' and '{Other!.PathFromRoot}' ({Detail})"
        : $"cut text: '{View.PathFromRoot}' ({Detail})";
}

/// <summary>
/// Checks the boxes of visible labels after layout, in root units: no two overlap (a label and one
/// inside it are one thing, and so are not compared) and no measured text is larger than its box.
/// Parts hidden by a clipping view do not count, nor do labels wholly under a later view that
/// blocks the pointer (a pop-up's dim backdrop over the screen it covers).
/// </summary>
public static class LayoutInspector
{
    /// <param name="tolerance">Root units two boxes may share, or a text may run over, before it counts.</param>
    public static IReadOnlyList<LayoutProblem> FindProblems(View root, ITextMeasurer measurer, float tolerance = 0.5f)
    {
        var labels = new List<(View View, Rect Box)>();
        Collect(root, null, 1f, labels);
        labels.RemoveAll(label => labels.Count > 0 && IsCovered(root, label.View, label.Box));
        var problems = new List<LayoutProblem>();
        foreach (var (view, box) in labels)
        {
            var text = view.Text!;
            var wrapAt = text.Wrap ? view.Size.X : 0;
            var measured = measurer.Measure(text.Value, text.FontSize, text.Bold, wrapAt);
            var over = measured - view.Size;
            if (over.X > tolerance || over.Y > tolerance)
                problems.Add(new LayoutProblem(LayoutProblemKind.CutText, view, null, $"text {measured.X:0}×{measured.Y:0} in a box of {view.Size.X:0}×{view.Size.Y:0}"));
        }
        for (var i = 0; i < labels.Count; i++)
            for (var j = i + 1; j < labels.Count; j++)
            {
                var (a, boxA) = labels[i];
                var (b, boxB) = labels[j];
                if (a.IsDescendantOf(b) || b.IsDescendantOf(a)) continue;
                var shared = boxA.Intersect(boxB);
                if (shared.Width > tolerance && shared.Height > tolerance)
                    problems.Add(new LayoutProblem(LayoutProblemKind.Overlap, a, b, $"{shared.Width:0}×{shared.Height:0} shared"));
            }
        return problems;
    }

    private static bool IsCovered(View root, View label, Rect box)
    {
        var after = false;
        foreach (var view in root.DescendantsAndSelf())
        {
            if (ReferenceEquals(view, label)) { after = true; continue; }
            if (!after || !view.BlocksPointer || !view.ActiveInHierarchy || label.IsDescendantOf(view)) continue;
            var (topLeft, size) = view.WorldRect;
            // Within a rounding error: the box's corners are recomputed from the window's scale.
            var shared = box.Intersect(new Rect(topLeft, size));
            if (shared.Width >= box.Width - 0.01f && shared.Height >= box.Height - 0.01f) return true;
        }
        return false;
    }

    private static void Collect(View view, Rect? clip, float opacity, List<(View, Rect)> labels)
    {
        if (!view.Active || view.IsDestroyed) return;
        opacity *= view.Opacity;
        if (opacity <= 0.001f) return;
        var (topLeft, size) = view.WorldRect;
        var box = new Rect(topLeft, size);
        var visible = clip is { } c ? box.Intersect(c) : box;
        if (view.Text is { Value.Length: > 0 } && visible.Width > 0 && visible.Height > 0) labels.Add((view, visible));
        if (view.ClipChildren) clip = visible;
        foreach (var child in view.Children) Collect(child, clip, opacity, labels);
    }

    private readonly record struct Rect(Vector2 TopLeft, Vector2 Size)
    {
        public float Width => Size.X;
        public float Height => Size.Y;

        public Rect Intersect(Rect other)
        {
            var min = Vector2.Max(TopLeft, other.TopLeft);
            var max = Vector2.Min(TopLeft + Size, other.TopLeft + other.Size);
            return new Rect(min, Vector2.Max(Vector2.Zero, max - min));
        }
    }
}
