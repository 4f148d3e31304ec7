/*
 * Checks that the --profile value parsed by DesktopOptions reaches ProfileFiles as a suffix on the
 * preferences and log names, and that unusable names are refused while parsing.
 */
using Ludo.Desktop.App;

namespace Ludo.Desktop.Tests.Services;

public sealed class ProfileTests
{
    [Theory]
    [InlineData("", "preferences.json", "ludo.log")]
    [InlineData("--profile alice", "preferences-alice.json", "ludo-alice.log")]
    [InlineData("--autoplay --profile Bob_2", "preferences-Bob_2.json", "ludo-Bob_2.log")]
    public void Each_profile_has_its_own_preferences_and_log_and_the_default_keeps_its_files(string args, string preferences, string log)
    {
        var options = DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        // Without --profile the names have no suffix, so an existing player's files are still
        // found.
        var files = ProfileFiles.In("/data", options.Profile);

        Assert.Equal(Path.Combine("/data", preferences), files.Preferences);
        Assert.Equal(Path.Combine("/data", "logs", log), files.Log);
    }

    [Theory]
    [InlineData("../bob")]
    [InlineData("a b")]
    [InlineData("")]
    [InlineData("a-name-that-is-far-too-long-for-a-file-0123")]
    public void A_profile_name_that_is_not_a_plain_file_name_part_is_refused(string name)
    {
        // The name is passed as its own array element, not split from a string, so that "a b" and
        // "" reach the parser whole.
        var failure = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--profile", name]));

        Assert.Contains("--profile", failure.Message);
    }

    [Fact]
    public void Profile_needs_a_name()
    {
        // The switch comes last with no value after it, which must be an error rather than fall
        // back to the default profile.
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--profile"]));
    }
}
