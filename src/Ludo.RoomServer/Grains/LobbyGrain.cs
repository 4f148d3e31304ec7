using Ludo.RoomProtocol;
using Ludo.RoomServer.Connections;

namespace Ludo.RoomServer.Grains;

/// <summary>
/// The list of joinable rooms of one lobby, and the random join's choice among them. Changes are pushed to every node that has
/// a connection in the lobby; each node passes them on to its own lobby connections.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
internal sealed class LobbyGrain(ILogger<LobbyGrain> log, LocalNode node) : Grain, ILobbyGrain
{
    public const string DefaultLobby = "default";

    private readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    private readonly HashSet<INodeRelay> _watchers = [];
    private long _nextOrder;

    private string Name => this.GetPrimaryKeyString();

    public async Task Update(string room, RoomListing? listing, bool isPrivate)
    {
        if (listing is null)
        {
            if (_rooms.Remove(room)) await Push(new RoomListUpdate(Name, IsFullList: false, [], [room]));
            return;
        }
        var order = _rooms.TryGetValue(room, out var known) ? known.Order : _nextOrder++;
        _rooms[room] = new Entry(listing, isPrivate, order);
        await Push(new RoomListUpdate(Name, IsFullList: false, [listing], []));
    }

    public Task<string[]> FindCandidates(RandomMatch match, int take)
    {
        var names = _rooms.Values
            .Where(entry => !entry.IsPrivate && RoomMatching.Matches(entry.Listing.Properties, entry.Listing.MaxPlayers, match))
            .OrderBy(entry => entry.Order)
            .Take(take)
            .Select(entry => entry.Listing.Name)
            .ToArray();
        return Task.FromResult(names);
    }

    public async Task Watch(MemberEndpoint endpoint)
    {
        _watchers.Add(endpoint.Relay);
        // Sent from here, ahead of any later change, so the connection never sees a change before the list it changes.
        var full = new RoomListUpdate(Name, IsFullList: true, _rooms.Values.OrderBy(e => e.Order).Select(e => e.Listing).ToArray(), []);
        await node.Route(endpoint.Relay).LobbyList(endpoint.ConnectionId, full);
    }

    public Task<RoomListing[]> GetListings() =>
        Task.FromResult(_rooms.Values.OrderBy(e => e.Order).Select(e => e.Listing).ToArray());

    private async Task Push(RoomListUpdate update)
    {
        if (_watchers.Count == 0) return;
        var failed = await RelayFanOut.SendAsync(node,
            _watchers.Select(relay => new MemberEndpoint("", relay)), (relay, _) => relay.LobbyChanged(update), log);
        foreach (var relay in failed) _watchers.Remove(relay);
    }

    private sealed record Entry(RoomListing Listing, bool IsPrivate, long Order);
}
