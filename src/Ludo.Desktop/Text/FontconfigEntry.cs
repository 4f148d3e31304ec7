using System.Globalization;

namespace Ludo.Desktop.Text;

/// <summary>One face as fc-list describes it, in fontconfig's own units.</summary>
internal sealed record FontconfigEntry(string File, string Family, int? Weight, int Slant, int Width)
{
    public const int RegularWeight = 80;
    public const int BoldWeight = 200;
    public const int RomanSlant = 0;
    public const int NormalWidth = 100;

    /// <summary>The fc-list format that <see cref="Parse"/> reads.</summary>
    public const string ListFormat = "%{file}\t%{family[0]}\t%{weight}\t%{slant}\t%{width}\n";

    public bool IsUpright => Slant == RomanSlant;

    public static IReadOnlyList<FontconfigEntry> Parse(string listing)
    {
        var entries = new List<FontconfigEntry>();
        foreach (var line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var fields = line.Split('\t');
            if (fields.Length < 5 || fields[0].Length == 0)
            {
                continue;
            }

            // Variable fonts report ranges such as "[40 210]"; such an entry has no single weight.
            entries.Add(new FontconfigEntry(
                fields[0],
                fields[1],
                ParseInt(fields[2]),
                ParseInt(fields[3]) ?? RomanSlant,
                ParseInt(fields[4]) ?? NormalWidth));
        }

        return entries;
    }

    private static int? ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;
}
