/*
 * Serves a signed-in player's chat connection: channels, private messages, status and friends.
 * Apart from Ping, a call finds the caller's ClientSession through the opener, has RequestRules
 * check the names, ids and texts it was given, and hands the work to the grain of a user or a
 * channel. OnConnectedAsync has to register the session first, because Current refuses a
 * connection that has none. The session's Channels table records the subscriptions made here, and
 * ForgetAsync reads it at the close to undo them.
 */
using Ludo.RoomProtocol;
using Ludo.RoomServer.Auth;
using Ludo.RoomServer.Connections;
using Ludo.RoomServer.Grains;
using Ludo.RoomServer.Hosting;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Hubs;

/// <summary>The chat hub (<see cref="IChatHub"/> documents the calls); signed in like the room hub, as the verified user.</summary>
[Authorize(AuthenticationSchemes = PlayerTokenAuthentication.SchemeName)]
internal sealed class ChatHub(SessionOpener opener, IGrainFactory grains, NodeRelay relay, RoomClock clock, RoomServerOptions options)
    : Hub<IChatClient>, IChatHub
{
    public override async Task OnConnectedAsync()
    {
        var session = opener.Open(Context, HubKind.Chat);
        await User(session.UserId).AttachChat(session.Endpoint);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var session = opener.Close(Context);
        if (session is not null) await ForgetAsync(session, grains);
    }

    /// <summary>Unsubscribes a closing chat connection everywhere and takes its user offline.</summary>
    internal static async Task ForgetAsync(ClientSession session, IGrainFactory grains)
    {
        // The names are copied out before Clear, so the unsubscriptions below still know which
        // channels to visit.
        var channels = session.Channels.Keys.ToArray();
        session.Channels.Clear();
        await Task.WhenAll(channels.Select(channel => grains.GetGrain<IChatChannelGrain>(channel).Unsubscribe(session.ConnectionId)));
        // Reached only after all the unsubscriptions, which run side by side, have finished.
        await grains.GetGrain<IUserGrain>(session.UserId).ChatClosed(session.ConnectionId);
    }

    public Task<double> Ping() => Task.FromResult(clock.ServerTimeSeconds);

    public async Task Subscribe(string channel)
    {
        var name = RequestRules.Name(channel, "channel name");
        var session = opener.Current(Context);
        // Membership is settled before the channel grain hears of the connection.
        await RequireMemberAsync(session, name);
        await Channel(name).Subscribe(session.Endpoint);
        // Recorded only once the grain has taken the subscription, so a failed call leaves no name
        // behind. The table serves as a set of names; the 0 carries no meaning.
        session.Channels[name] = 0;
    }

    public async Task Unsubscribe(string channel)
    {
        var name = RequestRules.Name(channel, "channel name");
        var session = opener.Current(Context);
        // No membership check here: a player who has since left the room can still unsubscribe
        // from its channel.
        session.Channels.TryRemove(name, out _);
        await Channel(name).Unsubscribe(session.ConnectionId);
    }

    public async Task Publish(string channel, string text)
    {
        var name = RequestRules.Name(channel, "channel name");
        var body = RequestRules.Text(text);
        var session = opener.Current(Context);
        // Publishing asks for membership, not for a subscription, so a player can write to a
        // channel without listening to it.
        await RequireMemberAsync(session, name);
        // Author and time come from the session and the room clock, so a client can set neither.
        await Channel(name).Publish(new ChannelMessage(name, session.UserId, body, clock.ServerTimeSeconds));
    }

    /// <summary>A public channel is everyone's; any other is the channel of the room of that name, for the players seated in it.</summary>
    private async Task RequireMemberAsync(ClientSession session, string channel)
    {
        if (options.PublicChannels.Contains(channel, StringComparer.Ordinal)) return;
        // The user's grain is asked on each call, so the right to a channel follows the seat as it
        // changes. A player without a room is refused, since a checked channel name is never null.
        if (await User(session.UserId).GetHeldRoom() == channel) return;
        throw Refusals.Refuse(RoomErrors.NotAMember, "Only the players of this room can use its channel.");
    }

    public async Task<bool> SendPrivateMessage(string toUserId, string text)
    {
        var recipient = RequestRules.PlayerId(toUserId);
        var session = opener.Current(Context);
        var message = new PrivateMessage(session.UserId, recipient, RequestRules.Text(text), clock.ServerTimeSeconds);
        // The result speaks of the recipient only; the sender's copy below goes out whether it is
        // true or false.
        var delivered = await User(recipient).DeliverPrivate(message);
        // The sender gets its copy, as chat clients expect; a message to oneself arrives once.
        if (recipient != session.UserId) await relay.PrivateMessage(session.ConnectionId, message);
        return delivered;
    }

    public Task SetStatus(int status)
    {
        if (status is < 0 or > 255) throw Refusals.Refuse(RoomErrors.InvalidRequest, "A status is 0 to 255.");
        return User(opener.Current(Context).UserId).SetStatus(status);
    }

    public async Task<IReadOnlyList<FriendStatus>> AddFriends(IReadOnlyList<string> userIds) =>
        await User(opener.Current(Context).UserId).AddFriends(RequestRules.PlayerIds(userIds));

    public Task RemoveFriends(IReadOnlyList<string> userIds) =>
        User(opener.Current(Context).UserId).RemoveFriends(RequestRules.PlayerIds(userIds));

    public async Task<IReadOnlyList<FriendStatus>> GetFriends() => await User(opener.Current(Context).UserId).GetFriends();

    private IUserGrain User(string userId) => grains.GetGrain<IUserGrain>(userId);

    private IChatChannelGrain Channel(string name) => grains.GetGrain<IChatChannelGrain>(name);
}
