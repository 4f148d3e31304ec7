/*
 * Checks how texts are looked up by key and language and how views follow the stored language.
 * StringTable parses JSON into texts and falls back to English, then to the key. Translator joins
 * that table with the language stored in the preferences under "lang" and fills in arguments.
 * TranslatedLabel and TranslatedPlaceholder use the Translator registered as a host service to
 * update their view, so those tests run a frame after each change before reading the text.
 */
using Ludo.Engine.Localization;
using Ludo.Engine.Tests.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Localization;

public sealed class TranslatorTests
{
    /// <summary>
    /// "only_english" lacks a Hindi text and "empty_hindi" has a blank one; the fallback and the
    /// missing-key check must treat both alike.
    /// </summary>
    private const string Json = """
        {
          "greeting": { "eng": "Hello", "hindi": "नमस्ते" },
          "only_english": { "eng": "Points" },
          "empty_hindi": { "eng": "Won", "hindi": "" },
          "left": { "eng": "{0} left the match", "hindi": "{0} मैच छोड़ गए" }
        }
        """;

    private readonly HostRig _rig = new();
    private readonly StringTable _table = StringTable.Parse(Json, "eng");

    /// <summary>
    /// Each read builds a new Translator, but the table and preferences are shared, so a language
    /// stored earlier in the test still counts.
    /// </summary>
    private Translator Translator => new(_table, _rig.Host.Preferences, "lang");

    [Theory]
    [InlineData("greeting", "hindi", "नमस्ते")]
    [InlineData("greeting", "eng", "Hello")]
    [InlineData("only_english", "hindi", "Points")]
    [InlineData("empty_hindi", "hindi", "Won")]
    [InlineData("no_such_key", "hindi", "no_such_key")]
    public void A_text_falls_back_to_English_and_then_to_its_key(string key, string language, string expected) =>
        Assert.Equal(expected, _table.Text(key, language));

    /// <summary>
    /// The expected keys are in alphabetical order, not in the order of the table.
    /// </summary>
    [Fact]
    public void The_check_lists_the_keys_without_both_texts() =>
        Assert.Equal(["empty_hindi", "only_english"], _table.KeysMissing(["eng", "hindi"]));

    /// <summary>
    /// The rows are broken JSON, a key with a plain string instead of a set of texts, and a valid
    /// JSON null. All must surface as FormatException.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "greeting": "Hello" }""")]
    [InlineData("null")]
    public void A_table_that_is_not_key_to_texts_is_refused(string json) =>
        Assert.Throws<FormatException>(() => StringTable.Parse(json, "eng"));

    [Theory]
    [InlineData(null, "Asha left the match")]
    [InlineData("eng", "Asha left the match")]
    [InlineData("hindi", "Asha मैच छोड़ गए")]
    [InlineData("klingon", "Asha left the match")]
    public void The_stored_language_picks_the_text_and_fills_its_places(string? stored, string expected)
    {
        // Null stands for a player with no stored choice, which gives English, as does a language
        // the table does not know.
        if (stored is not null) _rig.Host.Preferences.SetString("lang", stored);
        Assert.Equal(expected, Translator.Text("left", "Asha"));
    }

    /// <summary>
    /// One argument cannot fill place {1}, so the pattern comes back whole instead of an exception
    /// or a half-filled text.
    /// </summary>
    [Fact]
    public void A_text_whose_places_do_not_match_is_shown_unfilled() =>
        Assert.Equal("{1} and {0}", Translator.Format("{1} and {0}", ["only one"]));

    /// <summary>
    /// The lookup takes the English pattern with its places still unfilled, and gives null when no
    /// key has that text.
    /// </summary>
    [Fact]
    public void A_message_in_English_finds_its_key() =>
        Assert.Equal(("left", null), (_table.KeyOf("{0} left the match"), _table.KeyOf("something else")));

    [Fact]
    public void A_label_follows_the_stored_language_from_the_next_frame_and_keeps_its_text_without_one()
    {
        _rig.Host.AddService(Translator);
        var view = _rig.Host.Root.AddChild(new View("Label") { Text = new TextContent { Value = "Hello" } });
        var label = view.AddElement(new TranslatedLabel("greeting"));
        var prefs = _rig.Host.Preferences;
        var seen = new List<string>();
        // Each step starts from the state the one before left behind, so the order of the calls
        // below matters.
        void Step(Action change)
        {
            change();
            _rig.Frame();
            seen.Add(view.Text!.Value);
        }

        Step(() => { });                                       // none stored: the laid-out text stays
        Step(() => prefs.SetString("lang", "hindi"));
        Step(() => prefs.SetString("lang", "eng"));
        Step(() => prefs.SetString("lang", "hindi"));
        Step(() => prefs.SetString("lang", "klingon"));        // unknown: left as it is
        // The stored language is still "klingon" here, so the label leaves the foreign text alone;
        // the next step, with a known language, replaces it.
        Step(() => view.Text!.Value = "overwritten");          // put back on the next frame once a language is stored
        Step(() => prefs.SetString("lang", "hindi"));
        // Show swaps the key and its argument, and the language stays Hindi.
        Step(() => label.Show("left", "Ravi"));

        Assert.Equal(["Hello", "नमस्ते", "Hello", "नमस्ते", "नमस्ते", "overwritten", "नमस्ते", "Ravi मैच छोड़ गए"], seen);
    }

    [Fact]
    public void A_text_fields_hint_follows_the_stored_language_too()
    {
        _rig.Host.AddService(Translator);
        var field = _rig.Host.Root.AddChild(new View("Field") { Input = new TextInputBehaviour { Placeholder = "Hello" } });
        field.AddElement(new TranslatedPlaceholder("greeting"));
        var seen = new List<string>();
        // The empty string means nothing is stored yet, so the first frame must leave the original
        // hint in place.
        foreach (var stored in new[] { "", "hindi", "eng" })
        {
            if (stored.Length > 0) _rig.Host.Preferences.SetString("lang", stored);
            _rig.Frame();
            seen.Add(field.Input!.Placeholder);
        }
        Assert.Equal(["Hello", "नमस्ते", "Hello"], seen);
    }
}
