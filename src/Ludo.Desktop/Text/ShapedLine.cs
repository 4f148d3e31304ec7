using SkiaSharp;

namespace Ludo.Desktop.Text;

/// <summary>Glyphs of one face, placed relative to the start of the line's baseline.</summary>
internal sealed record GlyphRun(FontFace Face, float PixelSize, string Text, ushort[] Glyphs, SKPoint[] Positions);

/// <summary>One shaped line: runs in visual order, its advance width and vertical extent.</summary>
internal sealed record ShapedLine(IReadOnlyList<GlyphRun> Runs, float Width, float Ascent, float Descent);
