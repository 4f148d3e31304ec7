using System.Numerics;
using Ludo.Engine.Views;

namespace Ludo.Engine.Layout;

/// <summary>
/// Every child gets the whole inner box less its margins, and sits where its alignment puts it:
/// fill rules stretch it (a backdrop), start/end pin it to an edge or a corner (a close button in
/// the top-right), an aspect ratio keeps its shape (a square board in whatever room is left).
/// </summary>
public sealed class FrameContainer : Container
{
    public Align DefaultAlignX { get; set; } = Align.Center;
    public Align DefaultAlignY { get; set; } = Align.Center;

    public override Container Copy() => (FrameContainer)MemberwiseClone();

    public override Vector2 Measure(View view, Vector2 available, ITextMeasurer measurer)
    {
        var room = Inner(available);
        var size = Vector2.Zero;
        foreach (var child in LaidOut(view))
        {
            var m = child.Sizing.Margin;
            var measured = MeasureChild(child, new Vector2(room.X - m.Horizontal, room.Y - m.Vertical), measurer);
            // Fill children ask for their content only, or the frame would always claim everything.
            if (child.Sizing.Width.Kind == SizeKind.Fill) measured.X = child.Sizing.Width.Min;
            if (child.Sizing.Height.Kind == SizeKind.Fill) measured.Y = child.Sizing.Height.Min;
            size = Vector2.Max(size, measured + new Vector2(m.Horizontal, m.Vertical));
        }
        return size + new Vector2(Padding.Horizontal, Padding.Vertical);
    }

    public override void Arrange(View view, ITextMeasurer measurer)
    {
        var inner = Inner(view.Size);
        foreach (var child in LaidOut(view))
        {
            var m = child.Sizing.Margin;
            var slot = new Vector2(MathF.Max(0, inner.X - m.Horizontal), MathF.Max(0, inner.Y - m.Vertical));
            PlaceInSlot(child, new Vector2(Padding.Left + m.Left, Padding.Top + m.Top), slot, DefaultAlignX, DefaultAlignY, measurer);
        }
    }
}
