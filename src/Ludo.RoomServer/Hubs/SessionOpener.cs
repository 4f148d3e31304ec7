/*
 * Ties a SignalR connection to its ClientSession in the registry. Open runs at the connect,
 * Current serves the calls in between, and Close removes the session and completes it.
 * SessionGuard looks in the same registry, so a connection without an entry there has its calls
 * refused.
 */
using Ludo.RoomProtocol;
using Ludo.RoomServer.Connections;
using Ludo.RoomServer.Hosting;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Hubs;

/// <summary>Makes and registers the session of a connection that has just been signed in, for either hub.</summary>
internal sealed class SessionOpener(ConnectionRegistry sessions, HubConnections connections, LocalNode node, RoomClock clock, RoomServerOptions options, ILogger<ClientSession> log)
{
    public ClientSession Open(HubCallerContext context, HubKind kind)
    {
        var userId = context.UserIdentifier ?? throw new HubException("The connection is not signed in.");
        // Without an HTTP context this is null, and the user id becomes the nickname.
        var requested = context.GetHttpContext()?.Request.Query[HubRoutes.NickNameQuery].ToString();
        var nickName = string.IsNullOrWhiteSpace(requested) ? userId : Truncate(requested.Trim());
        // One reading of the clock starts both the bucket and the session.
        var now = clock.Now;
        var session = new ClientSession(context.ConnectionId, userId, nickName, kind, node.EndpointFor(context.ConnectionId),
            new TokenBucket(options.MessagesPerSecond, options.Burst, now), connections.Find(context.ConnectionId), context.Abort, now, log);
        sessions.Add(session);
        return session;
    }

    public ClientSession Current(HubCallerContext context) =>
        sessions.Find(context.ConnectionId) ?? throw Refusals.Refuse(RoomErrors.Unavailable, "This connection is closing.");

    public ClientSession? Close(HubCallerContext context)
    {
        // Removed before it is completed, so new lookups no longer find a session that is ending.
        var session = sessions.Remove(context.ConnectionId);
        session?.Complete();
        return session;
    }

    private static string Truncate(string nickName)
    {
        // Control characters are dropped before the cut, so they use up none of the 64.
        // SetNickName refuses such a name instead.
        var clean = new string(nickName.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length <= 64 ? clean : clean[..64];
    }
}
