/*
 * Paints a seat's picture as a layered badge on a Skia canvas. Draw looks up a background and a
 * character method by index, fills the circle, runs the character inside a circular clip and then
 * puts the rim on top; Placeholder follows the same steps with a plain figure. The character
 * methods rely on that clip and on paint order, since later shapes cover earlier ones. Their x
 * positions are offsets from C while their y positions are plain canvas coordinates, so mirrored
 * features differ only in the sign of the offset.
 */
using SkiaSharp;

namespace Ludo.Desktop.Pictures;

/// <summary>
/// The built-in avatars: round badges, each with its own colour and a friendly character
/// (people and animals), so players tell seats apart at a glance.
/// </summary>
internal static class AvatarPainter
{
    private const float C = PictureRenderer.Centre;
    /// <summary>
    /// One less than the centre, so the circle starts one unit in from the left and top edges of
    /// the canvas.
    /// </summary>
    private const float Radius = PictureRenderer.Centre - 1;

    private static readonly SKColor Ink = new(0x2A, 0x22, 0x2E);
    private static readonly SKColor Blush = new(0xFF, 0x7A, 0x8A, 0x70);

    /// <summary>
    /// The position in this table is the index that Draw takes, so inserting or reordering entries
    /// changes which badge an existing index shows. New looks added at the end leave the others in
    /// place.
    /// </summary>
    private static readonly (SKColor Background, Action<SKCanvas> Character)[] Looks =
    [
        (new SKColor(0xF2, 0x6B, 0x5B), ShortHair),
        (new SKColor(0x2E, 0xB8, 0xA6), Cat),
        (new SKColor(0x9B, 0x7B, 0xE8), LongHair),
        (new SKColor(0x5D, 0xA9, 0xF0), Bear),
        (new SKColor(0x4C, 0xC9, 0x8A), Cap),
        (new SKColor(0x8B, 0xC3, 0x4A), Panda),
        (new SKColor(0xFF, 0xB3, 0x47), CurlsAndGlasses),
        (new SKColor(0x6A, 0x5A, 0xCD), Fox),
        (new SKColor(0xF4, 0x8F, 0xB1), Rabbit),
        (new SKColor(0xFF, 0xD9, 0x3D), Frog),
        (new SKColor(0x7F, 0xD1, 0xE8), Penguin),
        (new SKColor(0xE8, 0x6A, 0x2E), Robot),
    ];

    public static int Count => Looks.Length;

    /// <summary>An empty seat: a muted badge with the outline of a person.</summary>
    public static void Placeholder(SKCanvas canvas)
    {
        var background = new SKColor(0x4A, 0x55, 0x8C);
        using var badge = Brush.Path(b => b.AddCircle(C, C, Radius, SKPathDirection.Clockwise));
        using (var fill = Brush.VerticalGradient(new SKRect(0, 0, PictureRenderer.Size, PictureRenderer.Size), background.Lighter(), background))
        {
            canvas.DrawPath(badge, fill);
        }
        canvas.Save();
        canvas.ClipPath(badge, SKClipOperation.Intersect, antialias: true);
        var figure = new SKColor(0xC9, 0xD0, 0xEE, 0xB0);
        FaceParts.Oval(canvas, C, 128, 100, 60, figure);
        FaceParts.Circle(canvas, C, 58, 26, figure);
        canvas.Restore();
        using var rim = Brush.Stroke(SKColors.White.WithAlpha(0x60), 3);
        canvas.DrawCircle(C, C, Radius - 1.5f, rim);
    }

