/*
 * Runs the invitation manager and the network chat client over real sockets, so messages arrive in
 * real time while the manager's retry waits run on the rig's manual clock. Most tests sign one
 * player in, connect a second with ConnectPeer, and then call rig.Until, whose frames pump both
 * sides until a condition holds. The server is shared through the class fixture, so tests take new
 * user ids to keep apart. The last two tests drive a bare NetworkChatService with a loop of their
 * own.
 */
using Ludo.Client.Common;
using Ludo.Client.Network.Chat;
using Ludo.Client.Rooms.Chat;
using Ludo.Client.Tests.Rooms.Network;
using Ludo.RoomProtocol;
using Ludo.RoomServer;
using Microsoft.Extensions.Logging;
using Ludo.Testing;

namespace Ludo.Client.Tests.Rooms.Chat;

/// <summary>The invitation manager and the chat client against a real room server on loopback.</summary>
public sealed class ChatInviteNetworkTests(RoomServerHarness harness) : IClassFixture<RoomServerHarness>
{
    private string ServerUrl => harness.Server.BaseAddress.ToString();

    [Fact]
    public async Task An_invitation_from_a_friend_is_kept_and_the_manager_sends_ones_in_the_agreed_layout()
    {
        var (me, friend) = (harness.NewUserId(), harness.NewUserId());
        await using var rig = await SignedInRig(me);
        var peer = await ConnectPeer(rig, friend);
        var peerInbox = Inbox(peer);

        // The room code travels as text, so its leading zero survives.
        Assert.True(await rig.Manager.SendInvitation(friend, "012345", 50, "Asha"));
        await rig.Until(() => peerInbox.Count == 1);
        Assert.Equal((me, "INVITE_TO_PLAY_PRIVATE;012345;50;Asha"), peerInbox[0]);

        // Only the first three semicolons separate fields. What follows them is the name, which
        // may hold a semicolon itself.
        Assert.True(await peer.SendPrivateMessage(me, "INVITE_TO_PLAY_PRIVATE;987654;120;Bo;the Great"));
        await rig.Until(() => rig.Received.Count == 1);

        var expected = new Invitation(friend, "987654", 120, "Bo;the Great");
        Assert.Equal(expected, rig.Received[0]);
        Assert.Equal(expected, rig.Manager.PendingInvitation);
        Assert.Equal(friend, GameManager.Instance.InvitationId);
        Assert.Equal(120, GameManager.Instance.PayoutCoins);
        Assert.True(rig.Logged("Chat connected"));
        Assert.True(rig.Logged("Subscribed to CHAT - set online status!"));

        // The code is handed out once: accepting clears the pending invitation, so a second call
        // returns null.
        Assert.Equal("987654", rig.Manager.AcceptInvitation());
        Assert.Null(rig.Manager.PendingInvitation);
        Assert.Null(rig.Manager.AcceptInvitation());
        // The last invitation received stays on record after it is taken.
        Assert.Equal(friend, GameManager.Instance.InvitationId);
    }

