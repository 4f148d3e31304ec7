using System.Globalization;
using Ludo.Testing;

namespace Ludo.RoomServer.Bench;

/// <summary>One ramp step. Server figures are summed over the nodes; <see cref="NodeConnections"/> are each node's own.</summary>
internal sealed record CapacityStep(int Rooms, int Connections, IReadOnlyList<int> NodeConnections, double P50, double P99,
    double DeliveredShare, int Failures, double ServerCores, double MemoryPerRoomKb, double GcHeapPerRoomKb, long WorkingSetBytes)
{
    /// <summary>The working set each room added since the ramp's first step, whose rooms warmed the server up; null for that
    /// step itself.</summary>
    public double? MemoryPerRoomWarmKb { get; init; }

    public const double P99LimitMs = 50;

    public bool Held => Failures == 0 && P99 < P99LimitMs;
}

/// <summary>
/// Ramps the number of four-player rooms on one server process, or on several forming one cluster, each room raising two
/// events a second, and times every delivery from the raise to each other member's receipt. Each server node runs in a child
/// process and the connections in client worker processes, because every process here has its own open-file limit; the
/// backend stub stays in this one. Rooms go to the nodes in turn, all four members of a room to the same node.
/// </summary>
internal static class CapacityBench
{
    private const int RoomsPerWorker = 1_000;
    // Files the server opens later besides client sockets: its pool of backend connections, and some slack.
    private const int ServerFileHeadroom = 64 + 100;
    private static readonly int[] FullSteps = [50, 500, 1_000, 2_000, 3_000, 4_000, 5_000, 7_500, 10_000, 15_000, 20_000];
    private static readonly int[] QuickSteps = [50, 100, 200];

    public static async Task<CapacityStep?> RunAsync(BenchArguments args)
    {
        await using var backend = await BackendStub.StartAsync();
        await using var servers = await ServerCluster.StartAsync(args.Floor ? 1 : args.Nodes, backend.BaseAddress, referee: !args.NoReferee, floor: args.Floor);
        var baseline = await servers.JoinedStatsAsync(TimeSpan.FromSeconds(30));

        // Past its open-file limit a server process fails as a whole, so the ramp stops short of the fullest node's limit.
        // The server raises its own limit at start; the bench's (inherited by the client workers) may be lower.
        var fileLimit = baseline.All(node => node.FileLimit > 0) ? (int)Math.Min(int.MaxValue, baseline.Min(node => node.FileLimit)) : OpenFileLimit();
        var fits = RoomsWithinFileLimit(fileLimit, baseline.Select(node => node.OpenFiles).ToArray());
        var roomsMax = Math.Min(args.RoomsMax, fits);
        if (roomsMax < args.RoomsMax)
        {
            var processes = servers.Count == 1 ? "one server process" : $"{servers.Count} server processes";
            Console.WriteLine($"capacity: the open-file limit ({fileLimit}, {string.Join('/', baseline.Select(node => node.OpenFiles))} open at start) " +
                $"lets {processes} hold {fits} rooms; ramping to that");
        }
        var steps = (args.Quick ? QuickSteps : FullSteps).Where(step => step < roomsMax).Append(roomsMax).ToArray();
        var workerCount = args.Workers > 0 ? args.Workers : Math.Max(1, (roomsMax + RoomsPerWorker - 1) / RoomsPerWorker);
        var workers = new List<ChildProcess>();
        try
        {
            for (var i = 0; i < workerCount; i++)
            {
                // Workstation GC: several processes with a server GC heap per core each would fight over the cores.
                workers.Add(ChildProcess.Start($"clients-{i}",
                    ["--role", BenchArguments.ClientsRole, "--server", string.Join(',', servers.Hubs), "--index", i.ToString(CultureInfo.InvariantCulture)],
                    new Dictionary<string, string> { ["DOTNET_gcServer"] = "0" }));
            }
            foreach (var worker in workers) await worker.ReplyAsync(BenchProtocol.Ready, TimeSpan.FromSeconds(60));
            var nodes = args.Floor ? "the bare SignalR room hub, " : servers.Count == 1 ? "" : $"{servers.Count} server nodes in one cluster, ";
            Console.WriteLine($"capacity: {nodes}{workerCount} client processes, {ClientWorker.EventsPerSecond:0} events/s per room, " +
                $"{args.MeasureSeconds:0} s windows, steps {string.Join(", ", steps)}");

            return await RampAsync(args, steps, backend, servers, workers, baseline);
        }
        finally
        {
            foreach (var worker in workers) await worker.DisposeAsync();
        }
    }