    public static void Draw(SKCanvas canvas, int index)
    {
        // An index outside 0 to Count - 1 throws here, before anything has been painted.
        var (background, character) = Looks[index];
        using var badge = Brush.Path(b => b.AddCircle(C, C, Radius, SKPathDirection.Clockwise));
        using (var fill = Brush.VerticalGradient(new SKRect(0, 0, PictureRenderer.Size, PictureRenderer.Size), background.Lighter(), background))
        {
            canvas.DrawPath(badge, fill);
        }

        // Large shapes such as the shoulders are cut at the circle's edge by the clip. Without the
        // Restore it would stay on the canvas and also limit the rim and whatever the caller draws
        // next.
        canvas.Save();
        canvas.ClipPath(badge, SKClipOperation.Intersect, antialias: true);
        character(canvas);
        canvas.Restore();

        // Half of the 3-unit stroke falls on each side of its circle, so pulling the radius in by
        // 1.5 puts the rim's outer edge on the badge's edge. Coming last, it covers the clipped
        // ends of the character.
        using var rim = Brush.Stroke(SKColors.White.WithAlpha(0x90), 3);
        canvas.DrawCircle(C, C, Radius - 1.5f, rim);
    }

    // People: shoulders, a head and hair; faces differ as well as hair.
    private static void Person(SKCanvas canvas, SKColor skin, SKColor shirt)
    {
        // Shoulders, neck, head and ears, in that order, so the head covers the top of the neck.
        // The ears sit 27 out, the same as the head's radius, and so straddle its outline. Callers
        // draw hair that belongs behind the head before this call, and fringes, hats and features
        // after it.
        FaceParts.Oval(canvas, C, 128, 104, 64, shirt);
        FaceParts.Oval(canvas, C, 92, 22, 22, skin);
        FaceParts.Circle(canvas, C, 60, 27, skin);
        FaceParts.Circle(canvas, C - 27, 62, 6, skin);
        FaceParts.Circle(canvas, C + 27, 62, 6, skin);
    }

    private static void ShortHair(SKCanvas canvas)
    {
        var hair = new SKColor(0x4A, 0x2C, 0x1A);
        // Drawn before Person so that the head hides its middle. With radius 30 at y 54 it reaches
        // up to 24, while the head of radius 27 at y 60 stops at 33, leaving a band of hair on
        // top.
        FaceParts.Circle(canvas, C, 54, 30, hair);
        Person(canvas, new SKColor(0xF1, 0xC2, 0x9B), new SKColor(0x2F, 0x4B, 0x9A));
        using var fringe = Brush.Path(b =>
        {
            b.MoveTo(C - 29, 56);
            b.QuadTo(C - 26, 28, C, 28);
            b.QuadTo(C + 28, 28, C + 29, 54);
            b.QuadTo(C + 8, 40, C - 29, 56);
            b.Close();
        });
        using var paint = Brush.Fill(hair);
        canvas.DrawPath(fringe, paint);
        FaceParts.DotEyes(canvas, C, 62, 22, 3.6f, Ink);
        FaceParts.Smile(canvas, C, 73, 9, 4, 3, Ink);
    }

    private static void LongHair(SKCanvas canvas)
    {
        var hair = new SKColor(0xF2, 0xC8, 0x4B);
        // The back panel goes down to y 104 and must come before Person, which paints neck, face
        // and shirt over it; what remains visible frames the head.
        using (var back = Brush.Fill(hair))
        {
            canvas.DrawRoundRect(new SKRect(C - 34, 26, C + 34, 104), 30, 30, back);
        }
        Person(canvas, new SKColor(0xFF, 0xD7, 0xB8), new SKColor(0xE0, 0x4F, 0x7A));
        using var fringe = Brush.Path(b =>
        {
            b.MoveTo(C - 30, 62);
            b.QuadTo(C - 30, 30, C + 2, 30);
            b.QuadTo(C + 30, 30, C + 30, 60);
            b.QuadTo(C + 10, 38, C - 12, 46);
            b.QuadTo(C - 22, 50, C - 30, 62);
            b.Close();
        });
        using var paint = Brush.Fill(hair);
        canvas.DrawPath(fringe, paint);
        FaceParts.HappyEyes(canvas, C, 63, 22, 5, 3, Ink);
        FaceParts.Cheeks(canvas, C, 70, 34, 6, Blush);
        FaceParts.Smile(canvas, C, 73, 7, 4, 3, Ink);
    }

