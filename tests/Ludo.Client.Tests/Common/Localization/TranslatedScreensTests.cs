/*
 * Runs the client on a manual clock with in-memory preferences and reads the text of its views
 * after the stored language changes. The constructor loads the menu on its play page, and each
 * test then clicks tabs, opens overlays or starts a match. Time moves only when a test runs
 * frames, so a label is read after the frames that refresh it. The match singletons and the
 * player's name outlive a host, so they are reset before and after each test.
 */
using System.Text.RegularExpressions;
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Match.Controller;
using Ludo.Client.Rooms.Offline;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Engine.Hosting;
using Ludo.Engine.Input;
using Ludo.Engine.Localization;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Tests.Common.Localization;

/// <summary>The real screens on a headless host: their labels follow the stored language.</summary>
public sealed partial class TranslatedScreensTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly InMemoryPreferences _preferences = new();
    private readonly EngineHost _host;
    private readonly string _previousName;

    public TranslatedScreensTests()
    {
        // A match left by an earlier test in the process would otherwise still be in the static
        // instances when this host starts.
        LeaveNoMatch();
        // The unnamed local player, whose stand-in name is a word to translate.
        _previousName = GameManager.Instance.MyName;
        GameManager.Instance.MyName = LocalIdentity.DefaultName;
        // With the help marked as seen, PlayButton leads straight into the match and StartMatch
        // needs no step to close a pop-up.
        _preferences.SetString(HowToPlayPopup.SeenPreference, "yes");
        _host = ClientApp.CreateHost(_clock, _preferences, NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { RandomSeed = 7 });
        // The menu opens on its play page, where the start screen's labels are.
        MenuSession.For(_host).Destination = PlayPage.PageName;
        _host.Screens.Load("menu");
        Frames(0.1);
    }

    /// <summary>
    /// The name lives in the process-wide GameManager, so the previous one is put back for later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        LeaveNoMatch();
        GameManager.Instance.MyName = _previousName;
    }

    // The match setup and the match controller are process-wide singletons: leave none behind.
    private static void LeaveNoMatch()
    {
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
    }

    [Fact]
    public void Switching_the_stored_language_changes_the_start_screens_labels_on_the_next_frame()
    {
        // Local functions, not stored strings: each call reads the label again, so every entry in
        // the list shows that moment's text.
        string Tab() => Text("VsCpuTab");
        string Play() => Text("PlayButton");
        var seen = new List<(string, string)> { (Tab(), Play()) };

        _preferences.SetString(PreferenceKeys.Lang, PreferenceKeys.Hindi);
        // One frame at 60 per second is all the labels get to follow the new language.
        _host.RunFor(_clock, 1.0 / 60);
        seen.Add((Tab(), Play()));
        // The Online tab gives the play button another text, which shows that a label changed
        // while Hindi is active also comes out in Hindi, and returns to English later.
        _host.Input.Click(ClickScript.FindTarget(_host.Root, "OnlineTab")!);
        _host.RunFor(_clock, 1.0 / 60);
        seen.Add((Tab(), Play()));
        _preferences.SetString(PreferenceKeys.Lang, PreferenceKeys.English);
        _host.RunFor(_clock, 1.0 / 60);
        seen.Add((Tab(), Play()));

        Assert.Equal([("vs Computer", "Play"), ("कंप्यूटर से", "खेलें"), ("कंप्यूटर से", "मैच खोजें"), ("vs Computer", "Find Match")], seen);
    }

    [Fact]
    public void A_message_from_the_match_is_shown_in_the_stored_language()
    {
        _preferences.SetString(PreferenceKeys.Lang, PreferenceKeys.Hindi);
        StartMatch();
        // The English message is passed in and the panel must hold its Hindi text, so the
        // translation happens on the way to the panel.
        OfflineGameplay.instance!.ShowError("You Quit the Match");
        Frames(0.1);
        Assert.Equal("आपने मैच छोड़ दिया", OfflineGameplay.instance.errorPanelController.Reason);
    }

    [Fact]
    public void No_label_with_words_on_the_start_screen_or_in_a_match_is_left_untranslated()
    {
        _preferences.SetString(PreferenceKeys.Lang, PreferenceKeys.Hindi);
        var untranslated = new List<string>();
        // Adds to one shared list instead of asserting at once, so a single failure shows the
        // leftovers of all the screens visited.
        void Check()
        {
            Frames(0.1);
            // A view is reported when it is active, shows a Latin word, has no enabled
            // TranslatedLabel and is not a name or the brand.
            untranslated.AddRange(_host.Root.DescendantsAndSelf()
                .Where(view => view.ActiveInHierarchy && view.Text is { } text && Words().IsMatch(text.Value))
                .Where(view => view.GetElement<TranslatedLabel>() is not { Enabled: true } && !IsNameOrBrand(view))
                .Select(view => $"{view.PathFromRoot}: {view.Text!.Value}"));
        }

        foreach (var tab in new[] { "VsCpuTab", "VsPlayersTab", "OnlineTab", "PrivateTab" })
        {
            _host.Input.Click(ClickScript.FindTarget(_host.Root, tab)!);
            Check();
        }
        // The online overlays, shown as they are built (each one alone, as in play).
        foreach (var overlay in new[] { OnlinePanels.ConnectingPanel, OnlinePanels.WaitingPanel, OnlinePanels.PrivateRoomPanel })
        {
            var view = _host.Root.FindDescendant(overlay)!;
            view.SetActive(true);
            Check();
            // Hidden again so that the next overlay is checked alone.
            view.SetActive(false);
        }
        var help = HowToPlayPopup.Open(_host.Screens.CurrentRoot!);
        Check();
        help.Close();
        StartMatch();
        Check();
        OfflineGameplay.instance!.ShowWonUI();
        Check();

        // A label that stays visible across several checks is collected each time; Distinct keeps
        // the failure message short.
        Assert.Empty(untranslated.Distinct());
    }

    // Players' names and the game's name are not labels; the unnamed local player's "You" is, and shows as a word here.
    private static bool IsNameOrBrand(View view) => view.Name == "Name" && view.Text!.Value != LocalIdentity.DefaultName || view.PathFromRoot.EndsWith("Content/Title", StringComparison.Ordinal);

    private void StartMatch()
    {
        _host.Input.Click(ClickScript.FindTarget(_host.Root, "VsCpuTab")!);
        Frames(0.1);
        _host.Input.Click(ClickScript.FindTarget(_host.Root, "PlayButton")!);
        // Nine simulated seconds bring the match up; callers then use OfflineGameplay.instance
        // without a null check.
        Frames(9);
    }

    private string Text(string name) => _host.Root.FindDescendant(name)!.Text!.Value;

    private void Frames(double seconds) => _host.RunFor(_clock, seconds);

    /// <summary>
    /// Two letters in a row are needed, so numbers and single letters do not count as words.
    /// </summary>
    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex Words();
}
