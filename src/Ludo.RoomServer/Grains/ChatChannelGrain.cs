/*
 * Fans each published message out to the channel's subscribers through their nodes' relays.
 * Subscriptions live only in this activation's memory, so collecting it when idle would lose them.
 */
using Ludo.RoomProtocol;
using Ludo.RoomServer.Connections;

namespace Ludo.RoomServer.Grains;

/// <summary>A chat channel: its subscribed connections, wherever they are connected, and the fan-out of what is published.</summary>
[CollectionAgeLimit(AlwaysActive = true)]
internal sealed class ChatChannelGrain(ILogger<ChatChannelGrain> log, LocalNode node) : Grain, IChatChannelGrain
{
    private readonly Dictionary<string, MemberEndpoint> _subscribers = new(StringComparer.Ordinal);

    public Task Subscribe(MemberEndpoint endpoint)
    {
        // Subscribing again replaces the entry, so a connection is listed once.
        _subscribers[endpoint.ConnectionId] = endpoint;
        return Task.CompletedTask;
    }

    public Task Unsubscribe(string connectionId)
    {
        _subscribers.Remove(connectionId);
        return Task.CompletedTask;
    }

    public async Task Publish(ChannelMessage message)
    {
        var failed = await RelayFanOut.SendAsync(node, _subscribers.Values, (relay, connections) => relay.ChannelMessage(connections, message), log);
        if (failed.Count == 0) return;
        // Failure is reported per relay: if one carrying three subscribers fails, all three are
        // dropped and get nothing more until they subscribe again.
        foreach (var gone in _subscribers.Values.Where(endpoint => failed.Contains(endpoint.Relay)).ToList())
            _subscribers.Remove(gone.ConnectionId);
    }
}