    private static void Cap(SKCanvas canvas)
    {
        var hair = new SKColor(0x21, 0x1A, 0x16);
        Person(canvas, new SKColor(0xC6, 0x8E, 0x63), new SKColor(0xF5, 0xF5, 0xF5));
        FaceParts.Oval(canvas, C - 25, 52, 10, 18, hair);
        FaceParts.Oval(canvas, C + 25, 52, 10, 18, hair);
        var red = new SKColor(0xD9, 0x30, 0x2F);
        using (var crown = Brush.Fill(red))
        {
            // Angles run clockwise from the right, so 180 plus a sweep of 180 is the upper half of
            // the box. Its flat edge falls at y 51, midway between 22 and 80, where the peak is
            // then laid over it.
            canvas.DrawArc(new SKRect(C - 29, 22, C + 29, 80), 180, 180, true, crown);
        }
        FaceParts.Oval(canvas, C + 12, 51, 50, 10, new SKColor(0xA8, 0x1F, 0x1F));
        FaceParts.Circle(canvas, C, 23, 3, new SKColor(0xA8, 0x1F, 0x1F));
        FaceParts.DotEyes(canvas, C, 63, 22, 3.6f, Ink);
        FaceParts.OpenMouth(canvas, C, 72, 9, 6, Ink, new SKColor(0xE8, 0x6A, 0x7A));
    }

    private static void CurlsAndGlasses(SKCanvas canvas)
    {
        var hair = new SKColor(0x2B, 0x1D, 0x14);
        for (var i = 0; i < 9; i++)
        {
            // Nine curls spread over 1.1 pi in eight equal gaps. With y pointing down, i = 0 gives
            // 0.95 pi, just below the ring's centre on the left; i = 4 gives 1.5 pi, the very top
            // at y 29; i = 8 gives 2.05 pi, the mirror of the first.
            var angle = MathF.PI * (0.95f + (i * 1.1f / 8));
            FaceParts.Circle(canvas, C + (29 * MathF.Cos(angle)), 58 + (29 * MathF.Sin(angle)), 10, hair);
        }
        Person(canvas, new SKColor(0x8D, 0x5A, 0x3B), new SKColor(0x3C, 0x9D, 0x6B));
        FaceParts.Circle(canvas, C - 14, 38, 9, hair);
        FaceParts.Circle(canvas, C + 2, 35, 10, hair);
        FaceParts.Circle(canvas, C + 16, 39, 9, hair);
        FaceParts.DotEyes(canvas, C, 62, 22, 3.2f, Ink);
        using var frame = Brush.Stroke(new SKColor(0x1E, 0x1E, 0x28), 2.5f);
        // The rims sit 11 either side of C because the eyes are spaced 22 apart; change both
        // together. The bridge runs from -3 to 3, where rims of radius 8 end.
        canvas.DrawCircle(C - 11, 62, 8, frame);
        canvas.DrawCircle(C + 11, 62, 8, frame);
        canvas.DrawLine(C - 3, 62, C + 3, 62, frame);
        FaceParts.Smile(canvas, C, 75, 8, 3, 3, Ink);
    }

