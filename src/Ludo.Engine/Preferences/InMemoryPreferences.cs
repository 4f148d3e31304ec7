namespace Ludo.Engine.Preferences;

/// <summary>Preferences that live only as long as the process; for headless runs.</summary>
public sealed class InMemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _values = new();

    public string GetString(string key) => _values.TryGetValue(key, out var value) ? value : "";
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
}
