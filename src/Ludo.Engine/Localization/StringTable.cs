using System.Text.Json;

namespace Ludo.Engine.Localization;

/// <summary>
/// The texts of every label, by key and language, read from one JSON table:
/// <c>{ "key": { "eng": "…", "hindi": "…" } }</c>. One language is the fallback that every key must have.
/// </summary>
public sealed class StringTable
{
    private readonly Dictionary<string, Dictionary<string, string>> _texts;
    private readonly Dictionary<string, string> _keyByFallbackText = new(StringComparer.Ordinal);

    private StringTable(Dictionary<string, Dictionary<string, string>> texts, string fallbackLanguage)
    {
        _texts = texts;
        FallbackLanguage = fallbackLanguage;
        foreach (var (key, byLanguage) in texts)
            if (byLanguage.TryGetValue(fallbackLanguage, out var text) && text.Length > 0) _keyByFallbackText.TryAdd(text, key);
        Languages = texts.Values.SelectMany(byLanguage => byLanguage.Keys).Append(fallbackLanguage).Distinct().ToArray();
    }

    public string FallbackLanguage { get; }
    public IReadOnlyCollection<string> Keys => _texts.Keys;
    public IReadOnlyCollection<string> Languages { get; }

    /// <exception cref="FormatException">The text is not an object of objects of strings.</exception>
    public static StringTable Parse(string json, string fallbackLanguage)
    {
        Dictionary<string, Dictionary<string, string>>? texts;
        try
        {
            texts = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"The string table is not valid: {e.Message}", e);
        }
        return new StringTable(texts ?? throw new FormatException("The string table is empty."), fallbackLanguage);
    }

    public static StringTable Parse(Stream json, string fallbackLanguage)
    {
        using var reader = new StreamReader(json);
        return Parse(reader.ReadToEnd(), fallbackLanguage);
    }

    public bool Contains(string key) => _texts.ContainsKey(key);

    /// <summary>The text in exactly this language, or null when the table has none (or an empty one).</summary>
    public string? Find(string key, string language) =>
        _texts.TryGetValue(key, out var byLanguage) && byLanguage.TryGetValue(language, out var text) && text.Length > 0 ? text : null;

    /// <summary>The text in <paramref name="language"/>, else in the fallback language, else the key itself so a
    /// missing entry shows up on screen instead of a blank.</summary>
    public string Text(string key, string language) => Find(key, language) ?? Find(key, FallbackLanguage) ?? key;

    /// <summary>The key whose fallback-language text is exactly <paramref name="text"/>: messages that travel as their
    /// fallback text (an event's argument) are translated where they are shown.</summary>
    public string? KeyOf(string text) => _keyByFallbackText.GetValueOrDefault(text);

    /// <summary>Keys that lack a text in any of <paramref name="languages"/>.</summary>
    public IReadOnlyList<string> KeysMissing(IEnumerable<string> languages)
    {
        var wanted = languages.ToArray();
        return _texts.Keys.Where(key => wanted.Any(language => Find(key, language) is null)).Order(StringComparer.Ordinal).ToArray();
    }
}