    // Animals: a head with ears and a muzzle.
    private static void Cat(SKCanvas canvas)
    {
        var fur = new SKColor(0xF2, 0x9B, 0x38);
        var inner = new SKColor(0xFF, 0xC9, 0xB5);
        FaceParts.Polygon(canvas, fur, new SKPoint(C - 34, 52), new SKPoint(C - 30, 18), new SKPoint(C - 8, 36));
        FaceParts.Polygon(canvas, fur, new SKPoint(C + 34, 52), new SKPoint(C + 30, 18), new SKPoint(C + 8, 36));
        FaceParts.Polygon(canvas, inner, new SKPoint(C - 29, 45), new SKPoint(C - 27, 27), new SKPoint(C - 15, 37));
        FaceParts.Polygon(canvas, inner, new SKPoint(C + 29, 45), new SKPoint(C + 27, 27), new SKPoint(C + 15, 37));
        FaceParts.Oval(canvas, C, 68, 78, 64, fur);
        FaceParts.Oval(canvas, C, 80, 30, 20, new SKColor(0xFF, 0xE8, 0xD0));
        FaceParts.OvalEyes(canvas, C, 64, 28, 7, 11, Ink);
        FaceParts.Polygon(canvas, new SKColor(0xE8, 0x6A, 0x7A), new SKPoint(C - 4, 75), new SKPoint(C + 4, 75), new SKPoint(C, 80));
        // Two small arcs, centred 4 either side of the middle, make the cat's double-curved mouth
        // under the nose.
        FaceParts.Smile(canvas, C - 4, 82, 4, 2, 2, Ink);
        FaceParts.Smile(canvas, C + 4, 82, 4, 2, 2, Ink);
        foreach (var side in new[] { -1, 1 })
        {
            FaceParts.Line(canvas, C + (side * 18), 78, C + (side * 38), 74, 1.5f, Ink);
            FaceParts.Line(canvas, C + (side * 18), 82, C + (side * 38), 84, 1.5f, Ink);
        }
    }

    private static void Bear(SKCanvas canvas)
    {
        var fur = new SKColor(0x8D, 0x5B, 0x3A);
        FaceParts.Circle(canvas, C - 28, 38, 13, fur);
        FaceParts.Circle(canvas, C + 28, 38, 13, fur);
        FaceParts.Circle(canvas, C - 28, 38, 7, new SKColor(0xC4, 0x8A, 0x62));
        FaceParts.Circle(canvas, C + 28, 38, 7, new SKColor(0xC4, 0x8A, 0x62));
        FaceParts.Circle(canvas, C, 68, 36, fur);
        FaceParts.Oval(canvas, C, 82, 34, 24, new SKColor(0xE3, 0xC0, 0x9A));
        FaceParts.Oval(canvas, C, 76, 12, 8, Ink);
        FaceParts.DotEyes(canvas, C, 62, 26, 4, Ink);
        FaceParts.Smile(canvas, C, 85, 6, 3, 2.5f, Ink);
    }

    private static void Panda(SKCanvas canvas)
    {
        var black = new SKColor(0x26, 0x26, 0x2E);
        FaceParts.Circle(canvas, C - 29, 38, 13, black);
        FaceParts.Circle(canvas, C + 29, 38, 13, black);
        FaceParts.Circle(canvas, C, 68, 37, SKColors.White);
        foreach (var side in new[] { -1, 1 })
        {
            canvas.Save();
            // Turning each patch by 25 degrees about its own centre leans the two tops towards
            // each other. Save and Restore keep the turns apart; otherwise the second would be
            // added to the first and the rest of the face would be drawn askew.
            canvas.RotateDegrees(side * -25, C + (side * 14), 63);
            FaceParts.Oval(canvas, C + (side * 14), 63, 16, 22, black);
            canvas.Restore();
        }
        // White, since dark eyes would vanish on the black patches; the spacing of 28 matches
        // patch centres 14 either side of C.
        FaceParts.DotEyes(canvas, C, 62, 28, 3.5f, SKColors.White);
        FaceParts.Oval(canvas, C, 78, 12, 8, black);
        FaceParts.Smile(canvas, C, 85, 6, 3, 2.5f, black);
        FaceParts.Cheeks(canvas, C, 78, 44, 6, Blush);
    }

