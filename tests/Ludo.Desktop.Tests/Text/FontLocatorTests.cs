/*
 * Tests how FontLocator chooses regular and bold files for Latin and Devanagari. One test asks the
 * real fontconfig on this machine; the others pass in FakeFontconfig.Run, which answers fc-list
 * and fc-match from tables. A test overrides only the answers it cares about, calls Locate and
 * checks the chosen paths or the error text.
 */
using System.ComponentModel;
using Ludo.Desktop.Text;
using SkiaSharp;

namespace Ludo.Desktop.Tests.Text;

public sealed class FontLocatorTests
{
    /// <summary>
    /// Asks for fonts that cover U+20B9 (₹), A–Z and a–z. The fake looks its answers up by this
    /// exact text, so it has to match the pattern that FontLocator sends.
    /// </summary>
    private const string LatinList = ":charset=20b9 41-5a 61-7a";
    private const string HindiList = ":lang=hi";

    [Fact]
    public void Finds_a_rupee_capable_latin_font_and_a_devanagari_font_on_this_machine()
    {
        var fonts = new FontLocator().Locate();

        Assert.True(Covers(fonts.Latin, 'A', '₹'), fonts.Latin);
        Assert.True(Covers(fonts.LatinBold, 'A', '₹'), fonts.LatinBold);
        Assert.True(Covers(fonts.Devanagari, 'क', 'ि'), fonts.Devanagari);
        // Only existence is checked, since a family without a bold face gives back its regular
        // file here.
        Assert.True(File.Exists(fonts.DevanagariBold), fonts.DevanagariBold);
        Assert.NotEqual(fonts.Latin, fonts.LatinBold);
    }

    [Fact]
    public void Prefers_noto_devanagari_with_its_own_bold_and_normal_width()
    {
        // Lohit and the condensed faces come before the wanted ones, so taking the first row, or
        // the first bold row, would pick the wrong file. The Latin answers stay at their defaults.
        var fontconfig = new FakeFontconfig()
            .List(HindiList,
                Row("/f/Lohit-Devanagari.ttf", "Lohit Devanagari"),
                Row("/f/NotoSansDevanagari-CondensedBold.ttf", "Noto Sans Devanagari", weight: 200, width: 87),
                Row("/f/NotoSansDevanagari-Bold.ttf", "Noto Sans Devanagari", weight: 200),
                Row("/f/NotoSansDevanagari-Condensed.ttf", "Noto Sans Devanagari", width: 87),
                Row("/f/NotoSansDevanagari-Regular.ttf", "Noto Sans Devanagari"));

        var fonts = new FontLocator(fontconfig.Run).Locate();

        Assert.Equal("/f/NotoSansDevanagari-Regular.ttf", fonts.Devanagari);
        Assert.Equal("/f/NotoSansDevanagari-Bold.ttf", fonts.DevanagariBold);
        Assert.Equal("/f/DejaVuSans.ttf", fonts.Latin);
        Assert.Equal("/f/DejaVuSans-Bold.ttf", fonts.LatinBold);
    }

    [Fact]
    public void A_family_without_a_bold_face_uses_its_regular_face_for_bold()
    {
        var fontconfig = new FakeFontconfig()
            .List(HindiList, Row("/f/Lohit-Devanagari.ttf", "Lohit Devanagari"));

        var fonts = new FontLocator(fontconfig.Run).Locate();

        Assert.Equal("/f/Lohit-Devanagari.ttf", fonts.Devanagari);
        Assert.Equal(fonts.Devanagari, fonts.DevanagariBold);
    }

    [Fact]
    public void Uses_another_rupee_capable_font_when_fontconfig_substitutes_one_without_it()
    {
        // fc-match names Liberation for both queries, but the list of rupee-capable fonts holds
        // only Lohit. The locator must distrust the match and take a font from the list.
        var fontconfig = new FakeFontconfig()
            .List(LatinList, Row("/f/Lohit-Devanagari.ttf", "Lohit Devanagari"))
            .Match("DejaVu Sans", "/f/LiberationSans.ttf")
            .Match("sans-serif" + LatinList, "/f/LiberationSans.ttf");

        var fonts = new FontLocator(fontconfig.Run).Locate();

        Assert.Equal("/f/Lohit-Devanagari.ttf", fonts.Latin);
    }

