/*
 * Runs several chat clients against one server to check who receives channel messages, private
 * messages and friend statuses. Room clients join in where chat rights depend on play: sharing a
 * room makes two players friends, and a room's channel is open only to its players. Deliveries
 * arrive in each client's inbox, so the tests wait for an expected message before going on. To
 * show that something was not delivered, they first wait for another client to receive the same
 * event.
 */
using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ludo.RoomServer.Tests;

public sealed class ChatTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    private const string Invitations = "invitationChannel";

    [Fact]
    public async Task The_invitation_channel_reaches_its_subscribers_as_the_verified_sender()
    {
        var (a, b, outsider) = (server.NewUserId("chat"), server.NewUserId("chat"), server.NewUserId("chat"));
        await using var alice = await server.ConnectChatAsync(a);
        await using var bob = await server.ConnectChatAsync(b);
        await using var other = await server.ConnectChatAsync(outsider);
        // Both subscriptions finish before the publish, so neither client can miss the message.
        await alice.Connection.InvokeAsync(nameof(IChatHub.Subscribe), Invitations);
        await bob.Connection.InvokeAsync(nameof(IChatHub.Subscribe), Invitations);

        await alice.Connection.InvokeAsync(nameof(IChatHub.Publish), Invitations, "hello");

        foreach (var member in new[] { alice, bob })
        {
            var message = await member.Inbox.WaitFor<ChannelMessage>();
            // Publish takes no sender argument, so the id in the message comes from the server.
            // The publisher, being subscribed, gets its own message too.
            Assert.Equal((Invitations, a, "hello"), (message.Channel, message.Sender, message.Text));
        }
        // The outsider is connected but not subscribed; its inbox is read once both subscribers
        // have the message.
        Assert.Empty(other.Inbox.All<ChannelMessage>());
    }

    [Fact]
    public async Task A_private_invitation_reaches_the_recipient_and_a_copy_returns_to_the_sender()
    {
        var (a, b) = (server.NewUserId("chat"), server.NewUserId("chat"));
        await using var alice = await server.ConnectChatAsync(a);
        await using var bob = await server.ConnectChatAsync(b);
        const string invitation = "INVITE_TO_PLAY_PRIVATE;042917;0;Asha";

        // The returned flag tells whether the recipient could be reached: true for a connected
        // user, false for an id that never connected.
        var delivered = await alice.Connection.InvokeAsync<bool>(nameof(IChatHub.SendPrivateMessage), b, invitation);
        var toNobody = await alice.Connection.InvokeAsync<bool>(nameof(IChatHub.SendPrivateMessage), server.NewUserId("absent"), "hi");

        Assert.True(delivered);
        Assert.False(toNobody);
        var received = await bob.Inbox.WaitFor<PrivateMessage>();
        Assert.Equal((a, b, invitation), (received.Sender, received.Recipient, received.Text));
        // The sender's copy names the recipient, which tells the sending client which conversation
        // it belongs to.
        Assert.Equal(invitation, (await alice.Inbox.WaitFor<PrivateMessage>(m => m.Recipient == b)).Text);
    }

    [Fact]
    public async Task Players_who_shared_a_room_follow_each_others_status_and_an_added_friend_sees_nothing_until_added_back()
    {
        var (a, b, c) = (server.NewUserId("chat"), server.NewUserId("chat"), server.NewUserId("chat"));
        await using var aliceChat = await server.ConnectChatAsync(a);
        await using var bobChat = await server.ConnectChatAsync(b);
        // Sharing this room is what links the two players. The chat clients connect beforehand so
        // that they can receive the resulting status.
        await using (var aliceRooms = await server.ConnectAsync(a))
        await using (var bobRooms = await server.ConnectAsync(b))
        {
            var room = await aliceRooms.Create(new CreateRoomRequest(null, 2));
            await bobRooms.Join(room.Name);
            // Bob's chat is connected but still reports Offline, because he has not set a status
            // yet. Waiting here also keeps the room open until the link exists.
            await aliceChat.Inbox.WaitFor<FriendStatus>(s => s.UserId == b && s.Status == ChatStatus.Offline);
        }

        await bobChat.Connection.InvokeAsync(nameof(IChatHub.SetStatus), ChatStatus.Online);
        await aliceChat.Inbox.WaitFor<FriendStatus>(s => s.UserId == b && s.Status == ChatStatus.Online);
        await aliceChat.Connection.InvokeAsync(nameof(IChatHub.SetStatus), ChatStatus.Online);
        await bobChat.Inbox.WaitFor<FriendStatus>(s => s.UserId == a && s.Status == ChatStatus.Online);

        await using var carolChat = await server.ConnectChatAsync(c);
        // Alice is Online at this point, yet Carol is told Offline, since Alice has not added her
        // back.
        var added = await carolChat.Connection.InvokeAsync<IReadOnlyList<FriendStatus>>(nameof(IChatHub.AddFriends), new[] { a });
        await aliceChat.Connection.InvokeAsync(nameof(IChatHub.SetStatus), ChatStatus.Away);
        // Bob receiving Away shows that the change has gone out, so Carol's view can be checked
        // next.
        await bobChat.Inbox.WaitFor<FriendStatus>(s => s.UserId == a && s.Status == ChatStatus.Away);
        var carolBefore = await carolChat.Connection.InvokeAsync<IReadOnlyList<FriendStatus>>(nameof(IChatHub.GetFriends));
        // Collected before Alice adds Carol, because the Away status that reaches Carol afterwards
        // must not count as seen too early.
        var unseen = carolChat.Inbox.All<FriendStatus>();
        await aliceChat.Connection.InvokeAsync<IReadOnlyList<FriendStatus>>(nameof(IChatHub.AddFriends), new[] { c });
        await carolChat.Inbox.WaitFor<FriendStatus>(s => s.UserId == a && s.Status == ChatStatus.Away);
        await bobChat.Connection.StopAsync();
        // The first Offline came when the room was shared, so the second is the one caused by
        // Bob's disconnect.
        await aliceChat.Inbox.WaitForCount<FriendStatus>(2, s => s.UserId == b && s.Status == ChatStatus.Offline);
        var aliceFriends = await aliceChat.Connection.InvokeAsync<IReadOnlyList<FriendStatus>>(nameof(IChatHub.GetFriends));

        Assert.Equal([new FriendStatus(a, ChatStatus.Offline)], added);
        Assert.Equal([new FriendStatus(a, ChatStatus.Offline)], carolBefore);
        Assert.DoesNotContain(unseen, s => s.Status != ChatStatus.Offline);
        // False sorts before true, so this order puts Bob first and Carol last. Carol never set a
        // status and therefore counts as Offline.
        Assert.Equal([new FriendStatus(b, ChatStatus.Offline), new FriendStatus(c, ChatStatus.Offline)], aliceFriends.OrderBy(f => f.UserId == c));
    }

    [Fact]
    public async Task A_rooms_channel_is_read_and_written_by_its_players_only()
    {
        var (a, b, outsider) = (server.NewUserId("chan"), server.NewUserId("chan"), server.NewUserId("chan"));
        await using var aliceRooms = await server.ConnectAsync(a);
        await using var bobRooms = await server.ConnectAsync(b);
        var room = await aliceRooms.Create(new CreateRoomRequest(null, 2));
        await bobRooms.Join(room.Name);
        await using var alice = await server.ConnectChatAsync(a);
        await using var bob = await server.ConnectChatAsync(b);
        await using var other = await server.ConnectChatAsync(outsider);
        // The room's name doubles as its channel name, and both players must be in the room before
        // they subscribe.
        await alice.Connection.InvokeAsync(nameof(IChatHub.Subscribe), room.Name);
        await bob.Connection.InvokeAsync(nameof(IChatHub.Subscribe), room.Name);

        // Reading and writing are tried separately, since each call has to check membership for
        // itself.
        var read = await Assert.ThrowsAsync<HubException>(() => other.Connection.InvokeAsync(nameof(IChatHub.Subscribe), room.Name));
        var write = await Assert.ThrowsAsync<HubException>(() => other.Connection.InvokeAsync(nameof(IChatHub.Publish), room.Name, "hi"));
        await alice.Connection.InvokeAsync(nameof(IChatHub.Publish), room.Name, "good luck");
        var seen = await bob.Inbox.WaitFor<ChannelMessage>();
        // Bob leaves the room but keeps his chat connection and never unsubscribes, so leaving
        // alone must end his access.
        await bobRooms.Leave(room.Name);
        await alice.Connection.InvokeAsync(nameof(IChatHub.Publish), room.Name, "bob left");
        // Alice's receipt shows that the message was delivered before Bob's inbox is checked for
        // its absence.
        await alice.Inbox.WaitFor<ChannelMessage>(m => m.Text == "bob left");

        Assert.Equal(RoomErrors.NotAMember, RoomErrors.CodeOf(read.Message));
        Assert.Equal(RoomErrors.NotAMember, RoomErrors.CodeOf(write.Message));
        Assert.Equal("good luck", seen.Text);
        Assert.DoesNotContain(bob.Inbox.All<ChannelMessage>(), m => m.Text == "bob left");
        Assert.Empty(other.Inbox.All<ChannelMessage>());
    }
}
