using Ludo.RoomProtocol;

namespace Ludo.RoomServer.Grains;

/// <summary>
/// The room's recent notices, oldest first and without gaps, for members that come back after a drop. Notices every member
/// has acknowledged are forgotten; past the capacity the oldest go too, and a member that needs one of those gets a fresh
/// snapshot instead.
/// </summary>
internal sealed class RoomLog(int capacity)
{
    private readonly Queue<RoomNotice> _notices = new();

    public void Append(RoomNotice notice)
    {
        _notices.Enqueue(notice);
        while (_notices.Count > capacity) _notices.Dequeue();
    }

    public void ForgetThrough(long sequence)
    {
        while (_notices.TryPeek(out var oldest) && oldest.Sequence <= sequence) _notices.Dequeue();
    }

    /// <summary>The notices after <paramref name="lastSequence"/> up to <paramref name="currentSequence"/>, if all are still kept.</summary>
    public bool TryReadAfter(long lastSequence, long currentSequence, out RoomNotice[] missed)
    {
        missed = [];
        if (lastSequence < 0 || lastSequence > currentSequence) return false;
        if (lastSequence == currentSequence) return true;
        if (!_notices.TryPeek(out var oldest) || oldest.Sequence > lastSequence + 1) return false;
        missed = _notices.Where(notice => notice.Sequence > lastSequence).ToArray();
        return true;
    }
}
