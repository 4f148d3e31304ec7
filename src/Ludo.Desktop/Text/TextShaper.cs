/*
 * Turns a line into positioned glyph runs and keeps recent results in an LRU cache. On a miss, a
 * face is chosen per rune, neighbours with the same face become one run, and a pen carries the x
 * position from run to run. Faces are the four loaded at construction or system fonts found on
 * demand. Track registers them all for Dispose, and since shaped lines refer to these faces, they
 * must not be drawn after it.
 */
using System.Text;
using SkiaSharp;

namespace Ludo.Desktop.Text;

/// <summary>
/// Shapes one line with HarfBuzz: splits it into runs by script (Devanagari font or Latin
/// font), swaps in a system font for characters neither has, and shapes each run.
/// Not thread-safe.
/// </summary>
internal sealed class TextShaper : IDisposable
{
    private const int ShapedLineCapacity = 1024;

    private readonly FontFace[] _regular;
    private readonly FontFace[] _bold;
    private readonly List<FontFace> _faces = [];
    /// <summary>
    /// A null value records that the search found no usable font, so it is not repeated.
    /// </summary>
    private readonly Dictionary<(int CodePoint, bool Bold), FontFace?> _fallbackByCharacter = [];
    /// <summary>
    /// Lets characters matched to the same system font share one face.
    /// </summary>
    private readonly Dictionary<(string Family, int Weight, SKFontStyleSlant Slant, bool Bold), FontFace> _facesByStyle = [];
    private readonly LruCache<(string Text, float PixelSize, bool Bold), ShapedLine> _lines =
        new(ShapedLineCapacity);

    public TextShaper(FontFiles files)
    {
        try
        {
            // The order must follow the Script values, Latin 0 and Devanagari 1, because the
            // arrays are indexed by them.
            _regular = [Load(files.Latin, bold: false), Load(files.Devanagari, bold: false)];
            _bold = [Load(files.LatinBold, bold: true), Load(files.DevanagariBold, bold: true)];
        }
        catch
        {
            // Faces loaded before the failure are already in _faces, and the caller gets no
            // instance to dispose.
            Dispose();
            throw;
        }
    }

    public ShapedLine Shape(string line, float pixelSize, bool bold) =>
        _lines.GetOrAdd((line, pixelSize, bold), key => ShapeUncached(key.Text, key.PixelSize, key.Bold));

    /// <summary>The primary face for a script, as used for text with no missing glyphs.</summary>
    public FontFace PrimaryFace(Script script, bool bold) => Primaries(bold)[(int)script];

    public void Dispose()
    {
        foreach (var face in _faces)
        {
            face.Dispose();
        }

        _faces.Clear();
    }

    private ShapedLine ShapeUncached(string line, float pixelSize, bool bold)
    {
        var runes = new List<Rune>(line.Length);
        var starts = new List<int>(line.Length + 1);
        var offset = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            runes.Add(rune);
            starts.Add(offset);
            offset += rune.Utf16SequenceLength;
        }

        // The extra end entry lets the last run be sliced like the others: a one-unit rune
        // followed by a two-unit rune gives starts 0, 1, 3.
        starts.Add(line.Length);

        var scripts = ScriptSegmenter.Classify(runes);
        var faces = new FontFace[runes.Count];
        for (var i = 0; i < runes.Count; i++)
        {
            // A mark takes its base's face without a coverage check, since the shaper can join the
            // two only within one run.
            faces[i] = i > 0 && ScriptSegmenter.AttachesToPrevious(runes[i])
                ? faces[i - 1]
                : FaceFor(runes[i].Value, scripts[i], bold);
        }

        using var latinFont = PrimaryFace(Script.Latin, bold).CreateFont(pixelSize);
        // Skia ascents are negative upwards, hence the sign. Starting from the Latin metrics gives
        // even an empty line a height.
        var ascent = -latinFont.Metrics.Ascent;
        var descent = latinFont.Metrics.Descent;
        var runs = new List<GlyphRun>();
        var pen = 0f;
        for (var first = 0; first < runes.Count;)
        {
            var last = first;
            while (last + 1 < runes.Count && faces[last + 1] == faces[first])
            {
                last++;
            }

            var face = faces[first];
            var text = line[starts[first]..starts[last + 1]];
            using var font = face.CreateFont(pixelSize);
            var shaped = face.Shaper.Shape(text, font);
            // Each run is shaped from x = 0, so its points shift by the widths before it: after a
            // run 30 wide, the next starts at 30.
            var positions = shaped.Points.Select(point => new SKPoint(point.X + pen, point.Y)).ToArray();
            runs.Add(new GlyphRun(face, pixelSize, text, shaped.Codepoints.Select(glyph => (ushort)glyph).ToArray(), positions));
            pen += shaped.Width;
            ascent = Math.Max(ascent, -font.Metrics.Ascent);
            descent = Math.Max(descent, font.Metrics.Descent);
            first = last + 1;
        }

        return new ShapedLine(runs, pen, ascent, descent);
    }

    private FontFace FaceFor(int codePoint, Script script, bool bold)
    {
        var primaries = Primaries(bold);
        var own = primaries[(int)script];
        if (own.Has(codePoint))
        {
            return own;
        }

        // Flips index 0 to 1 and 1 to 0, which holds only while there are two scripts.
        var other = primaries[1 - (int)script];
        if (other.Has(codePoint))
        {
            return other;
        }

        // With nothing better the own face draws its missing-glyph box.
        return Fallback(codePoint, script, bold) ?? own;
    }

    private FontFace? Fallback(int codePoint, Script script, bool bold)
    {
        if (_fallbackByCharacter.TryGetValue((codePoint, bold), out var known))
        {
            return known;
        }

        var primary = PrimaryFace(script, bold).Typeface;
        string[]? languages = script == Script.Devanagari ? ["hi"] : null;
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var typeface = SKFontManager.Default.MatchCharacter(primary.FamilyName, style, languages, codePoint);
        FontFace? face = null;
        // A match counts only if it really has a glyph for the character; otherwise it is disposed
        // and null is remembered.
        if (typeface is not null && Covers(typeface, codePoint))
        {
            var key = (typeface.FamilyName, typeface.FontWeight, typeface.FontSlant, bold);
            if (_facesByStyle.TryGetValue(key, out var existing))
            {
                // The existing face serves instead, so the newly matched typeface is released
                // here.
                typeface.Dispose();
                face = existing;
            }
            else
            {
                face = Track(new FontFace(typeface, bold), bold);
            }
        }
        else
        {
            typeface?.Dispose();
        }

        _fallbackByCharacter[(codePoint, bold)] = face;
        return face;
    }

    private static bool Covers(SKTypeface typeface, int codePoint)
    {
        using var font = new SKFont(typeface);
        return font.ContainsGlyph(codePoint);
    }

    private FontFace[] Primaries(bool bold) => bold ? _bold : _regular;

    private FontFace Load(string path, bool bold) => Track(FontFace.Load(path, bold), bold);

    private FontFace Track(FontFace face, bool bold)
    {
        _faces.Add(face);
        var typeface = face.Typeface;
        // The first face of a style stays in the map; a later duplicate is still in _faces and so
        // still disposed.
        _facesByStyle.TryAdd((typeface.FamilyName, typeface.FontWeight, typeface.FontSlant, bold), face);
        return face;
    }
}
