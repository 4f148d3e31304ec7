namespace Ludo.Desktop.Text;

/// <summary>Thrown when the fonts labels need cannot be found or loaded.</summary>
public sealed class MissingFontException : Exception
{
    public MissingFontException(string message)
        : base(message)
    {
    }

    public MissingFontException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