    /// <summary>
    /// Each row breaks one thing and leaves the rest at the working defaults. Calling List without
    /// rows makes fc-list print nothing for that pattern, as when no font fits.
    /// </summary>
    public static TheoryData<string, FakeFontconfig, string[]> MissingSetups => new()
    {
        { "no Latin font", new FakeFontconfig().List(LatinList), ["fonts-dejavu-core", "₹"] },
        { "no Devanagari font", new FakeFontconfig().List(HindiList), ["Devanagari", "fonts-noto-core", "fonts-lohit-deva"] },
        { "no fontconfig", new FakeFontconfig { Missing = true }, ["fontconfig", "fc-list", "fonts-dejavu-core", "fonts-lohit-deva"] },
    };

    [Theory]
    [MemberData(nameof(MissingSetups))]
    public void Missing_fonts_or_fontconfig_name_the_packages_to_install(string setup, FakeFontconfig fontconfig, string[] mentioned)
    {
        var error = Assert.Throws<MissingFontException>(() => new FontLocator(fontconfig.Run).Locate());

        Assert.All(mentioned, text => Assert.Contains(text, error.Message));
        // The setup text only labels the row in test output; this assertion keeps the parameter in
        // use.
        Assert.NotNull(setup);
    }

    [Fact]
    public void Asks_fontconfig_only_once()
    {
        var fontconfig = new FakeFontconfig();
        var locator = new FontLocator(fontconfig.Run);

        var first = locator.Locate();
        // Taken after the first Locate, so the test does not depend on how many calls one search
        // needs, only that the second adds none.
        var calls = fontconfig.Calls;
        var second = locator.Locate();

        Assert.Same(first, second);
        Assert.Equal(calls, fontconfig.Calls);
    }

    /// <summary>
    /// Builds one output line of tab-separated fields, such as "/f/DejaVuSans.ttf", "DejaVu Sans",
    /// 80, 0, 100. The defaults describe an upright regular face of normal width; callers here use
    /// weight 200 for bold and width 87 for condensed.
    /// </summary>
    private static string Row(string file, string family, int weight = 80, int slant = 0, int width = 100) =>
        $"{file}\t{family}\t{weight}\t{slant}\t{width}\n";

    /// <summary>
    /// Opens the font file itself, so coverage is confirmed independently of what fontconfig
    /// reported.
    /// </summary>
    private static bool Covers(string path, params char[] characters)
    {
        using var typeface = SKTypeface.FromFile(path);
        using var font = new SKFont(typeface);
        return characters.All(character => font.ContainsGlyph(character));
    }

    /// <summary>Answers fc-list and fc-match like a machine with DejaVu and Lohit unless told otherwise.</summary>
    public sealed class FakeFontconfig
    {
        /// <summary>
        /// The bold and oblique DejaVu rows precede the regular one, so the defaults also check
        /// that a face is chosen by style and not by position.
        /// </summary>
        private readonly Dictionary<string, string> _lists = new()
        {
            [LatinList] = Row("/f/DejaVuSans-Bold.ttf", "DejaVu Sans", weight: 200)
                + Row("/f/DejaVuSans-Oblique.ttf", "DejaVu Sans", slant: 110)
                + Row("/f/DejaVuSans.ttf", "DejaVu Sans")
                + Row("/f/Lohit-Devanagari.ttf", "Lohit Devanagari"),
            [HindiList] = Row("/f/Lohit-Devanagari.ttf", "Lohit Devanagari"),
        };

        private readonly Dictionary<string, string> _matches = new()
        {
            ["DejaVu Sans"] = "/f/DejaVuSans.ttf",
        };

        public bool Missing { get; init; }

        public int Calls { get; private set; }

        public FakeFontconfig List(string pattern, params string[] rows)
        {
            // Replaces the whole answer for the pattern rather than adding to it; no rows leaves
            // an empty string.
            _lists[pattern] = string.Concat(rows);
            return this;
        }

        public FakeFontconfig Match(string pattern, string file)
        {
            _matches[pattern] = file;
            return this;
        }

        public string Run(string tool, IReadOnlyList<string> arguments)
        {
            // Counted before the failure below, so attempts to run a missing tool count as well.
            Calls++;
            if (Missing)
            {
                // The same exception type that Process.Start throws when the executable cannot be
                // found.
                throw new Win32Exception(2, "No such file or directory");
            }

            // The pattern is expected as the last argument; options before it, such as an output
            // format, are ignored.
            var pattern = arguments[^1];
            // An unknown list pattern prints nothing, while an unknown match still names DejaVu,
            // because fc-match substitutes a font rather than failing. Any other tool name is a
            // mistake and throws.
            return tool switch
            {
                "fc-list" => _lists.GetValueOrDefault(pattern, ""),
                "fc-match" => _matches.GetValueOrDefault(pattern, "/f/DejaVuSans.ttf") + "\n",
                _ => throw new InvalidOperationException(tool),
            };
        }
    }
}
