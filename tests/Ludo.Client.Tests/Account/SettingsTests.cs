/*
 * Checks that the settings page and the sound manager follow the stored preferences, whether a
 * value was changed by a click or written directly. Tests open the menu in a MenuFixture, change a
 * setting, run a frame so that the views catch up, and read the toggles, labels or the list of
 * sounds played. The audio player and the preferences belong to the fixture and not to the screen,
 * so they carry over when a test opens the menu a second time.
 */
using Ludo.Client.Account.Menu;
using Ludo.Client.Common;
using Ludo.Client.Tests.Backend;

namespace Ludo.Client.Tests.Account;

/// <summary>The settings page: indicators that follow the stored values, the music and the button sound, the language.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class SettingsTests
{
    [Theory]
    [InlineData(PreferenceKeys.Music, PreferenceKeys.On, SettingsPage.MusicToggle, "music_on")]
    [InlineData(PreferenceKeys.Music, PreferenceKeys.Off, SettingsPage.MusicToggle, "music_off")]
    [InlineData(PreferenceKeys.Sound, PreferenceKeys.Off, SettingsPage.SoundToggle, "sound_off")]
    [InlineData(PreferenceKeys.Vibrate, PreferenceKeys.On, SettingsPage.VibrateToggle, "vibrate_on")]
    [InlineData(PreferenceKeys.Lang, PreferenceKeys.Hindi, SettingsPage.LanguageToggle, "hindi_box")]
    [InlineData(PreferenceKeys.Lang, PreferenceKeys.English, SettingsPage.LanguageToggle, "eng_box")]
    // A value outside the pair leaves the toggle as it was laid out: what the game does without a value.
    [InlineData(PreferenceKeys.Lang, "fr", SettingsPage.LanguageToggle, "eng_box")]
    [InlineData(PreferenceKeys.Sound, "", SettingsPage.SoundToggle, "sound_on")]
    public void The_handle_of_the_stored_value_is_drawn_last_from_the_next_frame(string key, string value, string toggle, string shown)
    {
        using var m = new MenuFixture();
        m.Open();
        // Written straight to the store after the menu has opened, with no click involved, so the
        // toggle can only learn of it by reading the value on a later frame.
        m.T.Preferences.SetString(key, value);
        m.T.Host.RunFrame();

        var view = m.Find(toggle);
        // Later children are drawn over earlier ones, so the last child is the handle the player
        // sees.
        Assert.Equal(shown, view.GetChild(view.ChildCount - 1).Name);
    }

    [Fact]
    public void Music_starts_with_the_menu_until_it_is_switched_off_and_stays_off_on_the_next_start()
    {
        using var m = new MenuFixture();
        m.Open();
        m.T.Host.RunFrame();
        Assert.Equal([SoundNames.BackgroundMusic], m.Audio.Played.Where(c => c == SoundNames.BackgroundMusic));
        // The fixture stores no music value, so On was written by the menu itself.
        Assert.Equal(PreferenceKeys.On, m.T.Preferences.GetString(PreferenceKeys.Music));

        m.Click(MenuScreen.SettingsButton);
        m.Click(SettingsPage.MusicToggle);
        Assert.False(m.Sound.MusicPlaying);
        Assert.Equal(PreferenceKeys.Off, m.T.Preferences.GetString(PreferenceKeys.Music));

        // Loads the menu anew with Off stored. The audio player remembers plays from both starts,
        // so a single entry for the music means the second start played none.
        m.Open();
        m.T.Host.RunFrame();
        Assert.False(m.Sound.MusicPlaying);
        Assert.Single(m.Audio.Played, c => c == SoundNames.BackgroundMusic);
    }

    [Fact]
    public void Buttons_click_unless_sound_effects_are_off_which_leaves_the_music_playing()
    {
        using var m = new MenuFixture();
        // The fixture marks the first start as done, so the menu stores no vibration default.
        // Setting On here gives the later click a known value to turn Off.
        m.T.Preferences.SetString(PreferenceKeys.Vibrate, PreferenceKeys.On);
        m.Open();
        m.T.Host.RunFrame();
        int Clicks() => m.Audio.Played.Count(c => c == SoundNames.ButtonClick);

        m.Click(MenuScreen.SettingsButton);
        Assert.Equal(1, Clicks());
        m.Click(SettingsPage.SoundToggle);
        Assert.Equal(PreferenceKeys.Off, m.T.Preferences.GetString(PreferenceKeys.Sound));
        m.T.Host.RunFrame();
        m.Click(SettingsPage.VibrateToggle);

        // The settings button and the sound toggle's own click make two. The vibration toggle
        // comes after effects were switched off: it adds no sound but still changes its value.
        Assert.Equal(2, Clicks());
        Assert.True(m.Sound.MusicPlaying);
        Assert.Equal(PreferenceKeys.Off, m.T.Preferences.GetString(PreferenceKeys.Vibrate));
    }

    [Fact]
    public void The_language_toggle_switches_every_menu_label_to_Hindi_on_the_next_frame_and_back()
    {
        using var m = new MenuFixture();
        m.Open();
        m.T.Host.RunFrame();
        m.Click(MenuScreen.SettingsButton);
        // No language has been stored yet, and the labels are English. The title is looked up
        // below the settings page so that another page's view of the same name isn't read instead.
        Assert.Equal(("Wallet", "Settings"), (m.Text(MenuScreen.WalletButton), m.Find(MenuScreen.SettingsPageName).FindDescendant("Title")!.Text!.Value));

        m.Click(SettingsPage.LanguageToggle);
        Assert.Equal(PreferenceKeys.Hindi, m.T.Preferences.GetString(PreferenceKeys.Lang));
        m.T.Host.RunFrame();
        Assert.Equal(("वॉलेट", "सेटिंग्स"), (m.Text(MenuScreen.WalletButton), m.Find(MenuScreen.SettingsPageName).FindDescendant("Title")!.Text!.Value));

        m.Click(SettingsPage.LanguageToggle);
        m.T.Host.RunFrame();
        Assert.Equal("Wallet", m.Text(MenuScreen.WalletButton));
    }

    [Fact]
    public void E_mail_us_hands_a_mailto_link_to_the_desktop()
    {
        using var m = new MenuFixture();
        // Replaces the link options before the menu opens and carries over the backend settings,
        // so requests still go to the fixture's server.
        GameManager.Instance.ApplySettings(new ClientSettings { Backend = GameManager.Instance.Settings.Backend, App = new AppLinkOptions { SupportEmail = "help@example.test" } });
        m.Open();
        m.Click(MenuScreen.SettingsButton);
        m.Click(SettingsPage.EmailUsButton);

        Assert.Equal(["mailto:help@example.test"], m.Device.OpenedLinks);
    }
}
