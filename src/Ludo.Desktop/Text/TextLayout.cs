using System.Numerics;

namespace Ludo.Desktop.Text;

/// <summary>Shaped lines of a label with a common line height; the box is the widest line.</summary>
internal sealed class TextLayout
{
    public TextLayout(IReadOnlyList<ShapedLine> lines)
    {
        Lines = lines;
        Width = lines.Max(line => line.Width);
        Ascent = lines.Max(line => line.Ascent);
        LineHeight = Ascent + lines.Max(line => line.Descent);
    }

    public IReadOnlyList<ShapedLine> Lines { get; }

    public float Width { get; }

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public float Ascent { get; }

    public float LineHeight { get; }

    public Vector2 Size => new(Width, LineHeight * Lines.Count);

    public float LineOffset(ShapedLine line, TextAlign align) => align switch
    {
        TextAlign.Center => (Width - line.Width) / 2,
        TextAlign.Right => Width - line.Width,
        _ => 0,
    };
}
