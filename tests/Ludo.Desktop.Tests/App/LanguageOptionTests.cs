/*
 * Checks that DesktopOptions.Parse turns --lang into a stored language code, ignoring case and
 * accepting english for eng, and throws for an unknown name.
 */
using Ludo.Desktop.App;

namespace Ludo.Desktop.Tests.App;

public sealed class LanguageOptionTests
{
    /// <summary>
    /// An empty string splits into no arguments, so the first row tests the option left out.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--lang hindi", "hindi")]
    [InlineData("--lang Hindi", "hindi")]
    [InlineData("--lang eng", "eng")]
    [InlineData("--lang english", "eng")]
    public void The_language_option_names_a_stored_language(string args, string? expected) =>
        Assert.Equal(expected, DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Language);

    [Fact]
    public void An_unknown_language_is_refused_with_the_choices() =>
        Assert.Contains("eng or hindi", Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--lang", "tamil"])).Message);
}
