/*
 * Picks regular and bold font files for Latin and Devanagari labels by asking fontconfig's
 * command-line tools. Locate reads a lazy value whose factory, Find, lists candidate faces with
 * fc-list, asks fc-match for the Latin defaults, and narrows the candidates through PickRegular
 * and then PickBold. Tool calls go through Run, which turns a tool that cannot start or times out
 * into a MissingFontException. The tool runner is injectable, so the selection can work on
 * supplied output.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Ludo.Desktop.Text;

/// <summary>
/// Finds the label fonts through fontconfig: a Latin UI font that has the rupee sign and a
/// Devanagari font. The answer (or the failure) is worked out once and then reused.
/// </summary>
public sealed class FontLocator
{
    private const string LatinPackages = "fonts-dejavu-core";
    private const string DevanagariPackages = "fonts-noto-core or fonts-lohit-deva";

    // Letters plus U+20B9 INDIAN RUPEE SIGN: prices are shown in the Latin font.
    private const string LatinCharset = ":charset=20b9 41-5a 61-7a";
    private const string HindiLanguage = ":lang=hi";

    /// <summary>
    /// Order is preference, and Find also asks fc-match for the first name, so the array must not
    /// be empty.
    /// </summary>
    private static readonly string[] PreferredLatinFamilies = ["DejaVu Sans"];
    private static readonly string[] PreferredDevanagariFamilies =
        ["Noto Sans Devanagari", "Lohit Devanagari", "Noto Sans Devanagari UI"];

    private readonly Func<string, IReadOnlyList<string>, string> _runTool;
    private readonly Lazy<FontFiles> _fonts;

    public FontLocator()
        : this(RunTool)
    {
    }

    /// <param name="runTool">Runs a fontconfig tool with arguments and returns its standard output.</param>
    internal FontLocator(Func<string, IReadOnlyList<string>, string> runTool)
    {
        _runTool = runTool;
        // This mode lets one thread run Find while others wait, and it caches a thrown exception
        // too: a font installed after a failure is not seen by this locator.
        _fonts = new Lazy<FontFiles>(Find, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The process-wide locator, so fontconfig is asked only once.</summary>
    public static FontLocator Shared { get; } = new();

    /// <exception cref="MissingFontException">fontconfig or a needed font is not installed.</exception>
    public FontFiles Locate() => _fonts.Value;

    private FontFiles Find()
    {
        var latinEntries = List(LatinCharset);
        // fc-match returns its closest font even when that lacks the requested characters, so its
        // answers count only if the charset-filtered list holds the same file.
        var latin = PickRegular(
            latinEntries,
            PreferredLatinFamilies,
            [Match(PreferredLatinFamilies[0]), Match("sans-serif" + LatinCharset)]);
        if (latin is null)
        {
            throw new MissingFontException(
                "No font with Latin letters and the rupee sign (₹) was found through fontconfig. " +
                $"Install the Debian package {LatinPackages}.");
        }

        var hindi = List(HindiLanguage);
        var devanagari = PickRegular(hindi, PreferredDevanagariFamilies, matchedFiles: []);
        if (devanagari is null)
        {
            throw new MissingFontException(
                "No Devanagari font was found through fontconfig. " +
                $"Install the Debian package {DevanagariPackages}.");
        }

        // PickBold returns the regular entry itself when no upright face of the same family and
        // width weighs at least 180 (200 - 20). Both paths are then equal, which is how FontFiles
        // signals synthetic bold. An entry with no single weight never passes that test as a bold.
        return new FontFiles(
            latin.File,
            PickBold(latinEntries, latin).File,
            devanagari.File,
            PickBold(hindi, devanagari).File);
    }

    private static FontconfigEntry? PickRegular(
        IReadOnlyList<FontconfigEntry> entries,
        IReadOnlyList<string> preferredFamilies,
        IReadOnlyList<string?> matchedFiles)
    {
        // Italic and oblique faces are dropped first; if nothing upright remains, null lets Find
        // name the package to install.
        var upright = entries.Where(entry => entry.IsUpright).ToList();
        if (upright.Count == 0)
        {
            return null;
        }

        // fontconfig's own picks honour the user's aliases, so they win when they qualify.
        var matched = matchedFiles
            .Select(file => upright.FirstOrDefault(entry => entry.File == file && IsNearRegular(entry)))
            .FirstOrDefault(entry => entry is not null);
        if (matched is not null)
        {
            return matched;
        }

        // Without a preferred family, the ordinally first name is taken, so the choice does not
        // depend on fc-list's order.
        var family = preferredFamilies.FirstOrDefault(name => upright.Any(entry => entry.Family == name))
            ?? upright.OrderBy(entry => entry.Family, StringComparer.Ordinal).First().Family;
        // Width outranks weight: a normal-width bold (100, 200) beats a condensed regular (75,
        // 80), as 0 is less than 25. A missing weight counts as 80, and the file path settles
        // ties.
        return upright
            .Where(entry => entry.Family == family)
            .OrderBy(entry => Math.Abs(entry.Width - FontconfigEntry.NormalWidth))
            .ThenBy(entry => Math.Abs((entry.Weight ?? FontconfigEntry.RegularWeight) - FontconfigEntry.RegularWeight))
            .ThenBy(entry => entry.File, StringComparer.Ordinal)
            .First();
    }

    /// <summary>The family's real bold face, or the regular face itself when there is none.</summary>
    private static FontconfigEntry PickBold(IReadOnlyList<FontconfigEntry> entries, FontconfigEntry regular) =>
        entries
            .Where(entry => entry.IsUpright
                && entry.Family == regular.Family
                && entry.Width == regular.Width
                && entry.File != regular.File
                && entry.Weight >= FontconfigEntry.BoldWeight - 20)
            .OrderBy(entry => Math.Abs(entry.Weight!.Value - FontconfigEntry.BoldWeight))
            .ThenBy(entry => entry.File, StringComparer.Ordinal)
            .FirstOrDefault()
        ?? regular;

    /// <summary>
    /// The "or" belongs to the weight pattern, so the normal width is required even when the weight
    /// is null.
    /// </summary>
    private static bool IsNearRegular(FontconfigEntry entry) =>
        entry.Weight is null or (>= 50 and <= 100) && entry.Width == FontconfigEntry.NormalWidth;

    private IReadOnlyList<FontconfigEntry> List(string pattern) =>
        FontconfigEntry.Parse(Run("fc-list", ["-f", FontconfigEntry.ListFormat, pattern]));

    private string? Match(string pattern)
    {
        // The newline in the format ends the output line, and Trim removes it so the path can
        // equal an fc-list path exactly.
        var file = Run("fc-match", ["-f", "%{file}\n", pattern]).Trim();
        return file.Length == 0 ? null : file;
    }

    private string Run(string tool, IReadOnlyList<string> arguments)
    {
        try
        {
            return _runTool(tool, arguments);
        }
        catch (Exception error) when (error is Win32Exception or InvalidOperationException or TimeoutException)
        {
            // Process.Start throws Win32Exception when the tool is not installed, hence the advice
            // to install fontconfig itself.
            throw new MissingFontException(
                $"Fonts are looked up with fontconfig, but '{tool}' could not be run ({error.Message}). " +
                $"Install the Debian packages fontconfig, {LatinPackages} and {DevanagariPackages}.",
                error);
        }
    }

    private static string RunTool(string tool, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            // ArgumentList passes each argument whole, so the spaces in a charset pattern need no
            // quoting.
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)
            ?? throw new InvalidOperationException($"{tool} did not start");
        // Standard error is drained in the background while output is read; otherwise a tool
        // filling that pipe would block and never close its output.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            throw new TimeoutException($"{tool} did not finish");
        }

        // Lets the background read finish before the process and its streams are disposed.
        errors.Wait();
        return output;
    }
}
