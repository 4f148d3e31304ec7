/*
 * Tests when the invitation manager connects, retries and stops retrying, and how the popup passes
 * an invitation on. InitializeAsync builds a rig whose client factory records the manager's
 * connections in _clients, stamped with the manual clock's time, so a test can read the retry
 * times from that list. A scripted client queues its events and raises them only when a frame
 * services it. A test therefore scripts an event, runs a frame and then asserts.
 */
using Ludo.Client.Common;
using Ludo.Client.Rooms.Chat;
using Ludo.Engine.Views;

namespace Ludo.Client.Tests.Rooms.Chat;

/// <summary>The manager's own rules (reconnect timing, lifetime, the popup) on a scripted client and the manual clock.</summary>
public sealed class ChatInviteManagerTests : IAsyncLifetime
{
    private readonly List<ScriptedChatConnection> _clients = new();
    private ChatRig _rig = null!;
    /// <summary>
    /// Copied into each client when it is created, so a change affects only later connection
    /// attempts.
    /// </summary>
    private bool _failConnects;

    public Task InitializeAsync()
    {
        // The factory lambda reads _rig when it is called, so no client may be created before this
        // assignment is done. The first one comes with ConnectToChat.
        _rig = new ChatRig("me", () => "http://chat.test", () => "token-1",
            () => Track(new ScriptedChatConnection(_rig.Clock.CurrentTime) { Fails = _failConnects }));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public void Connecting_signs_in_with_the_session_and_goes_online_on_the_invitation_channel()
    {
        _rig.Manager.ConnectToChat();
        // Two frames are needed: the first delivers Connected, and the Subscribe made in answer
        // queues its own event, which the scripted client holds until the second.
        _rig.Frame();
        _rig.Frame();

        var client = Assert.Single(_clients);
        Assert.Same(client, GameManager.Instance.chatClient);
        Assert.Equal(("me", "token-1"), (client.UserId, client.Token));
        Assert.Equal(["Connect http://chat.test", "Subscribe invitationChannel", "SetStatus 2", "RequestFriends"], client.Calls);

        // The menu calls it at each start: an open connection is kept.
        _rig.Manager.ConnectToChat();
        Assert.Single(_clients);
    }

    [Fact]
    public void Failed_connections_are_retried_with_growing_waits_up_to_thirty_seconds()
    {
        _failConnects = true;
        _rig.Manager.ConnectToChat();
        _rig.Frame();
        _rig.Host.RunFor(_rig.Clock, 130, step: 0.25);

        // The waits double, 1, 2, 4, 8, 16, and then stay at 30 instead of 32, so 31 is followed
        // by 61, 91 and 121. The next try would fall at 151, past the 130 s run. A step of 0.25 is
        // exact in binary, so the times can be compared for equality.
        Assert.Equal([0, 1, 3, 7, 15, 31, 61, 91, 121], _clients.Select(c => c.CreatedAt));
    }

    [Fact]
    public void A_connection_that_came_up_starts_the_waits_from_one_second_again()
    {
        _failConnects = true;
        _rig.Manager.ConnectToChat();
        _rig.Frame();
        // Tries fail at 0, 1, 3 and 7. The next is due 8 s later, at 15, and its client is created
        // with the flag cleared, so it connects.
        _rig.Host.RunFor(_rig.Clock, 8, step: 0.25);
        _failConnects = false;
        _rig.Host.RunFor(_rig.Clock, 8, step: 0.25);
        Assert.Equal(15, _clients[^1].CreatedAt);

        _clients[^1].Drop(ChatDisconnectCause.ConnectionLost);
        _rig.Frame();
        // The drop is handled at 16 and the new try comes at 17. Without the reset the wait would
        // have grown to 16 s, ending at 32.
        _rig.Host.RunFor(_rig.Clock, 2, step: 0.25);

        Assert.Equal(17, _clients[^1].CreatedAt);
    }

    [Theory]
    [InlineData(ChatDisconnectCause.ConnectionLost, true)]
    [InlineData(ChatDisconnectCause.ConnectFailed, true)]
    [InlineData(ChatDisconnectCause.Replaced, false)]
    [InlineData(ChatDisconnectCause.ClientRequest, false)]
    public void Only_an_involuntary_loss_is_reconnected(ChatDisconnectCause cause, bool reconnects)
    {
        _rig.Manager.ConnectToChat();
        _rig.Frame();
        _clients[0].Drop(cause);
        // Five seconds outlast the first wait of 1 s, and the second client connects, so an
        // involuntary loss gives exactly two clients.
        _rig.Host.RunFor(_rig.Clock, 5, step: 0.25);

        Assert.Equal(reconnects ? 2 : 1, _clients.Count);
        Assert.Equal(reconnects, _rig.Logged("Chat disconnected - Reconnect"));
    }

    [Fact]
    public void A_later_manager_removes_itself_and_the_first_keeps_its_connection()
    {
        _rig.Manager.ConnectToChat();
        // This manager has its own factory, so a client it made would not show in _clients. The
        // test goes by Instance and the removed view instead.
        var second = _rig.Host.PersistentLayer.AddChild(new View("Second")).AddElement(new ChatInviteManager(() => "http://other.test", () => new ScriptedChatConnection(0)));

        Assert.True(second.IsDestroyed);
        Assert.Same(_rig.Manager, ChatInviteManager.Instance);
        Assert.Null(_rig.Host.PersistentLayer.FindDescendant("Second"));

        // The rig's DisposeAsync calls DestroyView on this manager again, so destroying it twice
        // must stay harmless.
        _rig.Manager.DestroyView();
        Assert.Null(ChatInviteManager.Instance);
        Assert.Contains("Disconnect", _clients[0].Calls);
        Assert.Null(GameManager.Instance.chatClient);
    }

    [Fact]
    public void The_popup_offers_the_invitation_and_join_hands_on_its_code()
    {
        var screen = _rig.Host.ScreenLayer.AddChild(new View("Menu") { StretchToParent = true });
        var popup = InvitationPopup.Build(screen, _rig.Manager);
        var joins = new List<string>();
        popup.JoinRequested += joins.Add;
        var client = Connected();

        client.Receive("friend-1", "INVITE_TO_PLAY_PRIVATE;246810;25;Ravi");
        _rig.Frame();

        Assert.True(popup.IsShown);
        Assert.Empty(Ludo.Engine.Layout.LayoutInspector.FindProblems(_rig.Host.Root, Ludo.Engine.Layout.ApproximateTextMeasurer.Instance));
        Assert.Equal("Ravi invites you to a private room", screen.FindDescendant(InvitationPopup.MessageName)!.Text!.Value);
        screen.FindDescendant(InvitationPopup.JoinButtonName)!.Button!.Click();
        Assert.Equal(["246810"], joins);
        Assert.False(popup.IsShown);
        Assert.Null(_rig.Manager.PendingInvitation);
    }

    [Fact]
    public void Declining_clears_the_invitation_and_a_popup_built_later_shows_one_still_pending()
    {
        var client = Connected();
        client.Receive("friend-1", "INVITE_TO_PLAY_PRIVATE;135790;0;Mira");
        _rig.Frame();

        // Built after the invitation came, as when the menu returns from a match.
        var screen = _rig.Host.ScreenLayer.AddChild(new View("Menu"));
        var popup = InvitationPopup.Build(screen, _rig.Manager);
        var joins = new List<string>();
        popup.JoinRequested += joins.Add;
        Assert.True(popup.IsShown);

        screen.FindDescendant(InvitationPopup.DeclineButtonName)!.Button!.Click();
        Assert.False(popup.IsShown);
        Assert.Null(_rig.Manager.PendingInvitation);
        Assert.Empty(joins);
    }

    [Fact]
    public void Closing_the_popup_as_escape_does_declines_the_invitation()
    {
        var client = Connected();
        var screen = _rig.Host.ScreenLayer.AddChild(new View("Menu") { StretchToParent = true });
        var popup = InvitationPopup.Build(screen, _rig.Manager);
        client.Receive("friend-1", "INVITE_TO_PLAY_PRIVATE;135790;0;Mira");
        _rig.Frame();

        // Declining has to clear PendingInvitation on this path too, or a popup built later would
        // show the same invitation again.
        screen.FindDescendant(InvitationPopup.OverlayName)!.GetElement<Ludo.Engine.Input.IFocusScope>()!.Close();

        Assert.False(popup.IsShown);
        Assert.Null(_rig.Manager.PendingInvitation);
    }

    /// <summary>
    /// One frame brings the connection up. A message scripted after it lines up behind any event
    /// still queued and arrives with the next frame.
    /// </summary>
    private ScriptedChatConnection Connected()
    {
        _rig.Manager.ConnectToChat();
        _rig.Frame();
        return _clients[^1];
    }

    private ScriptedChatConnection Track(ScriptedChatConnection client)
    {
        _clients.Add(client);
        return client;
    }
}
