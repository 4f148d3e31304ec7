using System.Globalization;
using Ludo.Engine.Preferences;

namespace Ludo.Engine.Localization;

/// <summary>
/// Texts in the language the player chose, read from the stored preference each time it is asked, so a change of
/// the preference shows on the next frame without any notification.
/// </summary>
public sealed class Translator(StringTable table, IPreferences preferences, string languagePreference)
{
    public StringTable Table { get; } = table;

    /// <summary>The stored language when it is one the table knows; null when none (or an unknown one) is stored.</summary>
    public string? StoredLanguage
    {
        get
        {
            var stored = preferences.GetString(languagePreference);
            return stored.Length > 0 && Table.Languages.Contains(stored) ? stored : null;
        }
    }

    public string Language => StoredLanguage ?? Table.FallbackLanguage;

    public string Text(string key, params object?[] args) => TextIn(Language, key, args);

    // Named apart from Text: an overload taking the language would swallow a text's first argument.
    public string TextIn(string language, string key, params object?[] args) => Format(Table.Text(key, language), args);

    /// <summary>Fills <c>{0}</c>-style places; a text whose places do not match its arguments is shown unfilled
    /// rather than failing the frame.</summary>
    public static string Format(string template, IReadOnlyList<object?> args)
    {
        if (args.Count == 0) return template;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, args.ToArray());
        }
        catch (FormatException)
        {
            return template;
        }
    }
}
