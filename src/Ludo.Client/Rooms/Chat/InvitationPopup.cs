using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Components;
using Ludo.Engine.Elements;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using Ludo.Client.Common.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.Chat;

/// <summary>
/// Offers a received private-room invitation to the player: "&lt;name&gt; invites you to a private room" with Join and
/// Decline. It shows whenever the manager receives an invitation, and at once when one was pending as it is built.
/// </summary>
public sealed class InvitationPopup : Element
{
    public const string OverlayName = "InvitationPopup";
    public const string MessageName = "InvitationMessage";
    public const string JoinButtonName = "InvitationJoin";
    public const string DeclineButtonName = "InvitationDecline";

    private readonly ChatInviteManager _manager;
    private readonly View _overlay;
    private readonly View _message;
    private bool _answered;

    private InvitationPopup(ChatInviteManager manager, View overlay, View message)
    {
        _manager = manager;
        _overlay = overlay;
        _message = message;
    }

    /// <summary>The player chose Join: the invitation's join code.</summary>
    public event Action<string>? JoinRequested;

    public bool IsShown => _overlay.Active;

    /// <summary>Builds the popup (hidden) under <paramref name="parent"/>; it listens to <paramref name="manager"/> once on a running host.</summary>
    public static InvitationPopup Build(View parent, ChatInviteManager manager)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(manager);
        var theme = GameTheme.Instance;
        // The element sits on an always-active holder so it keeps listening while the pop-up is hidden.
        var holder = parent.AddChild(new View("InvitationPopupHolder") { StretchToParent = true });
        var modal = holder.Add(new Modal(theme, OverlayName));
        modal.Body.Shape!.Outline = Palette.Accent;
        modal.Body.Sizing.Width = SizeRule.Fill().AtMost(theme.Spacing.Huge * 16);
        modal.Body.Sizing.Margin = new Thickness(theme.Spacing.Huge);
        ((FlowContainer)modal.Body.Container!).CrossAlign = Align.Stretch;
        var message = modal.Body.AddChild(Styles.Text(theme, MessageName, "", TextStyle.Title, wrap: true));
        var buttons = modal.Body.AddChild(Layouts.Row("Buttons", theme.Spacing.Large, main: Align.Center));
        var join = new TextButton(theme, JoinButtonName, "");
        var decline = new TextButton(theme, DeclineButtonName, "", kind: ButtonKind.Secondary);
        foreach (var (button, key) in new[] { (join, "common.join"), (decline, "invite.decline") })
        {
            Ui.Translated(button.Root, Key(key));
            button.Sizing.Width = SizeRule.Auto.AtLeast(theme.Spacing.Huge * 5);
            buttons.AddChild(button.Root);
        }

        var popup = holder.AddElement(new InvitationPopup(manager, modal.Root, message));
        popup.Subscribe(join.Root.Button!, popup.Join);
        popup.Subscribe(decline.Root.Button!, popup.Decline);
        // Escape (the modal closing itself) declines, as the Decline button does.
        popup.Subscribe<Action>(h => modal.Closed += h, h => modal.Closed -= h, popup.OnClosed);
        return popup;
    }

    public void Join()
    {
        _answered = true;
        Hide();
        if (_manager.AcceptInvitation() is { } code) JoinRequested?.Invoke(code);
    }

    public void Decline()
    {
        _answered = true;
        Hide();
        _manager.DeclineInvitation();
    }

    private void OnClosed()
    {
        if (!_answered) _manager.DeclineInvitation();
    }

    protected override void Awake()
    {
        Subscribe<Action<Invitation>>(h => _manager.InvitationReceived += h, h => _manager.InvitationReceived -= h, Show);
        // An invitation may have come while this screen was not built (during a match, say).
        if (_manager.PendingInvitation is { } pending) Show(pending);
    }

    private void Show(Invitation invitation)
    {
        ClientText.Set(_message, Key("invite.message", invitation.Name));
        _answered = false;
        _overlay.SetActive(true);
        _overlay.SetAsLastSibling();
    }

    private void Hide() => _overlay.SetActive(false);
}
