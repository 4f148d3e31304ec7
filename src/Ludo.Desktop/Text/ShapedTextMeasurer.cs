using System.Numerics;
using Ludo.Engine.Layout;

namespace Ludo.Desktop.Text;

/// <summary>Measures labels the way they are drawn: shaped by HarfBuzz with the game's fonts.</summary>
public sealed class ShapedTextMeasurer(TextRasterizer rasterizer) : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth = 0) =>
        text.Length == 0 ? Vector2.Zero : rasterizer.MeasureWrapped(text, fontSize, bold, wrapWidth > 0 ? wrapWidth : TextRasterizer.NoWrap);
}
