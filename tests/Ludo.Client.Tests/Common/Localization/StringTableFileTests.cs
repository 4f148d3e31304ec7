/*
 * Guards the game's string table by scanning each key's English and Hindi texts. Each scan gathers
 * the offending keys into a list that must be empty, so a failure names them. The three patterns
 * at the end decide what counts as a word, as Hindi script and as a numbered place.
 */
using System.Text.RegularExpressions;
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;

namespace Ludo.Client.Tests.Common.Localization;

/// <summary>The game's own table: it loads, and every key is fully and consistently translated.</summary>
public sealed partial class StringTableFileTests
{
    [Fact]
    public void The_table_loads_and_every_key_has_both_an_English_and_a_Hindi_text()
    {
        Assert.NotEmpty(ClientText.Table.Keys);
        Assert.Empty(ClientText.Table.KeysMissing(ClientText.Languages));
    }

    [Fact]
    public void Every_Hindi_text_with_words_is_written_in_Devanagari()
    {
        // A missing Hindi text becomes "", which has no Devanagari, so its key is reported as
        // well.
        var notDevanagari = ClientText.Table.Keys
            .Where(key => Words().IsMatch(English(key)) && !Devanagari().IsMatch(ClientText.Table.Find(key, PreferenceKeys.Hindi) ?? ""))
            .ToList();
        Assert.Empty(notDevanagari);
    }

    [Fact]
    public void Both_texts_of_a_key_have_the_same_places_for_numbers_and_names()
    {
        // Places are compared as sets: a translation may reorder or repeat {0} and {1}, but not
        // drop or add one.
        var mismatched = ClientText.Table.Keys
            .Where(key => !Places(English(key)).SetEquals(Places(ClientText.Table.Find(key, PreferenceKeys.Hindi) ?? "")))
            .ToList();
        Assert.Empty(mismatched);
    }

    private static string English(string key) => ClientText.Table.Find(key, PreferenceKeys.English)!;

    private static HashSet<string> Places(string text) => Place().Matches(text).Select(m => m.Value).ToHashSet();

    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex Words();

    [GeneratedRegex("[\u0900-\u097F]")]
    private static partial Regex Devanagari();

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Place();
}
