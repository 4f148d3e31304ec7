using Ludo.Rules.Records;

namespace Ludo.Client.Match.Records;

/// <summary>
/// Where the host keeps this player's match logs: the desktop writes each to a file of its profile. The luck panel reads
/// the recent ones back.
/// </summary>
public interface IMatchArchive
{
    /// <summary>Keeps a finished match's log (never throws: a failure is logged).</summary>
    void Save(MatchRecord record);

    /// <summary>The newest logs first, at most <paramref name="count"/>.</summary>
    IReadOnlyList<MatchRecord> Recent(int count);
}

/// <summary>An archive in memory: the headless client's and the tests'.</summary>
public sealed class MemoryMatchArchive : IMatchArchive
{
    private readonly List<MatchRecord> _records = new();

    public void Save(MatchRecord record) => _records.Add(record);

    public IReadOnlyList<MatchRecord> Recent(int count) => Enumerable.Reverse(_records).Take(count).ToList();
}
