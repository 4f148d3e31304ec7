using System.Collections.Concurrent;

namespace Ludo.RoomServer.Grains;

/// <summary>
/// The rooms active on this node, by name, so that a hub call from a member connected here reaches its room without an Orleans
/// message (see <see cref="RoomGrain.RaiseHere"/>). A room on another node is not here: calls to it go through Orleans.
/// </summary>
internal sealed class LocalRooms
{
    private readonly ConcurrentDictionary<string, RoomGrain> _rooms = new(StringComparer.Ordinal);

    public RoomGrain? Find(string name) => _rooms.TryGetValue(name, out var room) ? room : null;

    public void Add(string name, RoomGrain room) => _rooms[name] = room;

    /// <summary>Forgets <paramref name="room"/>, unless a newer activation of the same name took its place meanwhile.</summary>
    public void Remove(string name, RoomGrain room) => _rooms.TryRemove(new KeyValuePair<string, RoomGrain>(name, room));
}
