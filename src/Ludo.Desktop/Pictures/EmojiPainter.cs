/*
 * Paints a chat emoji chosen by name. A dictionary maps the name to a method that first lays down
 * a shaded disc through Face, by way of YellowFace or Badge or directly, and then adds features or
 * a hand on top; the disc must come first or it would cover them. Features give x as an offset
 * from C and y as a canvas coordinate. Nothing is clipped here, so shapes stay within the disc
 * only through their own numbers.
 */
using SkiaSharp;

namespace Ludo.Desktop.Pictures;

/// <summary>The chat emoji: round faces, and round badges for the two hand gestures.</summary>
internal static class EmojiPainter
{
    private const float C = PictureRenderer.Centre;
    private const float Radius = 58;

    private static readonly SKColor Feature = new(0x5B, 0x3A, 0x1A);
    private static readonly SKColor Tongue = new(0xF2, 0x6D, 0x7D);
    private static readonly SKColor Blush = new(0xFF, 0x6F, 0x61, 0x60);
    private static readonly SKColor Skin = new(0xFF, 0xCC, 0x4D);
    private static readonly SKColor SkinEdge = new(0xD9, 0x8E, 0x00);

    /// <summary>
    /// The keys are the accepted names. Matching is exact and case-sensitive, so "Smile" with a
    /// capital is not found and Draw throws.
    /// </summary>
    private static readonly Dictionary<string, Action<SKCanvas>> Emoji = new()
    {
        ["smile"] = Smile,
        ["laugh"] = Laugh,
        ["wow"] = Wow,
        ["sad"] = Sad,
        ["angry"] = Angry,
        ["love"] = Love,
        ["thumbsup"] = ThumbsUp,
        ["clap"] = Clap,
    };

    public static IReadOnlyCollection<string> Names => Emoji.Keys;

    /// <exception cref="KeyNotFoundException">Not one of <see cref="Names"/>.</exception>
    public static void Draw(SKCanvas canvas, string name) => Emoji[name](canvas);

    private static void Face(SKCanvas canvas, SKColor top, SKColor bottom, SKColor edge)
    {
        // The gradient spans the disc's own box rather than the whole picture, so the full range
        // from top to bottom colour falls on the face.
        using var fill = Brush.VerticalGradient(new SKRect(C - Radius, C - Radius, C + Radius, C + Radius), top, bottom);
        using var rim = Brush.Stroke(edge, 3);
        canvas.DrawCircle(C, C, Radius, fill);
        canvas.DrawCircle(C, C, Radius, rim);
    }

    private static void YellowFace(SKCanvas canvas) =>
        Face(canvas, new SKColor(0xFF, 0xE4, 0x6B), new SKColor(0xFF, 0xB3, 0x1F), new SKColor(0xE0, 0x92, 0x00));

    private static void Smile(SKCanvas canvas)
    {
        YellowFace(canvas);
        FaceParts.OvalEyes(canvas, C, 52, 34, 10, 15, Feature);
        FaceParts.Cheeks(canvas, C, 74, 62, 9, Blush);
        FaceParts.Smile(canvas, C, 78, 24, 11, 6, Feature);
    }

    private static void Laugh(SKCanvas canvas)
    {
        YellowFace(canvas);
        FaceParts.HappyEyes(canvas, C, 52, 36, 10, 6, Feature);
        FaceParts.OpenMouth(canvas, C, 70, 30, 22, Feature, Tongue);
        using var tear = Brush.Fill(new SKColor(0x6C, 0xC4, 0xFF));
        canvas.DrawOval(new SKRect(C - 50, 52, C - 38, 68), tear);
        canvas.DrawOval(new SKRect(C + 38, 52, C + 50, 68), tear);
    }

    private static void Wow(SKCanvas canvas)
    {
        YellowFace(canvas);
        // A negative depth turns the mouth curve over, which makes raised brows here; Sad and
        // Angry use it for a downturned mouth.
        FaceParts.Smile(canvas, C - 18, 34, 10, -4, 5, Feature);
        FaceParts.Smile(canvas, C + 18, 34, 10, -4, 5, Feature);
        FaceParts.Circle(canvas, C - 18, 54, 8, Feature);
        FaceParts.Circle(canvas, C + 18, 54, 8, Feature);
        FaceParts.Oval(canvas, C, 88, 20, 26, Feature);
    }

