using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Ludo.Desktop.Text;

/// <summary>A typeface with its HarfBuzz shaper.</summary>
internal sealed class FontFace : IDisposable
{
    private const int BoldFontWeight = 600;

    // Glyph coverage does not depend on size, so one font answers it.
    private readonly SKFont _coverage;

    public FontFace(SKTypeface typeface, bool bold)
    {
        Typeface = typeface;
        _coverage = new SKFont(typeface);
        Shaper = new SKShaper(typeface);
        SyntheticBold = bold && typeface.FontWeight < BoldFontWeight;
    }

    public SKTypeface Typeface { get; }

    public SKShaper Shaper { get; }

    /// <summary>Bold was asked for but the face is not bold, so strokes are thickened.</summary>
    public bool SyntheticBold { get; }

    public static FontFace Load(string path, bool bold)
    {
        var typeface = SKTypeface.FromFile(path)
            ?? throw new MissingFontException($"The font file '{path}' could not be loaded.");
        return new FontFace(typeface, bold);
    }

    public bool Has(int codePoint) => _coverage.ContainsGlyph(codePoint);

    public ushort GlyphOf(int codePoint) => _coverage.GetGlyph(codePoint);

    /// <summary>A new sized font; the caller disposes it. Cheap, so none are kept.</summary>
    public SKFont CreateFont(float pixelSize) => new(Typeface, pixelSize)
    {
        Embolden = SyntheticBold,
        Subpixel = true,
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.Slight,
    };

    public void Dispose()
    {
        _coverage.Dispose();
        Shaper.Dispose();
        Typeface.Dispose();
    }
}
