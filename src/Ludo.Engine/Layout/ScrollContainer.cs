using System.Numerics;
using Ludo.Engine.Views;

namespace Ludo.Engine.Layout;

/// <summary>
/// A clipping viewport over one content child (its first laid-out child) that is as wide as the
/// viewport and as tall as it measures; the view's <see cref="ScrollBehaviour"/> holds the offset.
/// A child named <see cref="ThumbName"/> is placed as the scrollbar's thumb, hidden when all fits.
/// </summary>
public sealed class ScrollContainer : Container
{
    public const string ThumbName = "ScrollThumb";

    public float ScrollbarWidth { get; set; } = 8;
    public float MinThumbLength { get; set; } = 24;

    public override Container Copy() => (ScrollContainer)MemberwiseClone();

    public override Vector2 Measure(View view, Vector2 available, ITextMeasurer measurer)
    {
        // A scroll view wants no more than it is given: its content scrolls instead.
        var content = ContentOf(view);
        var measured = content is null ? Vector2.Zero : MeasureChild(content, new Vector2(Inner(available).X - ScrollbarWidth, float.PositiveInfinity), measurer);
        return new Vector2(measured.X + ScrollbarWidth + Padding.Horizontal, MathF.Min(measured.Y + Padding.Vertical, available.Y));
    }

    public override void Arrange(View view, ITextMeasurer measurer)
    {
        view.ClipChildren = true;
        var scroll = view.Scroll ??= new ScrollBehaviour();
        var inner = Inner(view.Size);
        var content = ContentOf(view);
        var thumb = view.Find(ThumbName);
        if (content is null) return;
        var width = MathF.Max(0, inner.X - ScrollbarWidth);
        var height = MathF.Max(inner.Y, MeasureChild(content, new Vector2(width, float.PositiveInfinity), measurer).Y);
        scroll.Range = MathF.Max(0, height - inner.Y);
        Place(content, new Vector2(Padding.Left, Padding.Top - scroll.Offset), new Vector2(width, height));

        if (thumb is null) return;
        thumb.Sizing.Ignore = true;
        thumb.SetActive(scroll.Range > 0);
        if (scroll.Range <= 0) return;
        var length = MathF.Max(MinThumbLength, inner.Y * inner.Y / height);
        var y = Padding.Top + (inner.Y - length) * scroll.Offset / scroll.Range;
        Place(thumb, new Vector2(Padding.Left + width, y), new Vector2(ScrollbarWidth, length));
    }

    private static View? ContentOf(View view)
    {
        foreach (var child in view.Children)
            if (child.Active && !child.IsDestroyed && child.Name != ThumbName && !(child.HasSizing && child.Sizing.Ignore)) return child;
        return null;
    }
}
