/*
 * Builds a grid of four toggles above a row of three buttons. Each toggle is a frame holding two
 * overlapping handles, and its state is the order of those children: the last one is the current
 * value, which ShowsFirst reads back. Setting makes a toggle from two calls to Handle and puts it
 * in its starting state; Indicators then gathers all eight handles for the code that shows stored
 * values. Nothing here reads or writes a preference.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Account.Menu;

/// <summary>
/// The settings: music, sound effects, vibration and language, each a toggle of two handles in one place (the one on
/// top shows the stored value), then e-mail us and the download page.
/// </summary>
public sealed class SettingsPage : Composite
{
    /// <summary>
    /// These constants become the names of the views. A toggle's label is named from the same
    /// constant, for example "MusicToggleCaption".
    /// </summary>
    public const string MusicToggle = "MusicToggle";
    public const string SoundToggle = "SoundToggle";
    public const string VibrateToggle = "VibrateToggle";
    public const string LanguageToggle = "LanguageToggle";
    public const string EmailUsButton = "EmailUsButton";
    public const string DownloadPageButton = "DownloadPageButton";
    public const string LogoutButton = "LogoutButton";

    public SettingsPage(Theme theme, string name) : base(theme, name)
    {
        Root.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Medium, CrossAlign = Align.Stretch };
        // Captions stretch over the first column; the second is only as wide as the toggles.
        var rows = Root.AddChild(Layouts.Grid("Settings", [SizeRule.Fill(), SizeRule.Auto], spacing: theme.Spacing.Medium));
        var (music, musicOn, musicOff) = Setting(rows, 0, Key("settings.music"), MusicToggle, "music_on", Key("settings.on"), "music_off", Key("settings.off"), firstOnTop: true);
        var (sound, soundOn, soundOff) = Setting(rows, 1, Key("settings.sound"), SoundToggle, "sound_on", Key("settings.on"), "sound_off", Key("settings.off"), firstOnTop: true);
        var (vibrate, vibrateOn, vibrateOff) = Setting(rows, 2, Key("settings.vibration"), VibrateToggle, "vibrate_on", Key("settings.on"), "vibrate_off", Key("settings.off"), firstOnTop: true);
        // Hindi is the first handle but must not start on top, so this is the one call with
        // firstOnTop false.
        var (language, hindi, english) = Setting(rows, 3, Key("settings.language"), LanguageToggle, "hindi_box", Key("settings.hindi"), "eng_box", Key("settings.english"), firstOnTop: false);
        Music = music;
        Sound = sound;
        Vibrate = vibrate;
        Language = language;
        // All eight parameters are of type View, so a swapped pair would compile and show the
        // wrong state. Keep the order of the record.
        Indicators = new SettingIndicators(hindi, english, musicOn, musicOff, soundOn, soundOff, vibrateOn, vibrateOff);

        var links = Root.AddChild(Layouts.Row("Links", theme.Spacing.Medium, main: Align.Center));
        EmailUs = Button(links, EmailUsButton, Key("settings.email_us"), ButtonKind.Secondary);
        DownloadPage = Button(links, DownloadPageButton, Key("settings.download_page"), ButtonKind.Secondary);
        Logout = Button(links, LogoutButton, Key("menu.logout"), ButtonKind.Danger);
    }

    public View Music { get; }
    public View Sound { get; }
    public View Vibrate { get; }
    public View Language { get; }
    public SettingIndicators Indicators { get; }
    public TextButton EmailUs { get; }
    public TextButton DownloadPage { get; }
    public TextButton Logout { get; }

    /// <summary>Whether the toggle shows its first handle (on, Hindi) now.</summary>
    public static bool ShowsFirst(View toggle) => toggle.GetChild(toggle.ChildCount - 1) == First(toggle);

    /// <summary>The toggle's first handle (on, Hindi), wherever it stands among its siblings.</summary>
    public static View First(View toggle) => toggle.Children.First(c => c.Name.EndsWith("_on", StringComparison.Ordinal) || c.Name == "hindi_box");

    /// <summary>
    /// Adds one caption and toggle to the given grid row. The first handle's name must end in "_on"
    /// or be "hindi_box", because First finds it by name. Music ends with the children music_off,
    /// music_on, so ShowsFirst is true; language keeps hindi_box, eng_box, so it is false.
    /// </summary>
    private (View Toggle, View First, View Second) Setting(View grid, int row, TextKey caption, string toggleName, string firstName, TextKey firstText, string secondName, TextKey secondText, bool firstOnTop)
    {
        var label = grid.AddChild(Styles.Text(Theme, toggleName + "Caption", "", align: TextAlign.Left));
        ClientText.Set(label, caption);
        label.Sizing.Column = 0;
        label.Sizing.Row = row;
        label.Sizing.VerticalAlign = Align.Center;
        var toggle = grid.AddChild(Layouts.Frame(toggleName));
        // The button sits on the frame, not on a handle, so it stays in place whichever handle is
        // active.
        toggle.Button = new ButtonBehaviour();
        toggle.Sizing.Column = 1;
        toggle.Sizing.Row = row;
        toggle.Sizing.Width = SizeRule.Fixed(Theme.Spacing.Huge * 4);
        toggle.Sizing.Height = SizeRule.Fixed(Theme.Controls.SmallButtonHeight);
        // The second handle is added after the first and so starts as the last sibling; only
        // firstOnTop needs a reorder.
        var first = toggle.AddChild(Handle(firstName, firstText, Palette.Success, Palette.BackgroundDeep, Align.End));
        var second = toggle.AddChild(Handle(secondName, secondText, Palette.PanelLight, Palette.TextPrimary, Align.Start));
        // Until a value is stored the toggle shows what the game does without one: music, sound and vibration on,
        // labels in English.
        if (firstOnTop) first.SetAsLastSibling();
        (firstOnTop ? second : first).SetActive(false);
        return (toggle, first, second);
    }

    /// <summary>One state of a toggle: a pill filling the toggle, its word on the side away from the knob.</summary>
    private View Handle(string name, TextKey text, ColorRgba fill, ColorRgba ink, Align knob)
    {
        // The content is aligned to the side opposite the knob. The padding, Tiny + 2, is used
        // again for the knob size below, so change both together.
        var handle = Layouts.Row(name, Theme.Spacing.Small, new Thickness(Theme.Spacing.Tiny + 2), main: knob == Align.End ? Align.Start : Align.End);
        // A radius of half the toggle's height rounds the ends into a pill.
        handle.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = fill, CornerRadius = Theme.Controls.SmallButtonHeight / 2 };
        handle.Sizing.Width = SizeRule.Fill();
        handle.Sizing.Height = SizeRule.Fill();
        // The knob fills the height left between the paddings: with a height of 40 and Tiny at 4
        // it would be 40 - 2 * 6 = 28.
        var knobSize = Theme.Controls.SmallButtonHeight - 2 * (Theme.Spacing.Tiny + 2);
        var word = Styles.Text(Theme, "Word", "", TextStyle.Caption, ink, bold: true);
        ClientText.Set(word, text);
        // The word takes the spare width, which pushes the knob against its edge.
        word.Sizing.Width = SizeRule.Fill();
        var dot = new View("Knob")
        {
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.TextPrimary },
            Sizing = new Sizing { Width = SizeRule.Fixed(knobSize), Height = SizeRule.Fixed(knobSize) },
        };
        // Child order decides the side: the knob added last sits at the end, as on the first
        // handle, and added first it sits at the start.
        if (knob == Align.End)
        {
            handle.AddChild(word);
            handle.AddChild(dot);
        }
        else
        {
            handle.AddChild(dot);
            handle.AddChild(word);
        }
        return handle;
    }

    /// <summary>
    /// Adds a small button to the row, with its wording set by key on the root view.
    /// </summary>
    private TextButton Button(View row, string name, TextKey text, ButtonKind kind)
    {
        var button = row.Add(new TextButton(Theme, name, "", kind: kind, small: true));
        ClientText.Set(button.Root, text);
        return button;
    }
}
