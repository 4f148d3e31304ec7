using System.Numerics;

namespace Ludo.Desktop.Text;

/// <summary>
/// A label drawn white on transparent, ready to upload as a texture and tint.
/// Pixels are RGBA8, rows top to bottom, with straight (not premultiplied) alpha: every pixel
/// is (255, 255, 255, coverage), which is what raylib's default alpha blending expects.
/// </summary>
/// <remarks>
/// The buffer is the layout box plus <see cref="Padding"/> transparent pixels on every side, so
/// glyph parts that reach outside their advance (matras, bold strokes) are not clipped. To put
/// the layout box's top-left corner at a point, draw the buffer at that point minus Padding.
/// </remarks>
public sealed class RasterizedText
{
    internal RasterizedText(byte[] pixels, int width, int height, int padding, Vector2 size, float baseline, float lineHeight, int lineCount)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        Padding = padding;
        Size = size;
        Baseline = baseline;
        LineHeight = lineHeight;
        LineCount = lineCount;
    }

    public byte[] Pixels { get; }

    /// <summary>Width of the pixel buffer.</summary>
    public int Width { get; }

    /// <summary>Height of the pixel buffer.</summary>
    public int Height { get; }

    /// <summary>Transparent margin on each side between the buffer edge and the layout box.</summary>
    public int Padding { get; }

    /// <summary>The layout box, as <see cref="TextRasterizer.Measure"/> reports it.</summary>
    public Vector2 Size { get; }

    /// <summary>Y of the first line's baseline, in buffer pixels from the top.</summary>
    public float Baseline { get; }

    public float LineHeight { get; }

    public int LineCount { get; }

    /// <summary>Coverage (0–255) of the pixel at (x, y).</summary>
    public byte AlphaAt(int x, int y) => Pixels[((y * Width) + x) * 4 + 3];
}
