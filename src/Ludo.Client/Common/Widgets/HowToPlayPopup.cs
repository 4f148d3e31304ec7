using Ludo.Engine.Input;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Preferences;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Common.Widgets;

/// <summary>
/// What a match is, in a few lines: points, the match clock, the turn countdown and the three chances. One pop-up per
/// screen, built on first use under the screen's root; <see cref="Open"/> shows it on any screen and
/// <see cref="OpenOnce"/> shows it before the player's first match only.
/// </summary>
public sealed class HowToPlayPopup : Composite, IFocusScope
{
    public const string PopupName = "HowToPlayPopup";
    public const string CloseButtonName = "HowToPlayClose";
    public const string TitleName = "HowToPlayTitle";

    /// <summary>Stored as "yes" once the pop-up has been shown on its own; Help still opens it any time.</summary>
    public const string SeenPreference = "how_to_play_seen";

    /// <summary>The lines of the pop-up, in order; each is a key of the string table.</summary>
    public static readonly string[] PointKeys = ["howto.goal", "howto.points", "howto.capture", "howto.clock", "howto.turns"];

    private readonly Modal _modal;
    private Action? _whenClosed;

    public HowToPlayPopup(Theme theme) : base(theme, PopupName)
    {
        // No container of its own: the modal covers the whole root as a free child.
        Root.StretchToParent = true;
        _modal = Root.Add(new Modal(theme, "Popup", closeOnBackdrop: true));
        _modal.Open();
        var body = _modal.Body;
        body.Sizing.Width = SizeRule.Fill().AtMost(theme.Spacing.Huge * 22);
        body.Sizing.Margin = new Thickness(theme.Spacing.Huge);
        ((FlowContainer)body.Container!).CrossAlign = Align.Stretch;

        body.AddChild(Translated(Styles.Text(theme, TitleName, "", TextStyle.Title, theme.Palette.Accent), Key("howto.title")));
        var points = body.AddChild(Layouts.Column("Points", theme.Spacing.Medium));
        for (var i = 0; i < PointKeys.Length; i++)
            points.AddChild(Translated(Styles.Text(theme, "Point" + i, "", wrap: true, align: TextAlign.Left), Key(PointKeys[i])));
        var close = new TextButton(theme, CloseButtonName, "", Close);
        Translated(close.Root, Key("howto.got_it"));
        close.Sizing.HorizontalAlign = Align.Center;
        close.Sizing.Width = SizeRule.Auto.AtLeast(theme.Spacing.Huge * 5);
        body.AddChild(close.Root);
        Subscribe<Action>(h => _modal.Closed += h, h => _modal.Closed -= h, Close);
        Root.SetActive(false);
    }

    public bool IsOpen => Root.Active;

    public event Action? Closed;

    /// <summary>Shows the pop-up over <paramref name="screenRoot"/> (building it there the first time);
    /// <paramref name="whenClosed"/> runs once when the player closes it.</summary>
    public static HowToPlayPopup Open(View screenRoot, Action? whenClosed = null)
    {
        var popup = On(screenRoot);
        popup._whenClosed = whenClosed;
        popup.Root.SetActive(true);
        popup._modal.Open();
        popup.Root.SetAsLastSibling();
        return popup;
    }

    /// <summary>The player's first match: shows the pop-up, stores that it was shown and runs <paramref name="then"/>
    /// when it is closed (answers true). Every later time runs <paramref name="then"/> at once (answers false).</summary>
    public static bool OpenOnce(View screenRoot, IPreferences preferences, Action then)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (preferences.GetString(SeenPreference) == "yes")
        {
            then();
            return false;
        }
        preferences.SetString(SeenPreference, "yes");
        preferences.Save();
        Open(screenRoot, then);
        return true;
    }

    /// <summary>The screen's pop-up, built hidden on first use.</summary>
    public static HowToPlayPopup On(View screenRoot)
    {
        ArgumentNullException.ThrowIfNull(screenRoot);
        if (screenRoot.Children.FirstOrDefault(child => child.Name == PopupName)?.GetElement<HowToPlayPopup>() is { } built) return built;
        return screenRoot.Add(new HowToPlayPopup(GameTheme.Instance));
    }

    public void Close()
    {
        if (!Root.Active) return;
        Root.SetActive(false);
        var then = _whenClosed;
        _whenClosed = null;
        Closed?.Invoke();
        then?.Invoke();
    }

    private static View Translated(View view, TextKey text) => Ui.Translated(view, text);
}
