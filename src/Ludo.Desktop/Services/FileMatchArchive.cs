using Ludo.Client.Match.Records;
using Ludo.Rules.Records;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Services;

/// <summary>A player's match logs, one JSON-lines file per match in the profile's folder, named by when it was kept.</summary>
internal sealed class FileMatchArchive(string folder, ILogger log) : IMatchArchive
{
    /// <summary>Older logs beyond this many are removed as new ones arrive.</summary>
    public const int Kept = 200;

    public void Save(MatchRecord record)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var name = $"match-{DateTimeOffset.UtcNow:yyyyMMdd-HHmmss-fff}.jsonl";
            File.WriteAllText(Path.Combine(folder, name), MatchRecordFile.Write(record));
            foreach (var old in Files().Skip(Kept)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("A match log could not be kept: {Reason}", e.Message);
        }
    }

    public IReadOnlyList<MatchRecord> Recent(int count)
    {
        var records = new List<MatchRecord>();
        foreach (var file in Files())
        {
            if (records.Count >= count) break;
            try
            {
                records.Add(MatchRecordFile.Read(File.ReadAllText(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.LogInformation("Skipped the match log {File}: {Reason}", Path.GetFileName(file), e.Message);
            }
        }
        return records;
    }

    // Newest first: the names sort by time.
    private IEnumerable<string> Files() =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "match-*.jsonl").OrderByDescending(f => f, StringComparer.Ordinal) : [];
}