    private static void Fox(SKCanvas canvas)
    {
        var fur = new SKColor(0xE8, 0x70, 0x2A);
        var dark = new SKColor(0x5A, 0x2A, 0x12);
        FaceParts.Polygon(canvas, fur, new SKPoint(C - 36, 54), new SKPoint(C - 32, 16), new SKPoint(C - 6, 38));
        FaceParts.Polygon(canvas, fur, new SKPoint(C + 36, 54), new SKPoint(C + 32, 16), new SKPoint(C + 6, 38));
        FaceParts.Polygon(canvas, dark, new SKPoint(C - 30, 44), new SKPoint(C - 30, 24), new SKPoint(C - 16, 38));
        FaceParts.Polygon(canvas, dark, new SKPoint(C + 30, 44), new SKPoint(C + 30, 24), new SKPoint(C + 16, 38));
        using var head = Brush.Path(b =>
        {
            b.MoveTo(C - 40, 56);
            b.QuadTo(C - 38, 34, C, 34);
            b.QuadTo(C + 38, 34, C + 40, 56);
            b.QuadTo(C + 30, 86, C, 98);
            b.QuadTo(C - 30, 86, C - 40, 56);
            b.Close();
        });
        using (var paint = Brush.Fill(fur))
        {
            canvas.DrawPath(head, paint);
        }
        using var cheeks = Brush.Path(b =>
        {
            // Shares the chin point (C, 98) with the head and dips to y 74 in the middle, so the
            // pale area reads as two cheeks with fur coming down between them. It has to follow
            // the head, or the fur would cover it.
            b.MoveTo(C - 38, 62);
            b.QuadTo(C - 14, 62, C, 74);
            b.QuadTo(C + 14, 62, C + 38, 62);
            b.QuadTo(C + 28, 88, C, 98);
            b.QuadTo(C - 28, 88, C - 38, 62);
            b.Close();
        });
        using (var paint = Brush.Fill(new SKColor(0xFF, 0xF4, 0xE6)))
        {
            canvas.DrawPath(cheeks, paint);
        }
        FaceParts.HappyEyes(canvas, C, 60, 28, 5, 3, Ink);
        FaceParts.Oval(canvas, C, 94, 10, 7, Ink);
    }

    private static void Rabbit(SKCanvas canvas)
    {
        var fur = new SKColor(0xF4, 0xF1, 0xF7);
        var pink = new SKColor(0xF9, 0xB8, 0xCB);
        foreach (var side in new[] { -1, 1 })
        {
            canvas.Save();
            // Each ear turns about a point near its lower end, at y 44, so the tips spread
            // outwards while the bases hardly move. Outer and inner ear share one Save and stay
            // aligned, and the head painted afterwards hides the bases.
            canvas.RotateDegrees(side * 10, C + (side * 14), 44);
            using (var ear = Brush.Fill(fur))
            {
                canvas.DrawRoundRect(new SKRect(C + (side * 14) - 9, 4, C + (side * 14) + 9, 52), 9, 9, ear);
            }
            using (var inside = Brush.Fill(pink))
            {
                canvas.DrawRoundRect(new SKRect(C + (side * 14) - 4, 12, C + (side * 14) + 4, 46), 4, 4, inside);
            }
            canvas.Restore();
        }
        FaceParts.Oval(canvas, C, 74, 70, 60, fur);
        FaceParts.DotEyes(canvas, C, 70, 26, 4, Ink);
        FaceParts.Cheeks(canvas, C, 80, 40, 6, Blush);
        FaceParts.Oval(canvas, C, 80, 8, 6, new SKColor(0xE8, 0x6A, 0x7A));
        using (var teeth = Brush.Fill(SKColors.White))
        using (var edge = Brush.Stroke(new SKColor(0xC8, 0xC4, 0xD0), 1))
        {
            // One rectangle is filled and then outlined, as white teeth would barely show on the
            // pale fur.
            var rect = new SKRect(C - 5, 86, C + 5, 94);
            canvas.DrawRoundRect(rect, 2, 2, teeth);
            canvas.DrawRoundRect(rect, 2, 2, edge);
        }
        FaceParts.Smile(canvas, C - 4, 84, 4, 1.5f, 2, Ink);
        FaceParts.Smile(canvas, C + 4, 84, 4, 1.5f, 2, Ink);
    }

