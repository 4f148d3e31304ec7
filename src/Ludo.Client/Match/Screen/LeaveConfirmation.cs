/*
 * Asks whether to leave the match and raises Confirmed if the player agrees. Root decides whether
 * the question is seen, while the inner modal is kept switched on so that it appears with Root. A
 * click on the backdrop closes the modal by itself, and the Closed subscription then hides Root as
 * well.
 */
using Ludo.Engine.Input;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Match.Screen;

/// <summary>"Leave the match?" with Leave and Stay, over a dim backdrop; a click beside the box stays.</summary>
public sealed class LeaveConfirmation : Composite, IFocusScope
{
    private readonly Modal _modal;

    public LeaveConfirmation(Theme theme) : base(theme, "LeaveConfirm")
    {
        Root.StretchToParent = true;
        _modal = new Modal(theme, "Popup", closeOnBackdrop: true);
        Root.AddChild(_modal.Root);
        _modal.Root.SetActive(true);
        var body = _modal.Body;
        body.AddChild(MatchLooks.Text(theme, "Title", Key("match.leave.title"), TextStyle.Title));
        body.AddChild(MatchLooks.Text(theme, "Text", Key("match.leave.text"), TextStyle.Body, theme.Palette.TextMuted));
        var buttons = body.AddChild(Layouts.Row("Buttons", theme.Spacing.Medium, main: Align.Center));
        buttons.Add(MatchLooks.Button(theme, "StayButton", Key("match.leave.stay"), Close, ButtonKind.Secondary));
        buttons.Add(MatchLooks.Button(theme, "ConfirmLeave", Key("common.leave"), Leave, ButtonKind.Danger));
        // The backdrop hides the pop-up's own view; the component follows it.
        Subscribe<Action>(h => _modal.Closed += h, h => _modal.Closed -= h, () => Root.SetActive(false));
        Root.SetActive(false);
    }

    public bool IsOpen => Root.Active;

    /// <summary>The player chose to leave.</summary>
    public event Action? Confirmed;

    public void Open()
    {
        // A backdrop click hides the modal's own view, so it is switched on again before Root
        // shows.
        _modal.Root.SetActive(true);
        Root.SetActive(true);
        // Brings the question in front of overlays added after it.
        Root.SetAsLastSibling();
    }

    public void Close()
    {
        Root.SetActive(false);
        _modal.Root.SetActive(true);
    }

    private void Leave()
    {
        // Closes first, so Confirmed handlers run with the question already gone.
        Close();
        Confirmed?.Invoke();
    }
}