    private static async Task<CapacityStep?> RampAsync(BenchArguments args, int[] steps, BackendStub backend, ServerCluster servers,
        List<ChildProcess> workers, ServerStats[] baseline)
    {
        var roomsOf = new int[workers.Count];
        var nextUser = 0;
        var nextRoom = 0;
        CapacityStep? held = null;
        CapacityStep? first = null;
        CapacityStep? previous = null;
        foreach (var step in steps)
        {
            CapacityStep result;
            try
            {
                result = await StepAsync(args, step, roomsOf, servers, workers, baseline, first, previous, () =>
                {
                    var members = Enumerable.Range(0, ClientWorker.PlayersPerRoom).Select(_ =>
                    {
                        var user = $"b{nextUser++}";
                        return (user, backend.Issue(user));
                    });
                    // In turn, as a balancer spreads new rooms; a room's members then stick to its node.
                    return new RoomPlan(nextRoom++ % servers.Count, members.ToArray());
                });
            }
            catch (Exception failure) when (servers.AnyExited || workers.Any(worker => worker.HasExited))
            {
                Console.WriteLine($"  {step} rooms: a bench process ended ({failure.GetType().Name}: {failure.Message})");
                break;
            }
            if (!result.Held) break;
            held = result;
            first ??= result;
            previous = result;
        }
        return held;
    }

