using System.Numerics;
using Ludo.Engine.Views;

namespace Ludo.Engine.Layout;

/// <summary>
/// Measures and places the children of the view it is set on (<see cref="View.Container"/>). A placed
/// child keeps its pivot: its anchor becomes the parent's top-left corner and its position follows.
/// Children that are inactive, destroyed or marked <see cref="Sizing.Ignore"/> are left alone.
/// </summary>
public abstract class Container
{
    public Thickness Padding { get; set; } = Thickness.Zero;

    /// <summary>The room the children need inside <paramref name="available"/> (infinite on an unbounded axis), padding included.</summary>
    public abstract Vector2 Measure(View view, Vector2 available, ITextMeasurer measurer);

    /// <summary>Places the children inside the view's current size.</summary>
    public abstract void Arrange(View view, ITextMeasurer measurer);

    public abstract Container Copy();

    protected Vector2 Inner(Vector2 size) => new(MathF.Max(0, size.X - Padding.Horizontal), MathF.Max(0, size.Y - Padding.Vertical));

    protected static List<View> LaidOut(View view)
    {
        var list = new List<View>(view.ChildCount);
        foreach (var child in view.Children)
            if (child.Active && !child.IsDestroyed && !(child.HasSizing && child.Sizing.Ignore)) list.Add(child);
        return list;
    }

    /// <summary>Puts a child's top-left corner at <paramref name="topLeft"/> (parent units from its top-left) with this size.</summary>
    public static void Place(View child, Vector2 topLeft, Vector2 size)
    {
        if (!child.StretchToParent) child.Size = size;
        child.Anchor = Vector2.Zero;
        child.Position = topLeft + child.Pivot * child.Size;
    }

    /// <summary>The size a child asks for within <paramref name="available"/>, from its rules and its content.</summary>
    public static Vector2 MeasureChild(View child, Vector2 available, ITextMeasurer measurer)
    {
        var sizing = child.Sizing;
        Vector2? content = null;
        Vector2 Content()
        {
            if (content is { } known) return known;
            // A child held by its maximum lays its content out in that room (wrapped text gets its real line count).
            var room = new Vector2(
                sizing.Width.Kind == SizeKind.Fixed ? sizing.Width.Value : MathF.Min(available.X, sizing.Width.Max),
                sizing.Height.Kind == SizeKind.Fixed ? sizing.Height.Value : MathF.Min(available.Y, sizing.Height.Max));
            content = MeasureContent(child, room, measurer);
            return content.Value;
        }
        var width = Length(sizing.Width, available.X, () => Content().X);
        var height = Length(sizing.Height, available.Y, () => Content().Y);
        return new Vector2(width, height);
    }

    private static float Length(SizeRule rule, float available, Func<float> content) => rule.Kind switch
    {
        SizeKind.Fixed => rule.Clamp(rule.Value),
        SizeKind.Fill when float.IsFinite(available) => rule.Clamp(available),
        _ => rule.Clamp(content()),
    };

    /// <summary>What the view's own content needs: its container's children, its text, or else its present size.</summary>
    public static Vector2 MeasureContent(View view, Vector2 available, ITextMeasurer measurer)
    {
        if (view.Container is { } container) return container.Measure(view, available, measurer);
        var pad = view.HasSizing ? view.Sizing.ContentPadding : Vector2.Zero;
        if (view.Text is { } text)
        {
            var wrapAt = text.Wrap && float.IsFinite(available.X) ? MathF.Max(1, available.X - 2 * pad.X) : 0;
            var measured = measurer.Measure(text.Value.Length == 0 ? " " : text.Value, text.FontSize, text.Bold, wrapAt);
            if (text.Value.Length == 0) measured.X = 0;
            return measured + 2 * pad;
        }
        return view.Size;
    }

    /// <summary>Size and offset of a child within a slot, from its rule and alignment; aspect ratio applied last.</summary>
    protected static (float Offset, float Length) Fit(SizeRule rule, float measured, float slot, Align align)
    {
        var length = rule.Kind == SizeKind.Fill || (align == Align.Stretch && rule.Kind == SizeKind.Auto) ? rule.Clamp(slot) : measured;
        var offset = align switch
        {
            Align.End => slot - length,
            Align.Center => (slot - length) / 2,
            _ => 0,
        };
        return (offset, length);
    }

    /// <summary>Places a child in a slot (already without its margins), honouring alignment and aspect ratio.</summary>
    protected static void PlaceInSlot(View child, Vector2 slotTopLeft, Vector2 slot, Align defaultX, Align defaultY, ITextMeasurer measurer)
    {
        var sizing = child.Sizing;
        var measured = MeasureChild(child, slot, measurer);
        var alignX = sizing.HorizontalAlign ?? defaultX;
        var alignY = sizing.VerticalAlign ?? defaultY;
        var (_, width) = Fit(sizing.Width, measured.X, slot.X, alignX);
        var (_, height) = Fit(sizing.Height, measured.Y, slot.Y, alignY);
        if (sizing.AspectRatio > 0)
        {
            // The largest box of that shape inside what the rules gave.
            var ratio = sizing.AspectRatio;
            if (width / height > ratio) width = height * ratio;
            else height = width / ratio;
        }
        var x = Offset(alignX, slot.X, width);
        var y = Offset(alignY, slot.Y, height);
        Place(child, slotTopLeft + new Vector2(x, y), new Vector2(width, height));
    }

    private static float Offset(Align align, float slot, float length) => align switch
    {
        Align.End => slot - length,
        Align.Center or Align.Stretch => (slot - length) / 2,
        _ => 0,
    };
}
