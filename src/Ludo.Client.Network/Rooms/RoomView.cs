/*
 * Keeps the client's copy of one room. Enter replaces the whole copy from a snapshot, Upsert,
 * Remove, SwitchMaster and ApplyProperties then change single parts of it, and Clear returns to
 * the state without a room. Members are matched by actor number throughout, and a name that is not
 * null is what marks the client as being in a room.
 */
using Ludo.Client.Rooms;
using Ludo.RoomProtocol;

namespace Ludo.Client.Network.Rooms;

/// <summary>The current room as the game sees it: changed only while notifications are dispatched, on the main thread.</summary>
internal sealed class RoomView
{
    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);
    private readonly List<RoomPlayer> _players = [];

    public string? Name { get; private set; }
    public int LocalActor { get; private set; }
    public int MasterActor { get; private set; }
    public int MaxPlayers { get; private set; }
    public NoticeSequencer Sequencer { get; } = new();

    public bool InRoom => Name is not null;
    public IReadOnlyDictionary<string, object> Properties => _properties;
    public IReadOnlyList<RoomPlayer> Players => _players;
    public RoomPlayer? Master => Find(MasterActor);

    public void Enter(RoomSnapshot snapshot)
    {
        Name = snapshot.Name;
        // Must be set before the members are mapped, because ToPlayer compares each one with it:
        // with local actor 2, only member 2 becomes local.
        LocalActor = snapshot.LocalActorNumber;
        MasterActor = snapshot.MasterActorNumber;
        MaxPlayers = snapshot.MaxPlayers;
        _players.Clear();
        _players.AddRange(snapshot.Members.Select(ToPlayer));
        _properties.Clear();
        foreach (var (key, value) in WireTable.Decode(snapshot.Properties)) _properties[key] = value;
        // Notices beyond the snapshot stay queued: with a snapshot at 7, a waiting 6 is dropped
        // and a waiting 9 is kept.
        Sequencer.Reset(snapshot.Sequence);
    }

    public void Clear()
    {
        Name = null;
        LocalActor = 0;
        MasterActor = 0;
        MaxPlayers = 0;
        _players.Clear();
        _properties.Clear();
        Sequencer.Reset(0);
    }

    public RoomPlayer? Find(int actor) => _players.FirstOrDefault(player => player.ActorNumber == actor);

    /// <summary>Adds the member, or refreshes one seen before (a resumed seat); answers whether it is new.</summary>
    public bool Upsert(RoomMember member, out RoomPlayer player)
    {
        player = ToPlayer(member);
        var index = _players.FindIndex(known => known.ActorNumber == member.ActorNumber);
        if (index >= 0)
        {
            // Replaced in place, so a returning player keeps the same position in the list.
            _players[index] = player;
            return false;
        }
        _players.Add(player);
        return true;
    }

    public RoomPlayer Remove(RoomMember member)
    {
        // Looked up before the removal; a member not in the list is still answered, built from the
        // notice.
        var player = Find(member.ActorNumber) ?? ToPlayer(member);
        _players.RemoveAll(known => known.ActorNumber == member.ActorNumber);
        return player;
    }

    public RoomPlayer SwitchMaster(RoomMember member)
    {
        MasterActor = member.ActorNumber;
        return Find(member.ActorNumber) ?? ToPlayer(member);
    }

    /// <summary>Applies a change and answers the changed values in their own types.</summary>
    public Dictionary<string, object> ApplyProperties(RoomPropertiesChangedNotice notice)
    {
        var changed = WireTable.Decode(notice.Changed);
        foreach (var (key, value) in changed) _properties[key] = value;
        // Removals come after the changes, so a key named in both ends up absent.
        foreach (var key in notice.Removed) _properties.Remove(key);
        return changed;
    }

    private RoomPlayer ToPlayer(RoomMember member) =>
        new(member.ActorNumber, member.UserId, member.NickName, IsLocal: member.ActorNumber == LocalActor);
}
