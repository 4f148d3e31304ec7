using Ludo.RoomProtocol;
using Ludo.RoomServer.Connections;
using Ludo.RoomServer.Hosting;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Hubs;

/// <summary>
/// Runs before every hub call of both hubs: the call counts as keep-alive traffic, then it must fit the connection's token
/// bucket, or it is refused with RATE_LIMITED (and logged, at most once a second per connection).
/// </summary>
internal sealed class SessionGuard(ConnectionRegistry sessions, RoomClock clock, ILogger<SessionGuard> log) : IHubFilter
{
    // Not async: the hub's own task is handed back as it is, so a call costs no state machine of the filter's.
    public ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var session = sessions.Find(invocation.Context.ConnectionId)
            ?? throw Refusals.Refuse(RoomErrors.Unavailable, "This connection is closing.");
        var now = clock.Now;
        session.Touch(now);
        if (!session.Bucket.TryTake(now))
        {
            if (session.ShouldLogRefusal(now))
                log.LogWarning("Rate limit: refused {Method} from {UserId} on connection {ConnectionId}",
                    invocation.HubMethodName, session.UserId, session.ConnectionId);
            throw Refusals.Refuse(RoomErrors.RateLimited, "Too many calls; slow down.");
        }
        return next(invocation);
    }
}
