namespace Ludo.Desktop.Text;

/// <summary>Horizontal placement of each line inside a multi-line label.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
