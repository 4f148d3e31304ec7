using Ludo.Engine.Input;
using Ludo.Engine.Views;
using Raylib_cs;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Draws the keyboard focus as a ring around the focused view, above everything else, only while the
/// focus comes from the keyboard (a click hides it, as in desktop toolkits).
/// </summary>
internal static class FocusRingPainter
{
    private const float Gap = 4;
    private const float Thickness = 4;

    public static void Draw(FocusManager focus, ColorRgba colour)
    {
        if (!focus.ShowRing || focus.Focused is not { ActiveInHierarchy: true } view) return;
        var (topLeft, size) = view.WorldRect;
        // Keep the ring a few pixels wide whatever the window's scale.
        var ring = new Rectangle(topLeft.X - Gap, topLeft.Y - Gap, size.X + 2 * Gap, size.Y + 2 * Gap);
        var roundness = view.Shape is { Kind: ShapeKind.Circle } || view.Children.Any(c => c.Shape is { Kind: ShapeKind.Circle }) ? 1f : 0.3f;
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 16, Thickness + 4, new Color(0, 0, 0, 140));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 16, Thickness, colour.ToRaylib());
    }
}
