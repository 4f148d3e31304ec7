using System.Text.Json;

namespace Ludo.Engine.Preferences;

/// <summary>
/// Preferences kept in a JSON file. Changes are held in memory until <see cref="Save"/>;
/// the file is replaced atomically so a crash mid-write never leaves it half written.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly Dictionary<string, string> _values;
    private bool _dirty;

    public FilePreferences(string path)
    {
        FilePath = path;
        _values = Load(path);
    }

    public string FilePath { get; }

    /// <summary>The default location: the user's data folder, under the application's name.</summary>
    public static string DefaultPath(string appName = "Ludo") =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), appName, "preferences.json");

    public string GetString(string key) => _values.TryGetValue(key, out var value) ? value : "";

    public void SetString(string key, string value)
    {
        _values[key] = value ?? "";
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    public void Save()
    {
        if (!_dirty && File.Exists(FilePath)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        var temp = FilePath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, FilePath, overwrite: true);
        _dirty = false;
    }

    private static Dictionary<string, string> Load(string path)
    {
        if (!File.Exists(path)) return new();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new();
        }
        catch (JsonException)
        {
            // An unreadable store starts empty rather than stopping the app; the next save replaces it.
            return new();
        }
    }
}