    /// <summary>
    /// The texts break the layout in different places. The keyword must match in case, four fields
    /// are needed, the code must not be empty, and the coins must be a whole number that is not
    /// negative and not too large: 99999999999 is beyond the 32-bit limit of 2147483647. Zero coins
    /// are accepted.
    /// </summary>
    [Theory]
    [InlineData("hello there")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;123456;50")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;;50;Bo")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;123456;fifty;Bo")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;123456;-5;Bo")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;123456;5.5;Bo")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;123456;99999999999;Bo")]
    [InlineData("invite_to_play_private;123456;50;Bo")]
    public async Task A_malformed_invitation_changes_nothing(string text)
    {
        var (me, friend) = (harness.NewUserId(), harness.NewUserId());
        await using var rig = await SignedInRig(me);
        var peer = await ConnectPeer(rig, friend);

        Assert.True(await peer.SendPrivateMessage(me, text));
        // Messages of one sender arrive in order: once this one is in, the malformed one has been handled.
        Assert.True(await peer.SendPrivateMessage(me, "INVITE_TO_PLAY_PRIVATE;111111;7;Bo"));
        await rig.Until(() => rig.Received.Count > 0);

        // The whole list is compared, so an invitation wrongly taken from the first text would
        // show up as an extra entry.
        Assert.Equal([new Invitation(friend, "111111", 7, "Bo")], rig.Received);
    }

    [Fact]
    public async Task Own_invitations_are_ignored_whether_echoed_back_or_sent_to_oneself()
    {
        var (me, friend) = (harness.NewUserId(), harness.NewUserId());
        await using var rig = await SignedInRig(me);
        var peer = await ConnectPeer(rig, friend);

        // The server hands the sender a copy of every private message, and delivers one sent to oneself.
        await rig.Manager.SendInvitation(friend, "222222", 10, "Me");
        await rig.Manager.SendInvitation(me, "333333", 10, "Me");
        // An ignored message leaves nothing to wait for, so the peer's invitation gives Until its
        // condition. The idle frames after it leave time for a late echo.
        Assert.True(await peer.SendPrivateMessage(me, "INVITE_TO_PLAY_PRIVATE;444444;5;Bo"));
        await rig.Until(() => rig.Received.Count > 0);
        await rig.Idle();

        Assert.Equal([new Invitation(friend, "444444", 5, "Bo")], rig.Received);
        Assert.Equal(friend, GameManager.Instance.InvitationId);
    }

    [Fact]
    public async Task A_friends_status_changes_update_one_entry_of_the_friends_list()
    {
        var (me, friend) = (harness.NewUserId(), harness.NewUserId());
        await using var rig = await SignedInRig(me);
        var friends = GameManager.Instance.FriendsStatus;

        // A followed player who is not connected is reported with status 0, which creates the
        // friend's entry before the peer exists.
        rig.Manager.AddFriends(friend);
        await rig.Until(() => StatusOf(friend) == "0");

        var peer = await ConnectPeer(rig, friend);
        // A status is shown only to players followed back.
        peer.AddFriends([me]);
        peer.SetStatus(ChatStatus.Online);
        await rig.Until(() => StatusOf(friend) == "2");
        peer.SetStatus(ChatStatus.Playing);
        await rig.Until(() => StatusOf(friend) == "6");
        // The rig still holds this peer, so Until goes on calling Service on it and the rig
        // disposes it again at the end. The client must accept both after disposal.
        await peer.DisposeAsync();
        await rig.Until(() => StatusOf(friend) == "0");

        // The status went through 0, 2, 6 and 0, yet there is one entry: a change rewrites the
        // friend's entry instead of adding another.
        Assert.Single(friends, entry => entry[0] == friend);
        Assert.True(rig.Logged("Status change for: " + friend + " to: 6"));
    }

    [Fact]
    public async Task A_cut_connection_comes_back_after_the_backoff_online_and_still_receiving_invitations()
    {
        var (me, friend) = (harness.NewUserId(), harness.NewUserId());
        await using var network = new TcpProxy(harness.Server.BaseAddress);
        // Only the manager goes through the proxy. The peer connects to the server directly, so
        // the cut leaves it online to watch this player's status.
        await using var rig = new ChatRig(me, () => network.Through(harness.Server.BaseAddress).ToString(), () => harness.Backend.Issue(me));
        var peer = await ConnectPeer(rig, friend);
        var seen = new List<int>();
        peer.StatusUpdated += (user, status) => { if (user == me) seen.Add(status); };
        peer.AddFriends([me]);
        // The first report is Offline, as this player has not connected yet. Waiting for it here
        // fixes the start of the sequence compared below.
        await rig.Until(() => seen.Count == 1);
        rig.Manager.ConnectToChat();
        await rig.Until(() => rig.Logged("Chat connected"));
        // The friend sees this player's status once this player follows back.
        rig.Manager.AddFriends(friend);
        await rig.Until(() => seen.LastOrDefault() == ChatStatus.Online);
        var firstClient = rig.Manager.ChatClient;

        network.Cut();
        await rig.Until(() => rig.Logged("Chat disconnected - Reconnect"));
        await rig.Until(() => seen.LastOrDefault() == ChatStatus.Offline);
        // 0.9 s falls short of the first wait of 1 s, so the old client must still be in place
        // after the idle frames. Neither Until nor Idle moves the clock, so the 0.1 s below
        // completes the wait exactly.
        rig.Clock.Advance(0.9);
        await rig.Idle();
        Assert.Same(firstClient, rig.Manager.ChatClient);

        rig.Clock.Advance(0.1);
        await rig.Until(() => seen.LastOrDefault() == ChatStatus.Online);
        Assert.NotSame(firstClient, rig.Manager.ChatClient);
        Assert.Same(rig.Manager.ChatClient, GameManager.Instance.chatClient);
        Assert.Equal([ChatStatus.Offline, ChatStatus.Online, ChatStatus.Offline, ChatStatus.Online], seen);

        // The test sets nothing up again after the cut, so this shows that the manager listens to
        // the new client as it did to the first.
        Assert.True(await peer.SendPrivateMessage(me, "INVITE_TO_PLAY_PRIVATE;555555;3;Bo"));
        await rig.Until(() => rig.Received.Count == 1);
        Assert.Equal(1, rig.CountLogged("Chat disconnected - Reconnect"));
    }

    [Fact]
    public async Task A_refused_token_is_reported_as_a_failed_connection()
    {
        var me = harness.NewUserId();
        await using var client = new NetworkChatService();
        var causes = new List<ChatDisconnectCause>();
        client.Disconnected += causes.Add;

        // There is no rig to pump this client, so the loop calls Service itself. If no refusal
        // comes within 20 s, the list stays empty and the assertion below fails.
        client.Connect(ServerUrl, me, harness.Backend.IssueExpired(me));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (causes.Count == 0 && DateTime.UtcNow < deadline)
        {
            client.Service();
            await Task.Delay(5);
        }

        Assert.Equal([ChatDisconnectCause.ConnectFailed], causes);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public async Task Pings_keep_a_quiet_connection_open_past_the_servers_keep_alive_window()
    {
        // This test needs its own server, because the short keep-alive window is one of the
        // options given at start. Port 0 lets the system pick a free port.
        await using var server = await RoomServer.RoomServer.StartAsync(new RoomServerOptions
        {
            Port = 0,
            BackendBaseUrl = harness.Backend.BaseAddress.ToString(),
            KeepAliveSeconds = 0.6,
        }, logging => logging.ClearProviders());
        var me = harness.NewUserId();
        await using var client = new NetworkChatService(keepAliveWindow: TimeSpan.FromSeconds(0.6));
        var events = new List<string>();
        client.Connected += () => events.Add("connected");
        client.Disconnected += cause => events.Add(cause.ToString());

        client.Connect(server.BaseAddress.ToString(), me, harness.Backend.Issue(me));
        // 2.5 s covers more than four windows of 0.6 s. The loop sends no messages, so the
        // connection lasts only if the client pings by itself, and a drop would add its cause to
        // the events.
        var quietUntil = DateTime.UtcNow.AddSeconds(2.5);
        while (DateTime.UtcNow < quietUntil)
        {
            client.Service();
            await Task.Delay(5);
        }

        Assert.Equal(["connected"], events);
        Assert.True(client.IsConnected);
    }

    /// <summary>
    /// An entry holds the user id and then the status as text. Null means that the user has no
    /// entry, which is not the same as the offline status "0".
    /// </summary>
    private static string? StatusOf(string user) =>
        GameManager.Instance.FriendsStatus.FirstOrDefault(entry => entry[0] == user)?[1];

    private async Task<ChatRig> SignedInRig(string me)
    {
        // The rig's constructor blanks the session, so the token must be set after it. No token
        // source is passed, which makes the manager use ChatAuthToken.
        var rig = new ChatRig(me, () => ServerUrl);
        GameManager.Instance.ChatAuthToken = harness.Backend.Issue(me);
        rig.Manager.ConnectToChat();
        // This line is logged later than "Chat connected", so on return the manager has subscribed
        // as well as connected.
        await rig.Until(() => rig.Logged("Subscribed to CHAT - set online status!"));
        return rig;
    }

    private async Task<NetworkChatService> ConnectPeer(ChatRig rig, string userId)
    {
        var peer = rig.AddPeer();
        var connected = false;
        // The handler is added before Connect so that the event cannot be missed. AddPeer has
        // registered the client with the rig, which is why rig.Until pumps it and the rig disposes
        // it.
        peer.Connected += () => connected = true;
        peer.Connect(ServerUrl, userId, harness.Backend.Issue(userId));
        await rig.Until(() => connected);
        return peer;
    }

    /// <summary>
    /// The list fills as later frames service the client, so this must be called before the
    /// messages of interest are delivered.
    /// </summary>
    private static List<(string Sender, string Text)> Inbox(NetworkChatService client)
    {
        var inbox = new List<(string, string)>();
        client.PrivateMessageReceived += (sender, text) => inbox.Add((sender, text));
        return inbox;
    }
}
