using Ludo.RoomServer.Connections;

namespace Ludo.RoomServer.Grains;

/// <summary>Hands one delivery to every node that holds some of the endpoints: one call per node, all nodes at once.</summary>
internal static class RelayFanOut
{
    /// <summary>Answers the relays that failed (their node is gone or stuck), so the caller can forget their connections.
    /// This node's own relay is called directly (see <see cref="LocalNode.Route"/>).</summary>
    public static async Task<IReadOnlyList<INodeRelay>> SendAsync(
        LocalNode node, IEnumerable<MemberEndpoint> endpoints, Func<INodeRelay, string[], Task> send, ILogger log)
    {
        var groups = endpoints.GroupBy(endpoint => endpoint.Relay).ToList();
        if (groups.Count == 0) return [];
        var sends = groups.Select(group => Start(node.Route(group.Key), group.Select(e => e.ConnectionId).ToArray(), send)).ToArray();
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
    private static Task Start(INodeRelay relay, string[] connectionIds, Func<INodeRelay, string[], Task> send)
    {
        try
        {
            return send(relay, connectionIds);
        }
        catch (Exception failure)
        {
            return Task.FromException(failure);
        }
    }
}
