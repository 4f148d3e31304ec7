using Ludo.Client.Common;
using Ludo.Engine.Views;

namespace Ludo.Client.Account.Menu;

/// <summary>The settings' handlers (each only stores its value) and their indicators, which follow the stored values.</summary>
public sealed partial class game_player
{
    public void hindi() => Store(PreferenceKeys.Lang, PreferenceKeys.Hindi);
    public void english() => Store(PreferenceKeys.Lang, PreferenceKeys.English);
    public void musicon() => Store(PreferenceKeys.Music, PreferenceKeys.On);
    public void musicoff() => Store(PreferenceKeys.Music, PreferenceKeys.Off);
    public void soundon() => Store(PreferenceKeys.Sound, PreferenceKeys.On);
    public void soundoff() => Store(PreferenceKeys.Sound, PreferenceKeys.Off);
    public void vibrateon() => Store(PreferenceKeys.Vibrate, PreferenceKeys.On);
    public void vibrateoff() => Store(PreferenceKeys.Vibrate, PreferenceKeys.Off);

    private void Store(string key, string value)
    {
        Preferences.SetString(key, value);
        Preferences.Save();
    }

    /// <summary>Each frame: the handle of the stored value goes last among its siblings, where it is drawn over the other;
    /// a value outside the pair leaves the toggle as it was.</summary>
    private void ShowSettingIndicators()
    {
        var i = Views.Indicators;
        Indicate(PreferenceKeys.Lang, PreferenceKeys.Hindi, i.hindi_box, PreferenceKeys.English, i.eng_box);
        Indicate(PreferenceKeys.Music, PreferenceKeys.On, i.music_on, PreferenceKeys.Off, i.music_off);
        Indicate(PreferenceKeys.Sound, PreferenceKeys.On, i.sound_on, PreferenceKeys.Off, i.sound_off);
        Indicate(PreferenceKeys.Vibrate, PreferenceKeys.On, i.vibrate_on, PreferenceKeys.Off, i.vibrate_off);
    }

    private void Indicate(string key, string first, View firstHandle, string second, View secondHandle)
    {
        var stored = Preferences.GetString(key);
        var shown = stored == first ? firstHandle : stored == second ? secondHandle : null;
        if (shown is null || shown.GetSiblingIndex() == shown.Parent!.ChildCount - 1) return;
        shown.SetAsLastSibling();
        // The handle beneath is hidden as well, so its words never show through the edges of the one on top.
        shown.SetActive(true);
        (shown == firstHandle ? secondHandle : firstHandle).SetActive(false);
    }
}
