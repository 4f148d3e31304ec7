using Ludo.RoomServer.Connections;

namespace Ludo.RoomServer.Grains;

/// <summary>Hands one delivery to every node that holds some of the endpoints: one call per node, all nodes at once.</summary>
internal static class RelayFanOut
{
    private static readonly Task<IReadOnlyList<INodeRelay>> NoneFailed = Task.FromResult<IReadOnlyList<INodeRelay>>([]);

    /// <summary>Answers the relays that failed (their node is gone or stuck), so the caller can forget their connections.
    /// This node's own relay is called directly (see <see cref="LocalNode.Route"/>).</summary>
    public static Task<IReadOnlyList<INodeRelay>> SendAsync(
        LocalNode node, IEnumerable<MemberEndpoint> endpoints, Func<INodeRelay, string[], Task> send, ILogger log) =>
        SendAsync(node, endpoints.ToArray(), static (relay, ids, send) => send(relay, ids), send, log);

    /// <summary>As above, with the delivery's own value passed to <paramref name="send"/>, so a caller needs no closure per delivery.
    /// When all endpoints are on one node (a room's usual case) that is one call, and a call that completes at once (this node's
    /// relay queues and returns) costs no task of its own.</summary>
    public static Task<IReadOnlyList<INodeRelay>> SendAsync<TState>(
        LocalNode node, IReadOnlyList<MemberEndpoint> endpoints, Func<INodeRelay, string[], TState, Task> send, TState state, ILogger log)
    {
        if (endpoints.Count == 0) return NoneFailed;
        var relay = endpoints[0].Relay;
        for (var i = 1; i < endpoints.Count; i++)
        {
            if (!ReferenceEquals(endpoints[i].Relay, relay)) return SendToNodesAsync(node, endpoints, send, state, log);
        }
        var ids = new string[endpoints.Count];
        for (var i = 0; i < ids.Length; i++) ids[i] = endpoints[i].ConnectionId;
        var sending = Start(node.Route(relay), ids, send, state);
        return sending.IsCompletedSuccessfully ? NoneFailed : OneNodeAsync(sending, relay, log);
    }

    private static async Task<IReadOnlyList<INodeRelay>> OneNodeAsync(Task sending, INodeRelay relay, ILogger log)
    {
        try
        {
            await sending;
            return [];
        }
        catch (Exception failure)
        {
            log.LogWarning("A node did not take a delivery: {Failure}", failure.GetBaseException().GetType().Name);
            return [relay];
        }
    }

    private static async Task<IReadOnlyList<INodeRelay>> SendToNodesAsync<TState>(
        LocalNode node, IReadOnlyList<MemberEndpoint> endpoints, Func<INodeRelay, string[], TState, Task> send, TState state, ILogger log)
    {
        var groups = endpoints.GroupBy(endpoint => endpoint.Relay).ToList();
        var sends = groups.Select(group => Start(node.Route(group.Key), group.Select(e => e.ConnectionId).ToArray(), send, state)).ToArray();
        try
        {
            await Task.WhenAll(sends);
            return [];
        }
        catch (Exception)
        {
            var failed = new List<INodeRelay>();
            for (var i = 0; i < sends.Length; i++)
            {
                if (!sends[i].IsFaulted) continue;
                failed.Add(groups[i].Key);
                log.LogWarning("A node did not take a delivery: {Failure}", sends[i].Exception?.GetBaseException().GetType().Name);
            }
            return failed;
        }
    }

    /// <summary>A direct call to this node's relay can throw where a grain call would fault its task; both count as a failed node.</summary>
    private static Task Start<TState>(INodeRelay relay, string[] connectionIds, Func<INodeRelay, string[], TState, Task> send, TState state)
    {
        try
        {
            return send(relay, connectionIds, state);
        }
        catch (Exception failure)
        {
            return Task.FromException(failure);
        }
    }
}
