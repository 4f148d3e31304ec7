using Ludo.Engine.Views;
using SkiaSharp;

namespace Ludo.Desktop.Pictures;

/// <summary>Draws one square picture on a transparent canvas and encodes it as PNG.</summary>
internal static class PictureRenderer
{
    /// <summary>Side of every game picture, in pixels; painters draw in these units.</summary>
    public const int Size = 128;

    public const float Centre = Size / 2f;

    public static byte[] RenderPng(Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    public static SKColor ToSkia(this ColorRgba colour) => new(colour.R, colour.G, colour.B, colour.A);

    /// <summary>Halfway to white: the lit side of a gradient.</summary>
    public static SKColor Lighter(this SKColor colour) =>
        new((byte)((colour.Red + 255) / 2), (byte)((colour.Green + 255) / 2), (byte)((colour.Blue + 255) / 2), colour.Alpha);

    public static SKColor Darker(this SKColor colour) =>
        new((byte)(colour.Red * 7 / 10), (byte)(colour.Green * 7 / 10), (byte)(colour.Blue * 7 / 10), colour.Alpha);
}

/// <summary>Anti-aliased paints; callers dispose them.</summary>
internal static class Brush
{
    public static SKPaint Fill(SKColor colour) =>
        new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor colour, float width) =>
        new()
        {
            Color = colour,
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };

    /// <summary>A fill shaded from top to bottom across <paramref name="bounds"/>.</summary>
    public static SKPaint VerticalGradient(SKRect bounds, SKColor top, SKColor bottom)
    {
        var paint = Fill(top);
        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(bounds.MidX, bounds.Top), new SKPoint(bounds.MidX, bounds.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        return paint;
    }

    /// <summary>A path built in one go.</summary>
    public static SKPath Path(Action<SKPathBuilder> build)
    {
        using var builder = new SKPathBuilder();
        build(builder);
        return builder.Detach();
    }
}
