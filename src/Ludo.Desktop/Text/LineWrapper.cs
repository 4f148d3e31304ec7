using System.Globalization;

namespace Ludo.Desktop.Text;

/// <summary>
/// Greedy word wrap of one paragraph. Lines break at spaces; a word wider than the limit is
/// broken between grapheme clusters, so a Devanagari syllable is never cut apart.
/// </summary>
internal static class LineWrapper
{
    public static IReadOnlyList<string> Wrap(string paragraph, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        var lineStart = 0;
        var fitEnd = -1; // end of the last word that fits on the current line; -1 while empty
        foreach (var (wordStart, wordEnd) in Words(paragraph))
        {
            if (fitEnd >= 0 && measure(paragraph[lineStart..wordEnd]) <= maxWidth)
            {
                fitEnd = wordEnd;
                continue;
            }

            if (fitEnd >= 0)
            {
                lines.Add(paragraph[lineStart..fitEnd]);
                lineStart = wordStart;
            }

            // The word starts a line (leading spaces of the paragraph are kept).
            if (measure(paragraph[lineStart..wordEnd]) <= maxWidth)
            {
                fitEnd = wordEnd;
                continue;
            }

            var rest = BreakLongWord(paragraph[lineStart..wordEnd], maxWidth, measure, lines);
            lineStart = wordEnd - rest.Length;
            fitEnd = wordEnd;
        }

        lines.Add(fitEnd >= 0 ? paragraph[lineStart..fitEnd] : paragraph.TrimEnd(' '));
        return lines;
    }

    /// <summary>Adds full-width pieces of the word to the lines and returns the last piece.</summary>
    private static string BreakLongWord(string word, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var pieceStart = 0;
        var pieceEnd = 0;
        while (pieceEnd < word.Length)
        {
            var next = pieceEnd + StringInfo.GetNextTextElementLength(word, pieceEnd);
            if (pieceEnd > pieceStart && measure(word[pieceStart..next]) > maxWidth)
            {
                lines.Add(word[pieceStart..pieceEnd]);
                pieceStart = pieceEnd;
            }

            pieceEnd = next;
        }

        return word[pieceStart..];
    }

    private static IEnumerable<(int Start, int End)> Words(string paragraph)
    {
        var index = 0;
        while (index < paragraph.Length)
        {
            while (index < paragraph.Length && paragraph[index] == ' ')
            {
                index++;
            }

            var start = index;
            while (index < paragraph.Length && paragraph[index] != ' ')
            {
                index++;
            }

            if (index > start)
            {
                yield return (start, index);
            }
        }
    }
}
