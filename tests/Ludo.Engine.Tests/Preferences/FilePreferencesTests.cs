/*
 * Checks that FilePreferences keeps string values across instances and copes with files it cannot
 * parse. xUnit creates the test class anew for each case, so each case works in its own GUID-named
 * temp folder, which Dispose removes afterwards. Persistence is judged by opening a second
 * FilePreferences on the same path, because only a fresh instance shows what reached the disk.
 */
using Ludo.Engine.Preferences;

namespace Ludo.Engine.Tests.Preferences;

public sealed class FilePreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ludo-prefs-" + Guid.NewGuid().ToString("N"));

    // A folder that does not exist yet: the first save has to create it.
    private string FilePath => Path.Combine(_dir, "nested", "preferences.json");

    public void Dispose()
    {
        // A case that fails before its first save leaves no folder, and deleting a missing one
        // would throw on top of the real failure.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void SavedValuesAreReadByANewInstanceOnTheSameFile()
    {
        var first = new FilePreferences(FilePath);
        // The quotes need JSON escaping and the Devanagari letters need a Unicode encoding, so a
        // mistake in either changes the reloaded name.
        first.SetString("player_name", "Asha \"A\" शर्मा");
        first.SetString("sound", "0");
        first.SetString("removed", "x");
        first.DeleteKey("removed");
        first.Save();
        // Set after Save, so it must exist only in the first instance's memory.
        first.SetString("unsaved", "1");

        var second = new FilePreferences(FilePath);

        Assert.Equal("Asha \"A\" शर्मा", second.GetString("player_name"));
        Assert.Equal("0", second.GetString("sound"));
        Assert.True(second.HasKey("sound"));
        Assert.False(second.HasKey("removed"));
        Assert.False(second.HasKey("unsaved"));
        Assert.Equal("", second.GetString("never_written"));
        // Saving must leave nothing beside the target, such as a temporary file.
        Assert.Equal(["preferences.json"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void DeleteAllThenSaveLeavesEveryKeyEmptyAfterReload()
    {
        var prefs = new FilePreferences(FilePath);
        prefs.SetString("a", "1");
        prefs.SetString("b", "2");
        prefs.Save();

        prefs.DeleteAll();
        prefs.Save();
        var reloaded = new FilePreferences(FilePath);

        // GetString gives "" for a missing key and for a stored empty string alike, so HasKey is
        // needed to prove removal.
        Assert.Equal(("", "", false), (reloaded.GetString("a"), reloaded.GetString("b"), reloaded.HasKey("a")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"a\": \"1\"")]
    [InlineData("[\"a\", \"b\"]")]
    [InlineData("{\"a\": 1}")]
    [InlineData("null")]
    public void AnUnreadableFileStartsEmpty_AndTheNextSaveReplacesIt(string contents)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, contents);

        var prefs = new FilePreferences(FilePath);
        Assert.Equal(("", false), (prefs.GetString("a"), prefs.HasKey("a")));

        prefs.SetString("b", "2");
        prefs.Save();
        Assert.Equal("2", new FilePreferences(FilePath).GetString("b"));
    }
}
