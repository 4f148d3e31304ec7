using System.Globalization;
using System.Text.Json;

namespace Ludo.RoomServer.Bench;

// Lines between the main process and its children: "word" or "word {json}".

/// <summary>A server node is up: where its clients connect, and the silo port the other nodes join through.</summary>
internal sealed record ServerReady(Uri RoomsHub, int SiloPort);

/// <summary>Where the floors listen: the raw WebSocket echo and the bare SignalR hub.</summary>
internal sealed record EchoAddresses(Uri Echo, Uri Hub);

/// <summary>The two sign-ins of a fresh client process's pair, and how many trips to time.</summary>
internal sealed record PairPlan(string UserA, string TokenA, string UserB, string TokenB, int Trips);

/// <summary>A fresh client process's figures: its trips, how long connecting and joining took, and its very first trip.</summary>
internal sealed record PairReply(TripFigures Trips, double ConnectMs, double FirstTripMs);

/// <summary>The client worker formed the rooms it was asked for (or some failed).</summary>
internal sealed record GrowReply(int Rooms, int Connections, int Failures, double Seconds, string? FirstError);

/// <summary>One measuring window of a client worker. <see cref="Expected"/> counts one delivery per other member of each event
/// raised in the window; <see cref="Histogram"/> holds the deliveries of those events that arrived.</summary>
internal sealed record MeasureReply(long Sent, long Expected, long Received, long SendFailures, int Closed, List<long[]> Histogram,
    double GcPauseMs);

/// <summary>The server process after a full collection; <see cref="OpenFiles"/> is -1 off Linux. <see cref="Silos"/> counts the
/// active silos of the cluster as this node sees them; <see cref="FileLimit"/> its own soft open-file limit
/// (the server raises it to the hard limit at start), -1 where unknown.</summary>
internal sealed record ServerStats(long GcHeapBytes, long WorkingSetBytes, int Connections, int Threads, int OpenFiles, int Silos, long FileLimit);

/// <summary>The server's garbage collections so far: how many, and how long they paused it.</summary>
internal sealed record GcPauses(int Collections, double PausedMs, long AllocatedBytes = 0);

/// <summary>One room for a client worker to form: the server node its members connect to, and their sign-ins. On the wire one
/// line, "node user token user token …".</summary>
internal sealed record RoomPlan(int Node, IReadOnlyList<(string User, string Token)> Members)
{
    public string ToLine() => string.Join(' ', Members.Select(member => $"{member.User} {member.Token}").Prepend(Node.ToString(CultureInfo.InvariantCulture)));

    public static RoomPlan Parse(string line)
    {
        var words = line.Split(' ');
        var members = words.Skip(1).Chunk(2).Select(pair => (pair[0], pair[1])).ToArray();
        return new RoomPlan(int.Parse(words[0], CultureInfo.InvariantCulture), members);
    }
}

internal static class BenchProtocol
{
    public const string Ready = "ready";
    public const string Stats = "stats";
    public const string Pauses = "pauses";
    public const string Grow = "grow";
    public const string Grown = "grown";
    public const string Measure = "measure";
    public const string Measured = "measured";
    public const string Pair = "pair";
    public const string Paired = "paired";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static string Line<T>(string word, T payload) => word + " " + JsonSerializer.Serialize(payload, Json);

    public static T Read<T>(string payload) => JsonSerializer.Deserialize<T>(payload, Json)
        ?? throw new InvalidOperationException($"An empty {typeof(T).Name} came back.");
}
