using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Engine.Localization;

/// <summary>
/// Keeps its view's text in the stored language: every frame it reads the language and sets the text of its key.
/// With no language stored (or no <see cref="Translator"/> on the host) the text it was laid out with stays.
/// </summary>
public sealed class TranslatedLabel : Element
{
    private string? _shownLanguage;
    private string _shownText = "";

    public TranslatedLabel(string key, params object?[] args)
    {
        Key = key;
        Args = args;
    }

    public string Key { get; private set; }
    public IReadOnlyList<object?> Args { get; private set; }

    /// <summary>Shows another key (or the same key with other arguments) from the next frame on.</summary>
    public void Show(string key, params object?[] args)
    {
        Key = key;
        Args = args;
        _shownLanguage = null;
    }

    protected override void Update()
    {
        if (View.Text is not { } text || Host.FindService<Translator>() is not { } translator) return;
        if (translator.StoredLanguage is not { } language) return;
        // The text is formatted once per language or key change; each frame only puts it back if something replaced it.
        if (language != _shownLanguage)
        {
            _shownText = translator.TextIn(language, Key, [.. Args]);
            _shownLanguage = language;
        }
        if (text.Value != _shownText) text.Value = _shownText;
    }
}