    private static void Frog(SKCanvas canvas)
    {
        var skin = new SKColor(0x5C, 0xB8, 0x3C);
        // The bulges come before the head and merge with it in one colour; whites and pupils come
        // after it. Pupils 42 apart match bulges 21 either side of C.
        FaceParts.Circle(canvas, C - 21, 46, 15, skin);
        FaceParts.Circle(canvas, C + 21, 46, 15, skin);
        FaceParts.Oval(canvas, C, 78, 92, 60, skin);
        FaceParts.Circle(canvas, C - 21, 45, 10, SKColors.White);
        FaceParts.Circle(canvas, C + 21, 45, 10, SKColors.White);
        FaceParts.DotEyes(canvas, C, 46, 42, 5, Ink);
        FaceParts.Smile(canvas, C, 80, 26, 8, 3.5f, new SKColor(0x1F, 0x5A, 0x1A));
        FaceParts.Cheeks(canvas, C, 82, 64, 7, Blush);
    }

    private static void Penguin(SKCanvas canvas)
    {
        var black = new SKColor(0x2D, 0x31, 0x42);
        FaceParts.Oval(canvas, C, 128, 100, 70, black);
        FaceParts.Circle(canvas, C, 64, 38, black);
        // Three overlapping white shapes merge into one face patch with a notch at the top, where
        // the black head shows between the two circles.
        FaceParts.Circle(canvas, C - 14, 68, 20, SKColors.White);
        FaceParts.Circle(canvas, C + 14, 68, 20, SKColors.White);
        FaceParts.Oval(canvas, C, 80, 44, 32, SKColors.White);
        FaceParts.DotEyes(canvas, C, 64, 26, 4.5f, black);
        FaceParts.Polygon(canvas, new SKColor(0xFF, 0xA1, 0x1F), new SKPoint(C - 8, 74), new SKPoint(C + 8, 74), new SKPoint(C, 84));
        FaceParts.Cheeks(canvas, C, 78, 44, 6, Blush);
    }

    private static void Robot(SKCanvas canvas)
    {
        var metal = new SKColor(0xC5, 0xCE, 0xDC);
        var dark = new SKColor(0x4A, 0x55, 0x68);
        // The antenna starts at y 34, just inside the head that begins at 32, so the head painted
        // later hides the joint; the bulb likewise covers the upper end.
        FaceParts.Line(canvas, C, 34, C, 18, 3, dark);
        FaceParts.Circle(canvas, C, 16, 6, new SKColor(0xFF, 0x4D, 0x4D));
        FaceParts.Oval(canvas, C, 128, 96, 58, dark);
        using (var head = Brush.VerticalGradient(new SKRect(C - 36, 32, C + 36, 96), SKColors.White, metal))
        {
            canvas.DrawRoundRect(new SKRect(C - 36, 32, C + 36, 96), 16, 16, head);
        }
        FaceParts.Circle(canvas, C - 39, 64, 6, dark);
        FaceParts.Circle(canvas, C + 39, 64, 6, dark);
        using (var screen = Brush.Fill(new SKColor(0x23, 0x2B, 0x3D)))
        {
            canvas.DrawRoundRect(new SKRect(C - 28, 44, C + 28, 72), 8, 8, screen);
        }
        var glow = new SKColor(0x4D, 0xE8, 0xFF);
        using (var eye = Brush.Fill(glow))
        {
            canvas.DrawRoundRect(new SKRect(C - 18, 52, C - 8, 62), 3, 3, eye);
            canvas.DrawRoundRect(new SKRect(C + 8, 52, C + 18, 62), 3, 3, eye);
        }
        for (var i = -2; i <= 2; i++)
        {
            // Five bars 7 apart, from C - 14 to C + 14, form the mouth grille.
            FaceParts.Line(canvas, C + (i * 7), 80, C + (i * 7), 88, 3, dark);
        }
    }
}
