using System.Text.Json;

namespace Ludo.RoomServer.Bench;

// Lines between the main process and its children: "word" or "word {json}".

/// <summary>The client worker formed the rooms it was asked for (or some failed).</summary>
internal sealed record GrowReply(int Rooms, int Connections, int Failures, double Seconds, string? FirstError);

/// <summary>One measuring window of a client worker. <see cref="Expected"/> counts one delivery per other member of each event
/// raised in the window; <see cref="Histogram"/> holds the deliveries of those events that arrived.</summary>
internal sealed record MeasureReply(long Sent, long Expected, long Received, long SendFailures, int Closed, List<long[]> Histogram,
    double GcPauseMs);

/// <summary>The server process after a full collection; <see cref="OpenFiles"/> is -1 off Linux.</summary>
internal sealed record ServerStats(long GcHeapBytes, long WorkingSetBytes, int Connections, int Threads, int OpenFiles);

/// <summary>The server's garbage collections so far: how many, and how long they paused it.</summary>
internal sealed record GcPauses(int Collections, double PausedMs);

internal static class BenchProtocol
{
    public const string Ready = "ready";
    public const string Stats = "stats";
    public const string Pauses = "pauses";
    public const string Grow = "grow";
    public const string Grown = "grown";
    public const string Measure = "measure";
    public const string Measured = "measured";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static string Line<T>(string word, T payload) => word + " " + JsonSerializer.Serialize(payload, Json);

    public static T Read<T>(string payload) => JsonSerializer.Deserialize<T>(payload, Json)
        ?? throw new InvalidOperationException($"An empty {typeof(T).Name} came back.");
}
