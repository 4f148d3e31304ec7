using System.Numerics;

namespace Ludo.Engine.Layout;

/// <summary>
/// Size of a text's layout box in view units. Registered on the host (<c>host.AddService</c>); the
/// desktop measures with its shaped-text path, headless hosts and tests use <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <param name="wrapWidth">Break lines between words to stay within this width; zero or less breaks only at "\n".</param>
    Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth = 0);
}

/// <summary>A deterministic stand-in: every character is a fixed share of the font size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public const float CharacterWidth = 0.55f;
    public const float BoldCharacterWidth = 0.6f;
    public const float LineHeight = 1.2f;

    public Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth = 0)
    {
        var perChar = fontSize * (bold ? BoldCharacterWidth : CharacterWidth);
        var lines = 0;
        var widest = 0f;
        foreach (var paragraph in text.Split('\n'))
        {
            foreach (var line in Wrap(paragraph, perChar, wrapWidth))
            {
                lines++;
                widest = MathF.Max(widest, new System.Globalization.StringInfo(line).LengthInTextElements * perChar);
            }
        }
        return new Vector2(widest, text.Length == 0 ? 0 : lines * fontSize * LineHeight);
    }

    private static IEnumerable<string> Wrap(string paragraph, float perChar, float wrapWidth)
    {
        if (wrapWidth <= 0 || paragraph.Length * perChar <= wrapWidth)
        {
            yield return paragraph;
            yield break;
        }
        var maxChars = Math.Max(1, (int)(wrapWidth / perChar));
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (candidate.Length <= maxChars)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0) yield return line;
            line = word;
            while (line.Length > maxChars)
            {
                yield return line[..maxChars];
                line = line[maxChars..];
            }
        }
        if (line.Length > 0) yield return line;
    }
}
