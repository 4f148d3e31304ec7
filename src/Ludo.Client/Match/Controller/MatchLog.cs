using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Client.Match.Controller;

/// <summary>One match event as the match controller handled it. <paramref name="SenderIsMaster"/> and
/// <paramref name="SenderIsRoom"/>: who the sender was when the event arrived, as the room's log records it.</summary>
public sealed record MatchLogEntry(
    int Code,
    IReadOnlyDictionary<string, object> Payload,
    string SenderUserId,
    bool Local,
    double Time,
    bool Applied,
    string? Rejection = null,
    bool SenderIsMaster = false,
    bool SenderIsRoom = false);

/// <summary>
/// Every match event the controller handled, in order, with who sent it and when (match clock time), as JSON lines a test
/// can read back. The match's log proper, in the room's format, is <see cref="Records.ClientMatchRecord"/> built from it.
/// </summary>
public sealed class MatchLog
{
    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
    private readonly List<MatchLogEntry> _entries = new();

    public IReadOnlyList<MatchLogEntry> Entries => _entries;

    public IEnumerable<MatchLogEntry> Applied => _entries.Where(e => e.Applied);

    public void Add(MatchLogEntry entry) => _entries.Add(entry);

    public string ToJsonLines() => string.Join('\n', _entries.Select(e => JsonSerializer.Serialize(ToRecord(e), Json)));

    public static MatchLog FromJsonLines(string text)
    {
        var log = new MatchLog();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var record = JsonSerializer.Deserialize<Record>(line, Json) ?? throw new InvalidDataException("Empty match log line.");
            var payload = record.Payload.ToDictionary(kv => kv.Key, kv => ToValue(kv.Value));
            log.Add(new MatchLogEntry(record.Code, payload, record.Sender, record.Local, record.Time, record.Applied, record.Rejection));
        }
        return log;
    }

    private static Record ToRecord(MatchLogEntry e) => new(
        e.Code,
        e.Payload.ToDictionary(kv => kv.Key, kv => kv.Value switch
        {
            int i => new Value("int", JsonSerializer.SerializeToElement(i)),
            float f => new Value("float", JsonSerializer.SerializeToElement(f)),
            double d => new Value("double", JsonSerializer.SerializeToElement(d)),
            _ => new Value("string", JsonSerializer.SerializeToElement(kv.Value.ToString())),
        }),
        e.SenderUserId, e.Local, e.Time, e.Applied, e.Rejection);

    private static object ToValue(Value v) => v.Type switch
    {
        "int" => v.Data.GetInt32(),
        "float" => v.Data.GetSingle(),
        "double" => v.Data.GetDouble(),
        _ => v.Data.GetString() ?? "",
    };

    // Values keep their wire type, so an int stays an int when read back.
    private sealed record Value(string Type, JsonElement Data);

    private sealed record Record(int Code, Dictionary<string, Value> Payload, string Sender, bool Local, double Time, bool Applied, string? Rejection);
}