    private static void Sad(SKCanvas canvas)
    {
        YellowFace(canvas);
        // Each brow rises from y 40 at its outer end to 34 near the middle, which looks worried;
        // Angry slopes the other way, from 38 down to 48.
        FaceParts.Line(canvas, C - 28, 40, C - 12, 34, 5, Feature);
        FaceParts.Line(canvas, C + 28, 40, C + 12, 34, 5, Feature);
        FaceParts.OvalEyes(canvas, C, 54, 34, 9, 12, Feature);
        FaceParts.Smile(canvas, C, 92, 20, -8, 6, Feature);
        using var tear = Brush.Path(b =>
        {
            // Begins at the tip under the left eye, 17 left of C, which is half the eye spacing of
            // 34. The outline passes 6 either side of that line at y 78 and rounds off below.
            b.MoveTo(C - 17, 62);
            b.QuadTo(C - 9, 74, C - 11, 78);
            b.QuadTo(C - 17, 86, C - 23, 78);
            b.QuadTo(C - 25, 74, C - 17, 62);
            b.Close();
        });
        using var water = Brush.Fill(new SKColor(0x6C, 0xC4, 0xFF));
        canvas.DrawPath(tear, water);
    }

    private static void Angry(SKCanvas canvas)
    {
        Face(canvas, new SKColor(0xFF, 0x9A, 0x5C), new SKColor(0xE5, 0x48, 0x4D), new SKColor(0xB8, 0x2E, 0x33));
        var dark = new SKColor(0x4A, 0x16, 0x12);
        FaceParts.Line(canvas, C - 32, 38, C - 10, 48, 6, dark);
        FaceParts.Line(canvas, C + 32, 38, C + 10, 48, 6, dark);
        FaceParts.Circle(canvas, C - 18, 58, 6, dark);
        FaceParts.Circle(canvas, C + 18, 58, 6, dark);
        FaceParts.Smile(canvas, C, 90, 18, -6, 6, dark);
    }

    private static void Love(SKCanvas canvas)
    {
        YellowFace(canvas);
        using var red = Brush.Fill(new SKColor(0xE5, 0x2D, 0x4F));
        using var left = FaceParts.Heart(C - 19, 54, 17);
        using var right = FaceParts.Heart(C + 19, 54, 17);
        canvas.DrawPath(left, red);
        canvas.DrawPath(right, red);
        FaceParts.Smile(canvas, C, 80, 22, 10, 6, Feature);
    }

    private static void Badge(SKCanvas canvas, SKColor colour) =>
        Face(canvas, colour.Lighter(), colour, colour.Darker());

    private static void ThumbsUp(SKCanvas canvas)
    {
        Badge(canvas, new SKColor(0x3E, 0x86, 0xF5));
        using var skin = Brush.Fill(Skin);
        using var edge = Brush.Stroke(SkinEdge, 3);
        var thumb = new SKRoundRect(new SKRect(C - 10, 24, C + 8, 68), 9, 9);
        var fist = new SKRoundRect(new SKRect(C - 24, 56, C + 26, 98), 11, 11);
        // The fist is painted after the thumb and overlaps it from y 56 to 68, hiding the thumb's
        // lower end and its outline.
        canvas.DrawRoundRect(thumb, skin);
        canvas.DrawRoundRect(thumb, edge);
        canvas.DrawRoundRect(fist, skin);
        canvas.DrawRoundRect(fist, edge);
        for (var i = 1; i <= 2; i++)
        {
            // Lines at y 70 and 84 split the fist, 56 to 98, into three equal bands of 14 that
            // read as curled fingers.
            var y = 56 + (i * 14);
            FaceParts.Line(canvas, C + 4, y, C + 24, y, 3, SkinEdge);
        }
        using var cuff = Brush.Fill(new SKColor(0xF4, 0xF6, 0xFF));
        canvas.DrawRoundRect(new SKRect(C - 36, 58, C - 24, 100), 4, 4, cuff);
    }

    private static void Clap(SKCanvas canvas)
    {
        Badge(canvas, new SKColor(0x8E, 0x6C, 0xEF));
        using var skin = Brush.Fill(Skin);
        using var edge = Brush.Stroke(SkinEdge, 3);
        // Two palms leaning into each other, fingers up.
        foreach (var side in new[] { -1, 1 })
        {
            var x = C + (side * 17);
            canvas.Save();
            // Each palm turns about the middle of its lower edge, 14 degrees towards the centre.
            // The top, 66 above the pivot, moves inwards by about 16 of the 17 units, so the hands
            // nearly meet at C. Restore undoes the turn before the next hand and the sparks.
            canvas.RotateDegrees(side * -14, x, 104);
            var palm = new SKRoundRect(new SKRect(x - 15, 38, x + 15, 104), 14, 14);
            canvas.DrawRoundRect(palm, skin);
            canvas.DrawRoundRect(palm, edge);
            for (var finger = -1; finger <= 1; finger++)
            {
                // Three lines, at -7, 0 and 7 from the palm's middle, mark off four fingers.
                FaceParts.Line(canvas, x + (finger * 7), 42, x + (finger * 7), 60, 2.5f, SkinEdge);
            }
            canvas.Restore();
        }
        var spark = new SKColor(0xFF, 0xF1, 0xA8);
        FaceParts.Line(canvas, C, 16, C, 28, 4, spark);
        FaceParts.Line(canvas, C - 22, 24, C - 15, 33, 4, spark);
        FaceParts.Line(canvas, C + 22, 24, C + 15, 33, 4, spark);
    }
}
