using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Ludo.RoomServer.Connections;

/// <summary>SignalR's own context of every open connection of both hubs, by connection id: a session writes through it directly,
/// so a message serialized once goes to all its receivers without a lookup in the hub's lifetime manager.</summary>
internal sealed class HubConnections
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> _open = new(StringComparer.Ordinal);

    public HubConnectionContext? Find(string connectionId) => _open.GetValueOrDefault(connectionId);

    public void Add(HubConnectionContext connection) => _open[connection.ConnectionId] = connection;

    public void Remove(HubConnectionContext connection) => _open.TryRemove(connection.ConnectionId, out _);
}

/// <summary>SignalR's default lifetime manager that also records each connection in <see cref="HubConnections"/>; it runs before
/// the hub's own OnConnectedAsync, so the session opened there finds its connection.</summary>
internal sealed class TrackingHubLifetimeManager<THub>(ILogger<DefaultHubLifetimeManager<THub>> log, HubConnections connections)
    : DefaultHubLifetimeManager<THub>(log) where THub : Hub
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connections.Add(connection);
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        connections.Remove(connection);
        return base.OnDisconnectedAsync(connection);
    }
}
