using System.Numerics;
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Elements;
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
        // The element sits on an always-active holder so it keeps listening while the overlay is hidden.
        var holder = parent.AddChild(new View("InvitationPopupHolder") { StretchToParent = true });
        var overlay = holder.AddChild(Ui.Dimmer(OverlayName));
        overlay.SetActive(false);

        var panel = overlay.AddChild(Ui.Panel("Panel", Vector2.Zero, new Vector2(620, 260), Palette.Panel, Palette.Accent));
        var message = panel.AddChild(Ui.Label(MessageName, "", new Vector2(0, -50), new Vector2(560, 110), 30, Palette.TextPrimary, bold: true));
        var join = panel.AddChild(Ui.Button(JoinButtonName, Key("common.join"), new Vector2(-140, 70), new Vector2(220, 70), Palette.Accent, Palette.BackgroundDeep));
        var decline = panel.AddChild(Ui.Button(DeclineButtonName, Key("invite.decline"), new Vector2(140, 70), new Vector2(220, 70), Palette.PanelLight, Palette.TextPrimary));

        var popup = holder.AddElement(new InvitationPopup(manager, overlay, message));
        join.Button!.AddListener(popup.Join);
        decline.Button!.AddListener(popup.Decline);
        return popup;
    }

    public void Join()
    {
        Hide();
        if (_manager.AcceptInvitation() is { } code) JoinRequested?.Invoke(code);
    }

    public void Decline()
    {
        Hide();
        _manager.DeclineInvitation();
    }

    protected override void Awake()
    {
        _manager.InvitationReceived += Show;
        // An invitation may have come while this screen was not built (during a match, say).
        if (_manager.PendingInvitation is { } pending) Show(pending);
    }

    protected override void OnDestroy() => _manager.InvitationReceived -= Show;

    private void Show(Invitation invitation)
    {
        ClientText.Set(_message, Key("invite.message", invitation.Name));
        _overlay.SetActive(true);
    }

    private void Hide() => _overlay.SetActive(false);
}
