using System.Numerics;
using SkiaSharp;

namespace Ludo.Desktop.Text;

/// <summary>
/// Lays out, shapes (HarfBuzz) and rasterises (Skia) labels: Devanagari runs use the
/// Devanagari font, everything else the Latin font. Needs no window, so it works headless.
/// Safe to call from several threads; calls are serialised.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    /// <summary>A <c>maxWidth</c> of zero (or less, or infinity) means lines break only at "\n".</summary>
    public const float NoWrap = 0f;

    private const int LayoutCapacity = 512;
    private const int MaxBufferSide = 8192;

    private readonly object _gate = new();
    private readonly TextShaper _shaper;
    private readonly LruCache<(string Text, float PixelSize, bool Bold, float MaxWidth), TextLayout> _layouts =
        new(LayoutCapacity);

    private bool _disposed;

    /// <summary>Uses the fonts fontconfig reports for this machine.</summary>
    /// <exception cref="MissingFontException">fontconfig or a needed font is missing.</exception>
    public TextRasterizer()
        : this(FontLocator.Shared.Locate())
    {
    }

    public TextRasterizer(FontFiles fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        _shaper = new TextShaper(fonts);
    }

    /// <summary>One line per "\n", no wrapping.</summary>
    public RasterizedText Rasterize(string text, float pixelSize, bool bold) =>
        RasterizeWrapped(text, pixelSize, bold, NoWrap, TextAlign.Left);

    /// <summary>
    /// Breaks lines at "\n" and, when <paramref name="maxWidth"/> is positive, between words so
    /// no line is wider than it (a single word wider than it is split between characters).
    /// Lines are aligned within the widest line, not within maxWidth.
    /// </summary>
    public RasterizedText RasterizeWrapped(string text, float pixelSize, bool bold, float maxWidth, TextAlign align)
    {
        lock (_gate)
        {
            var layout = Layout(text, pixelSize, bold, maxWidth);
            return Draw(layout, align);
        }
    }

    /// <summary>Size of the layout box of unwrapped text: widest line × line height × lines.</summary>
    public Vector2 Measure(string text, float pixelSize, bool bold) =>
        MeasureWrapped(text, pixelSize, bold, NoWrap);

    public Vector2 MeasureWrapped(string text, float pixelSize, bool bold, float maxWidth)
    {
        lock (_gate)
        {
            return Layout(text, pixelSize, bold, maxWidth).Size;
        }
    }

    /// <summary>Shaped glyphs of one line, for callers that inspect shaping.</summary>
    internal ShapedLine ShapeLine(string line, float pixelSize, bool bold)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _shaper.Shape(line, pixelSize, bold);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                _disposed = true;
                _shaper.Dispose();
            }
        }
    }

    private TextLayout Layout(string text, float pixelSize, bool bold, float maxWidth)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(text);
        if (!float.IsFinite(pixelSize) || pixelSize <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, "Pixel size must be positive.");
        }

        if (float.IsNaN(maxWidth))
        {
            throw new ArgumentOutOfRangeException(nameof(maxWidth), maxWidth, "Use NoWrap for unlimited width.");
        }

        var limit = maxWidth > 0 && float.IsFinite(maxWidth) ? maxWidth : NoWrap;
        return _layouts.GetOrAdd((text, pixelSize, bold, limit), key => BuildLayout(key.Text, key.PixelSize, key.Bold, key.MaxWidth));
    }

    private TextLayout BuildLayout(string text, float pixelSize, bool bold, float maxWidth)
    {
        var lines = new List<ShapedLine>();
        foreach (var paragraph in text.ReplaceLineEndings("\n").Split('\n'))
        {
            var pieces = maxWidth > 0
                ? LineWrapper.Wrap(paragraph, maxWidth, piece => _shaper.Shape(piece, pixelSize, bold).Width)
                : [paragraph];
            lines.AddRange(pieces.Select(piece => _shaper.Shape(piece, pixelSize, bold)));
        }

        return new TextLayout(lines);
    }

    private static RasterizedText Draw(TextLayout layout, TextAlign align)
    {
        var size = layout.Size;
        var padding = Padding(layout, align);
        var width = (int)MathF.Ceiling(size.X) + (2 * padding);
        var height = (int)MathF.Ceiling(size.Y) + (2 * padding);
        if (width > MaxBufferSide || height > MaxBufferSide)
        {
            throw new ArgumentException($"The label would be {width}×{height} pixels, larger than a texture may be.");
        }

        // Coverage only: the glyphs are white, so alpha is all there is to keep.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            ForEachRun(layout, align, padding, (run, font, origin) =>
            {
                using var builder = new SKTextBlobBuilder();
                var positions = run.Positions.Select(point => point + origin).ToArray();
                builder.AddPositionedRun(run.Glyphs, font, positions);
                using var blob = builder.Build();
                if (blob is not null)
                {
                    canvas.DrawText(blob, 0, 0, paint);
                }
            });
        }

        return new RasterizedText(
            ToStraightWhite(bitmap), width, height, padding, size, padding + layout.Ascent, layout.LineHeight, layout.Lines.Count);
    }

    /// <summary>Margin wide enough for every glyph's ink, the same on all sides so centring holds.</summary>
    private static int Padding(TextLayout layout, TextAlign align)
    {
        var overflow = 0f;
        var size = layout.Size;
        ForEachRun(layout, align, padding: 0, (run, font, origin) =>
        {
            var widths = new float[run.Glyphs.Length];
            var bounds = new SKRect[run.Glyphs.Length];
            font.GetGlyphWidths(run.Glyphs, widths, bounds, null);
            for (var i = 0; i < bounds.Length; i++)
            {
                if (bounds[i].IsEmpty)
                {
                    continue;
                }

                var ink = bounds[i];
                ink.Offset(run.Positions[i] + origin);
                overflow = Math.Max(overflow, Math.Max(Math.Max(-ink.Left, ink.Right - size.X), Math.Max(-ink.Top, ink.Bottom - size.Y)));
            }
        });

        // One more pixel for anti-aliasing.
        return (int)MathF.Ceiling(overflow) + 1;
    }

    private static void ForEachRun(TextLayout layout, TextAlign align, int padding, Action<GlyphRun, SKFont, SKPoint> action)
    {
        for (var index = 0; index < layout.Lines.Count; index++)
        {
            var line = layout.Lines[index];
            var origin = new SKPoint(
                padding + layout.LineOffset(line, align),
                padding + layout.Ascent + (index * layout.LineHeight));
            foreach (var run in line.Runs)
            {
                using var font = run.Face.CreateFont(run.PixelSize);
                action(run, font, origin);
            }
        }
    }

    private static byte[] ToStraightWhite(SKBitmap coverage)
    {
        var width = coverage.Width;
        var rowBytes = coverage.RowBytes;
        var source = coverage.GetPixelSpan();
        var pixels = new byte[width * coverage.Height * 4];
        pixels.AsSpan().Fill(byte.MaxValue);
        for (var y = 0; y < coverage.Height; y++)
        {
            var row = source.Slice(y * rowBytes, width);
            var target = y * width * 4;
            for (var x = 0; x < width; x++)
            {
                pixels[target + (x * 4) + 3] = row[x];
            }
        }

        return pixels;
    }
}
