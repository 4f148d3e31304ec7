using System.Globalization;
using System.Text;

namespace Ludo.Desktop.Text;

internal enum Script
{
    Latin,
    Devanagari,
}

/// <summary>
/// Decides which primary font each code point belongs to. Marks and joiners stay with the
/// character before them so a cluster is never split between fonts.
/// </summary>
internal static class ScriptSegmenter
{
    private const int ZeroWidthNonJoiner = 0x200C;
    private const int ZeroWidthJoiner = 0x200D;

    public static bool IsDevanagari(Rune rune) => rune.Value is
        (>= 0x0900 and <= 0x097F)   // Devanagari
        or (>= 0xA8E0 and <= 0xA8FF) // Devanagari Extended
        or (>= 0x1CD0 and <= 0x1CFF); // Vedic Extensions, used with Devanagari

    public static bool AttachesToPrevious(Rune rune) =>
        rune.Value is ZeroWidthJoiner or ZeroWidthNonJoiner
        || Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark
            or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// Script per rune. Spaces between two Devanagari words stay Devanagari, so a Hindi
    /// phrase is shaped as one run; other spaces, digits and punctuation are Latin.
    /// </summary>
    public static Script[] Classify(IReadOnlyList<Rune> runes)
    {
        var scripts = new Script[runes.Count];
        for (var i = 0; i < runes.Count; i++)
        {
            var rune = runes[i];
            if (IsDevanagari(rune))
            {
                scripts[i] = Script.Devanagari;
            }
            else if (i > 0 && AttachesToPrevious(rune))
            {
                scripts[i] = scripts[i - 1];
            }
            else if (Rune.IsWhiteSpace(rune))
            {
                var between = i > 0 && scripts[i - 1] == Script.Devanagari && NextIsDevanagari(runes, i + 1);
                scripts[i] = between ? Script.Devanagari : Script.Latin;
            }
            else
            {
                scripts[i] = Script.Latin;
            }
        }

        return scripts;
    }

    private static bool NextIsDevanagari(IReadOnlyList<Rune> runes, int from)
    {
        for (var i = from; i < runes.Count; i++)
        {
            var rune = runes[i];
            if (!Rune.IsWhiteSpace(rune) && !AttachesToPrevious(rune))
            {
                return IsDevanagari(rune);
            }
        }

        return false;
    }
}
