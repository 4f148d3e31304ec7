using Ludo.Engine.Elements;

namespace Ludo.Engine.Localization;

/// <summary>The hint an empty text field shows, kept in the stored language like a <see cref="TranslatedLabel"/>.</summary>
public sealed class TranslatedPlaceholder(string key) : Element
{
    public string Key { get; } = key;

    protected override void Update()
    {
        if (View.Input is not { } input || Host.FindService<Translator>() is not { } translator) return;
        if (translator.StoredLanguage is not { } language) return;
        var text = translator.Table.Text(Key, language);
        if (input.Placeholder != text) input.Placeholder = text;
    }
}
