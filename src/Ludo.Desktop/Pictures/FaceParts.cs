/*
 * Draws simple face features and shapes on a caller's Skia canvas, in whatever coordinates and
 * colours the caller passes. Nothing is kept between calls: paints and paths come from Brush and
 * are disposed before a method returns, except in Heart, which hands its path to the caller to
 * dispose. Skia's y grows downward, so subtracting from y moves a point up. Later calls paint over
 * earlier ones, so the caller's order decides what lies on top.
 */
using SkiaSharp;

namespace Ludo.Desktop.Pictures;

/// <summary>Eyes, mouths and cheeks shared by the avatars and the emoji.</summary>
internal static class FaceParts
{
    /// <summary>
    /// The gap runs between the eye centres, not their edges: cx 64 and gap 30 put the eyes at x 49
    /// and 79.
    /// </summary>
    public static void DotEyes(SKCanvas canvas, float cx, float y, float gap, float radius, SKColor colour)
    {
        using var eye = Brush.Fill(colour);
        using var glint = Brush.Fill(SKColors.White.WithAlpha(0xE0));
        foreach (var x in new[] { cx - (gap / 2), cx + (gap / 2) })
        {
            canvas.DrawCircle(x, y, radius, eye);
            // The glint sits up and to the right in both eyes. For radius 10 it is 3.5 off on each
            // axis with radius 3.2, reaching about 8.2 from the centre, so it stays inside the
            // eye.
            canvas.DrawCircle(x + (radius * 0.35f), y - (radius * 0.35f), radius * 0.32f, glint);
        }
    }

    public static void OvalEyes(SKCanvas canvas, float cx, float y, float gap, float width, float height, SKColor colour)
    {
        using var eye = Brush.Fill(colour);
        foreach (var x in new[] { cx - (gap / 2), cx + (gap / 2) })
        {
            canvas.DrawOval(new SKRect(x - (width / 2), y - (height / 2), x + (width / 2), y + (height / 2)), eye);
        }
    }

    /// <summary>Eyes closed in a smile: two small upward arcs.</summary>
    public static void HappyEyes(SKCanvas canvas, float cx, float y, float gap, float size, float width, SKColor colour)
    {
        using var line = Brush.Stroke(colour, width);
        foreach (var x in new[] { cx - (gap / 2), cx + (gap / 2) })
        {
            using var arc = Brush.Path(b =>
            {
                b.MoveTo(x - size, y);
                // A quadratic curve rises only halfway to its control point, so the arc peaks at
                // 0.8 of size above y.
                b.QuadTo(x, y - (size * 1.6f), x + size, y);
            });
            canvas.DrawPath(arc, line);
        }
    }

    /// <summary>A curved line; a negative depth turns the smile into a frown.</summary>
    public static void Smile(SKCanvas canvas, float cx, float y, float halfWidth, float depth, float width, SKColor colour)
    {
        using var line = Brush.Stroke(colour, width);
        using var curve = Brush.Path(b =>
        {
            b.MoveTo(cx - halfWidth, y);
            // The depth is doubled because the curve goes halfway to its control point: depth 6
            // puts the control 12 below y and the lowest point 6 below.
            b.QuadTo(cx, y + (2 * depth), cx + halfWidth, y);
        });
        canvas.DrawPath(curve, line);
    }

    /// <summary>A wide-open laughing mouth: flat top, round bottom, a tongue inside.</summary>
    public static void OpenMouth(SKCanvas canvas, float cx, float y, float halfWidth, float depth, SKColor colour, SKColor tongue)
    {
        using var shape = Brush.Path(b =>
        {
            b.MoveTo(cx - halfWidth, y);
            b.LineTo(cx + halfWidth, y);
            // Both controls lie straight below the corners, and the curve covers three quarters of
            // that distance: 0.75 × 1.3 brings the bottom to about 0.98 of depth.
            b.CubicTo(cx + halfWidth, y + (depth * 1.3f), cx - halfWidth, y + (depth * 1.3f), cx - halfWidth, y);
            b.Close();
        });
        using var mouth = Brush.Fill(colour);
        canvas.DrawPath(shape, mouth);

        // The clip must end with Restore, or everything drawn later on this canvas would be cut to
        // the mouth.
        canvas.Save();
        canvas.ClipPath(shape, SKClipOperation.Intersect, antialias: true);
        using var tonguePaint = Brush.Fill(tongue);
        // The oval reaches 1.4 of depth, below the mouth's bottom edge; the clip trims it, leaving
        // a tongue that follows the lip.
        canvas.DrawOval(new SKRect(cx - (halfWidth * 0.6f), y + (depth * 0.55f), cx + (halfWidth * 0.6f), y + (depth * 1.4f)), tonguePaint);
        canvas.Restore();
    }

    public static void Cheeks(SKCanvas canvas, float cx, float y, float gap, float radius, SKColor colour)
    {
        using var blush = Brush.Fill(colour);
        // The blur grows with the radius, so cheeks look equally soft at any size.
        blush.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, radius * 0.35f);
        canvas.DrawOval(new SKRect(cx - (gap / 2) - radius, y - (radius * 0.6f), cx - (gap / 2) + radius, y + (radius * 0.6f)), blush);
        canvas.DrawOval(new SKRect(cx + (gap / 2) - radius, y - (radius * 0.6f), cx + (gap / 2) + radius, y + (radius * 0.6f)), blush);
    }

    public static SKPath Heart(float cx, float cy, float size) => Brush.Path(b =>
    {
        // Starts at the bottom tip, runs up the left side to the notch and mirrors that down the
        // right. The shape is about 1.2 times size wide.
        b.MoveTo(cx, cy + (0.45f * size));
        b.CubicTo(cx - (1.1f * size), cy - (0.25f * size), cx - (0.45f * size), cy - (0.95f * size), cx, cy - (0.35f * size));
        b.CubicTo(cx + (0.45f * size), cy - (0.95f * size), cx + (1.1f * size), cy - (0.25f * size), cx, cy + (0.45f * size));
        b.Close();
    });

    public static void Oval(SKCanvas canvas, float cx, float cy, float width, float height, SKColor colour)
    {
        using var paint = Brush.Fill(colour);
        canvas.DrawOval(new SKRect(cx - (width / 2), cy - (height / 2), cx + (width / 2), cy + (height / 2)), paint);
    }

    public static void Circle(SKCanvas canvas, float cx, float cy, float radius, SKColor colour)
    {
        using var paint = Brush.Fill(colour);
        canvas.DrawCircle(cx, cy, radius, paint);
    }

    public static void Polygon(SKCanvas canvas, SKColor colour, params SKPoint[] points)
    {
        // The flag closes the outline, so callers need not repeat the first point.
        using var shape = Brush.Path(b => b.AddPoly(points, true));
        using var paint = Brush.Fill(colour);
        canvas.DrawPath(shape, paint);
    }

    public static void Line(SKCanvas canvas, float x1, float y1, float x2, float y2, float width, SKColor colour)
    {
        // Round caps add half the width at each end: a line from x 10 to 30 with width 4 covers 8
        // to 32.
        using var paint = Brush.Stroke(colour, width);
        canvas.DrawLine(x1, y1, x2, y2, paint);
    }
}
