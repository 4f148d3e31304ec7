namespace Ludo.Engine.Preferences;

/// <summary>The device's key-value store of text values. A key never written reads as "".</summary>
public interface IPreferences
{
    string GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to storage.</summary>
    void Save();
}