    private static async Task<CapacityStep> StepAsync(BenchArguments args, int step, int[] roomsOf, ServerCluster servers,
        List<ChildProcess> workers, ServerStats[] baseline, CapacityStep? first, CapacityStep? previous, Func<RoomPlan> newRoom)
    {
        // New rooms go to the workers with the fewest, so every worker carries about the same load.
        var grants = new List<RoomPlan>[workers.Count];
        for (var w = 0; w < workers.Count; w++) grants[w] = [];
        for (var room = roomsOf.Sum(); room < step; room++)
        {
            var least = Enumerable.Range(0, workers.Count).MinBy(w => roomsOf[w] + grants[w].Count);
            grants[least].Add(newRoom());
        }
        var grown = await Task.WhenAll(workers.Select((worker, w) => GrowAsync(worker, grants[w])));
        for (var w = 0; w < workers.Count; w++) roomsOf[w] = grown[w].Rooms;
        var formingFailures = grown.Sum(reply => reply.Failures);
        if (grown.FirstOrDefault(reply => reply.FirstError is not null) is { } failed)
            Console.WriteLine($"  forming failed in {formingFailures} rooms, first: {failed.FirstError}");

        await Task.Delay(TimeSpan.FromSeconds(args.Quick ? 1 : 3));
        var pausesBefore = await servers.PausesAsync();
        var cpuBefore = servers.CpuTime;
        var wallBefore = DateTime.UtcNow;
        var measured = await Task.WhenAll(workers.Select(worker => MeasureAsync(worker, args.MeasureSeconds)));
        var serverCores = (servers.CpuTime - cpuBefore).TotalSeconds / (DateTime.UtcNow - wallBefore).TotalSeconds;
        var pausesAfter = await servers.PausesAsync();
        var stats = await servers.StatsAsync();

        var latencies = new LatencyHistogram();
        foreach (var reply in measured) latencies.Add(reply.Histogram);
        var expected = measured.Sum(reply => reply.Expected);
        var received = measured.Sum(reply => reply.Received);
        var rooms = roomsOf.Sum();
        var failures = formingFailures + (int)measured.Sum(reply => reply.SendFailures) + measured.Sum(reply => reply.Closed);
        var connections = stats.Select(node => node.Connections).ToArray();
        var workingSet = stats.Sum(node => node.WorkingSetBytes);
        var result = new CapacityStep(rooms, connections.Sum(), connections, latencies.Percentile(0.50, expected), latencies.Percentile(0.99, expected),
            expected == 0 ? 0 : (double)received / expected, failures, serverCores,
            (workingSet - baseline.Sum(node => node.WorkingSetBytes)) / 1024.0 / Math.Max(1, rooms),
            (stats.Sum(node => node.GcHeapBytes) - baseline.Sum(node => node.GcHeapBytes)) / 1024.0 / Math.Max(1, rooms), workingSet)
        {
            MemoryPerRoomWarmKb = GrowthPerRoomKb(first, rooms, workingSet),
        };
        // Against the server as it started, the first steps also carry what a server pays once whatever its load (code
        // pages first touched, methods compiled and recompiled as they run hot, thread stacks, buffer pools). The first
        // step's few rooms run long enough for that to settle, so the growth since then is what the rooms cost; the growth
        // since the step before shows whether that cost stays the same as rooms are added.
        var sinceFirst = result.MemoryPerRoomWarmKb is { } warm
            ? string.Create(CultureInfo.InvariantCulture, $", {warm:0.0} KB for each room added since the first {first!.Rooms}")
            : "";
        var sincePrevious = previous is null || ReferenceEquals(previous, first) || GrowthPerRoomKb(previous, rooms, workingSet) is not { } growth
            ? ""
            : string.Create(CultureInfo.InvariantCulture, $", {growth:0.0} KB for each since {previous.Rooms}");
        var added = sinceFirst + sincePrevious;
        var collections = PerNode(pausesAfter.Zip(pausesBefore, (after, before) => after.Collections - before.Collections));
        var paused = PerNode(pausesAfter.Zip(pausesBefore, (after, before) => Math.Round(after.PausedMs - before.PausedMs, MidpointRounding.AwayFromZero)));
        var perNode = servers.Count == 1 ? "" : $" ({PerNode(connections)} per node)";
        // Every raised event reaches three other members: allocation per raised event, pings included.
        var allocated = pausesAfter.Sum(node => node.AllocatedBytes) - pausesBefore.Sum(node => node.AllocatedBytes);
        var perEvent = expected == 0 ? 0 : allocated / 1024.0 / (expected / (double)(ClientWorker.PlayersPerRoom - 1));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {rooms,6} rooms {result.Connections,6} connections{perNode}: delivery p50 {result.P50:0.00} ms p99 {result.P99:0.00} ms, " +
            $"{received}/{expected} delivered, {failures} failures, forming {grown.Max(reply => reply.Seconds):0.0} s, " +
            $"server {serverCores:0.0} cores, {workingSet / 1048576.0:0} MB working set, " +
            $"{result.MemoryPerRoomKb:0.0} KB/room ({result.GcHeapPerRoomKb:0.0} KB GC heap) against the server as it started{added}, " +
            $"{stats.Sum(node => node.Threads)} threads, {PerNode(stats.Select(node => node.OpenFiles))} files; " +
            $"GC pauses in the window: server {collections} collections {paused} ms ({perEvent:0.0} KB allocated per event), " +
            $"clients up to {measured.Max(reply => reply.GcPauseMs):0} ms"));
        return result;
    }

    /// <summary>The most rooms the cluster takes in turn before its fullest node runs out of files: that node holds
    /// ⌈rooms / nodes⌉ of them, four connections each, besides what it had open at the start and its headroom.</summary>
    private static int RoomsWithinFileLimit(int fileLimit, IReadOnlyList<int> openAtStart)
    {
        if (openAtStart.Any(open => open < 0)) return int.MaxValue;
        var perNode = ((long)fileLimit - openAtStart.Max() - ServerFileHeadroom) / ClientWorker.PlayersPerRoom;
        return (int)Math.Clamp(perNode * openAtStart.Count, 0, int.MaxValue);
    }

    private static double? GrowthPerRoomKb(CapacityStep? since, int rooms, long workingSet) =>
        since is null || rooms <= since.Rooms ? null : (workingSet - since.WorkingSetBytes) / 1024.0 / (rooms - since.Rooms);

    /// <summary>One figure per node, "a/b/c"; for a single node just its figure.</summary>
    private static string PerNode<T>(IEnumerable<T> figures) where T : IFormattable =>
        string.Join('/', figures.Select(figure => figure.ToString(null, CultureInfo.InvariantCulture)));

    private static async Task<GrowReply> GrowAsync(ChildProcess worker, List<RoomPlan> rooms)
    {
        var lines = rooms.Select(room => room.ToLine()).Prepend($"{BenchProtocol.Grow} {rooms.Count}");
        await worker.SendAsync(string.Join('\n', lines));
        return BenchProtocol.Read<GrowReply>(await worker.ReplyAsync(BenchProtocol.Grown, TimeSpan.FromMinutes(4)));
    }

    private static async Task<MeasureReply> MeasureAsync(ChildProcess worker, double seconds)
    {
        await worker.SendAsync($"{BenchProtocol.Measure} {seconds.ToString(CultureInfo.InvariantCulture)}");
        return BenchProtocol.Read<MeasureReply>(await worker.ReplyAsync(BenchProtocol.Measured, TimeSpan.FromSeconds(seconds + 60)));
    }

    /// <summary>The soft limit on open files that children inherit (Linux); elsewhere no limit is assumed.</summary>
    private static int OpenFileLimit()
    {
        const string limits = "/proc/self/limits";
        if (!File.Exists(limits)) return int.MaxValue;
        var line = File.ReadLines(limits).FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        return int.TryParse(soft, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : int.MaxValue;
    }
}
