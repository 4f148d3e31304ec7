using Ludo.Engine.Localization;
using Ludo.Engine.Preferences;
using Ludo.Engine.Views;

namespace Ludo.Client.Common.Localization;

/// <summary>
/// The game's string table (strings.json, built into the assembly) and the ways a view shows a text of it. A view
/// shown by key carries a <see cref="TranslatedLabel"/> that follows the stored language; it is laid out in the
/// language stored at that moment (English when none is). A subsystem may keep its labels in a table of its own, an
/// embedded resource named "*.strings.json": the tables are read as one, and a key in two of them is a fault.
/// </summary>
public static class ClientText
{
    private const string Resource = "Ludo.Client.Common.Localization.strings.json";

    private static readonly Lazy<StringTable> LazyTable = new(Load);

    public static StringTable Table => LazyTable.Value;

    public static IReadOnlyList<string> Languages { get; } = [PreferenceKeys.English, PreferenceKeys.Hindi];

    public static Translator CreateTranslator(IPreferences preferences) => new(Table, preferences, PreferenceKeys.Lang);

    public static string English(TextKey text) => Translator.Format(Table.Text(text.Name, PreferenceKeys.English), text.Args);

    /// <summary>Shows <paramref name="text"/> on the view, now and in whatever language is stored later.</summary>
    public static void Set(View view, TextKey text)
    {
        var content = view.Text ??= new TextContent();
        var label = view.GetElement<TranslatedLabel>();
        if (label is null) view.AddElement(new TranslatedLabel(text.Name, [.. text.Args]));
        else
        {
            label.Show(text.Name, [.. text.Args]);
            label.Enabled = true;
        }
        content.Value = view.Host?.FindService<Translator>() is { } translator ? translator.Text(text.Name, [.. text.Args]) : English(text);
    }

    /// <summary>Shows a message that arrives as its English text (an event's argument): translated when the table has
    /// it, as it is otherwise.</summary>
    public static void SetMessage(View view, string english)
    {
        if (Table.KeyOf(english) is { } key) Set(view, TextKey.Key(key));
        else SetPlain(view, english);
    }

    /// <summary>Shows a text that is no label (a name, a number); the view stops following the language.</summary>
    public static void SetPlain(View view, string text)
    {
        if (view.GetElement<TranslatedLabel>() is { } label) label.Enabled = false;
        (view.Text ??= new TextContent()).Value = text;
    }

    private static StringTable Load()
    {
        var assembly = typeof(ClientText).Assembly;
        if (!assembly.GetManifestResourceNames().Contains(Resource)) throw new InvalidOperationException($"Embedded resource '{Resource}' is missing.");
        var merged = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n == Resource || n.EndsWith(".strings.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            var part = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(stream)
                ?? throw new FormatException($"The string table {name} is empty.");
            foreach (var (key, texts) in part)
                if (!merged.TryAdd(key, texts)) throw new FormatException($"The label key '{key}' is in two string tables ({name}).");
        }
        return StringTable.Parse(System.Text.Json.JsonSerializer.Serialize(merged), PreferenceKeys.English);
    }
}
