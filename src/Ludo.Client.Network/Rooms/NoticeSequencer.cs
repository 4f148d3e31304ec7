using Ludo.RoomProtocol;

namespace Ludo.Client.Network.Rooms;

/// <summary>
/// Puts one room's notices back in sequence order: a notice is released only after its predecessor, repeats are dropped,
/// and early ones wait until the gap before them is filled (by a resume's replay).
/// </summary>
internal sealed class NoticeSequencer
{
    private readonly SortedDictionary<long, RoomNotice> _early = new();

    /// <summary>The last notice released (or the snapshot's sequence).</summary>
    public long LastApplied { get; private set; }

    /// <summary>Notices are waiting behind a missing one.</summary>
    public bool HasGap => _early.Count > 0;

    /// <summary>Starts over from a snapshot that includes every notice up to <paramref name="sequence"/>.</summary>
    public void Reset(long sequence)
    {
        LastApplied = sequence;
        foreach (var stale in _early.Keys.Where(key => key <= sequence).ToList()) _early.Remove(stale);
    }

    /// <summary>The notices that may be applied now, in order (possibly none).</summary>
    public IReadOnlyList<RoomNotice> Accept(RoomNotice notice)
    {
        if (notice.Sequence <= LastApplied) return [];
        _early[notice.Sequence] = notice;
        var ready = new List<RoomNotice>();
        while (_early.Remove(LastApplied + 1, out var next))
        {
            ready.Add(next);
            LastApplied = next.Sequence;
        }
        return ready;
    }
}
