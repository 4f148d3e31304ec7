/*
 * Draws a die in layers: DrawBody lays down the shadow and the white rounded square, then either
 * pips or a star go on top, placed from the middle of Body. Nothing is remembered between calls,
 * so a face and the idle picture can be drawn in whatever order the caller likes.
 */
using Ludo.Client.Common;
using SkiaSharp;

namespace Ludo.Desktop.Pictures;

/// <summary>A white rounded die on a soft shadow: the six faces, and an idle face with a star.</summary>
internal static class DiePainter
{
    private const float Inset = 12f;
    private const float CornerRadius = 22f;
    private const float PipRadius = 9.5f;
    private const float PipSpread = 27f;

    /// <summary>
    /// Shifted up by 3, so the top margin is 9 and the bottom one 15, which leaves room for the
    /// shadow below.
    /// </summary>
    private static readonly SKRect Body = new(Inset, Inset - 3, PictureRenderer.Size - Inset, PictureRenderer.Size - Inset - 3);
    private static readonly SKColor Pip = new(0x25, 0x2A, 0x40);

    // Pip places in units of PipSpread from the face's centre.
    private static readonly (int X, int Y)[][] Layouts =
    [
        [(0, 0)],
        [(-1, -1), (1, 1)],
        [(-1, -1), (0, 0), (1, 1)],
        [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    ];

    public static void Face(SKCanvas canvas, int value)
    {
        // Both checks run before any drawing, so a bad value leaves the canvas untouched.
        ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 6);
        DrawBody(canvas);
        using var pip = Brush.Fill(Pip);
        // Value 2 reads Layouts[1], whose pips land 27 up and left of the centre and 27 down and
        // right of it.
        foreach (var (x, y) in Layouts[value - 1])
        {
            canvas.DrawCircle(Body.MidX + (x * PipSpread), Body.MidY + (y * PipSpread), PipRadius, pip);
        }
    }

    /// <summary>Before the first roll: the die shows a star instead of a number.</summary>
    public static void Idle(SKCanvas canvas)
    {
        DrawBody(canvas);
        using var star = Star(Body.MidX, Body.MidY + 2, outer: 36, inner: 15);
        using var fill = Brush.Fill(Palette.Accent.ToSkia());
        using var edge = Brush.Stroke(Palette.AccentDark.ToSkia(), 3);
        canvas.DrawPath(star, fill);
        canvas.DrawPath(star, edge);
    }

    private static void DrawBody(SKCanvas canvas)
    {
        using (var shadow = Brush.Fill(new SKColor(0, 0, 0, 0x60)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
            // SKRect is a struct, so this copy can be moved without disturbing Body.
            var below = Body;
            below.Offset(0, 5);
            canvas.DrawRoundRect(below, CornerRadius, CornerRadius, shadow);
        }

        using var face = Brush.VerticalGradient(Body, SKColors.White, new SKColor(0xE6, 0xE9, 0xF2));
        using var rim = Brush.Stroke(new SKColor(0xC9, 0xCE, 0xDD), 2);
        canvas.DrawRoundRect(Body, CornerRadius, CornerRadius, face);
        canvas.DrawRoundRect(Body, CornerRadius, CornerRadius, rim);
    }

    private static SKPath Star(float cx, float cy, float outer, float inner)
    {
        var points = new SKPoint[10];
        for (var i = 0; i < points.Length; i++)
        {
            var radius = i % 2 == 0 ? outer : inner;
            // Starts at the top (-90 degrees) and steps by 36 degrees: even points take the outer
            // radius and odd ones the inner, giving five tips.
            var angle = (-MathF.PI / 2) + (i * MathF.PI / 5);
            points[i] = new SKPoint(cx + (radius * MathF.Cos(angle)), cy + (radius * MathF.Sin(angle)));
        }
        return Brush.Path(builder => builder.AddPoly(points, true));
    }
}
