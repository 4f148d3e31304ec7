using Ludo.Client.Common;
using Ludo.Engine.Elements;
using Ludo.Engine.Platform;
using Ludo.Engine.Views;

namespace Ludo.Client.Account.Menu;

/// <summary>
/// The menu's sound: the looped background music (unless the stored <c>music</c> is "off") and the click of every
/// button (unless the stored <c>sound</c> is "off"). The music stops with the menu.
/// </summary>
#pragma warning disable CS8981 // the screen script keeps its lower-case name
public sealed class soundmanager : Element
{
    public string BG_sound { get; init; } = SoundNames.BackgroundMusic;
    public string button_sound { get; init; } = SoundNames.ButtonClick;

    /// <summary>Sound effects are on; read from the stored value every frame.</summary>
    public bool sound { get; private set; } = true;

    public bool MusicPlaying { get; private set; }

    private IAudioPlayer? Audio => Host.FindService<IAudioPlayer>();

    /// <summary>Whether the screen on show has a sound manager, which plays the clicks of its buttons itself.</summary>
    public static bool PlaysClicks(Ludo.Engine.Hosting.EngineHost host) => host.Screens.CurrentRoot?.GetElementInChildren<soundmanager>() is not null;

    protected override void Start()
    {
        sound = Host.Preferences.GetString(PreferenceKeys.Sound) != PreferenceKeys.Off;
        if (Host.Preferences.GetString(PreferenceKeys.Music) != PreferenceKeys.Off) play_bg_music();
        Subscribe<Action<View>>(h => Host.Input.Clicked += h, h => Host.Input.Clicked -= h, OnClicked);
    }

    protected override void Update() => sound = Host.Preferences.GetString(PreferenceKeys.Sound) != PreferenceKeys.Off;

    protected override void OnDestroy()
    {
        if (MusicPlaying && HasHost) Audio?.StopLoop(BG_sound);
        MusicPlaying = false;
    }

    public void play_bg_music()
    {
        if (!MusicPlaying) Audio?.PlayLoop(BG_sound);
        MusicPlaying = true;
        Store(PreferenceKeys.Music, PreferenceKeys.On);
    }

    public void stop_bg_music()
    {
        if (MusicPlaying) Audio?.StopLoop(BG_sound);
        MusicPlaying = false;
        Store(PreferenceKeys.Music, PreferenceKeys.Off);
    }

    public void play_button_sound()
    {
        if (sound) Audio?.PlayOneShot(button_sound);
    }

    public void sound_on() => Store(PreferenceKeys.Sound, PreferenceKeys.On);

    public void sound_off() => Store(PreferenceKeys.Sound, PreferenceKeys.Off);

    // Every button on the menu clicks, so each press is heard, not only seen.
    private void OnClicked(View clicked)
    {
        if (clicked.Button is not null) play_button_sound();
    }

    private void Store(string key, string value)
    {
        Host.Preferences.SetString(key, value);
        Host.Preferences.Save();
    }
}
#pragma warning restore CS8981
