using System.Globalization;
using Ludo.Testing;

namespace Ludo.RoomServer.Bench;

internal sealed record CapacityStep(int Rooms, int Connections, double P50, double P99, double DeliveredShare, int Failures,
    double ServerCores, double MemoryPerRoomKb, double GcHeapPerRoomKb)
{
    public const double P99LimitMs = 50;

    public bool Held => Failures == 0 && P99 < P99LimitMs;
}

/// <summary>
/// Ramps the number of four-player rooms on one server process, each room raising two events a second, and times every
/// delivery from the raise to each other member's receipt. The server runs in a child process and the connections in
/// client worker processes, because every process here has its own open-file limit; the backend stub stays in this one.
/// </summary>
internal static class CapacityBench
{
    private const int RoomsPerWorker = 1_000;
    // Files the server opens later besides client sockets: its pool of backend connections, and some slack.
    private const int ServerFileHeadroom = 64 + 100;
    private static readonly int[] FullSteps = [500, 1_000, 2_000, 3_000, 4_000, 5_000, 7_500, 10_000, 15_000, 20_000];
    private static readonly int[] QuickSteps = [50, 100, 200];

    public static async Task<CapacityStep?> RunAsync(BenchArguments args)
    {
        await using var backend = await BackendStub.StartAsync();
        await using var server = ChildProcess.Start("server", ["--role", BenchArguments.ServerRole, "--backend", backend.BaseAddress.ToString()]);
        var hub = await server.ReplyAsync(BenchProtocol.Ready, TimeSpan.FromSeconds(60));
        var baseline = await StatsAsync(server);

        // Past its open-file limit the server process fails as a whole, so the ramp stops short of it.
        var fileLimit = OpenFileLimit();
        var fitsServer = baseline.OpenFiles < 0
            ? int.MaxValue
            : (int)Math.Min(int.MaxValue, ((long)fileLimit - baseline.OpenFiles - ServerFileHeadroom) / ClientWorker.PlayersPerRoom);
        var roomsMax = Math.Min(args.RoomsMax, fitsServer);
        if (roomsMax < args.RoomsMax)
            Console.WriteLine($"capacity: the open-file limit ({fileLimit}, {baseline.OpenFiles} open at start) lets one server process hold {fitsServer} rooms; ramping to that");
        var steps = (args.Quick ? QuickSteps : FullSteps).Where(step => step < roomsMax).Append(roomsMax).ToArray();
        var workerCount = args.Workers > 0 ? args.Workers : Math.Max(1, (roomsMax + RoomsPerWorker - 1) / RoomsPerWorker);
        var workers = new List<ChildProcess>();
        try
        {
            for (var i = 0; i < workerCount; i++)
            {
                // Workstation GC: several processes with a server GC heap per core each would fight over the cores.
                workers.Add(ChildProcess.Start($"clients-{i}",
                    ["--role", BenchArguments.ClientsRole, "--server", hub, "--index", i.ToString(CultureInfo.InvariantCulture)],
                    new Dictionary<string, string> { ["DOTNET_gcServer"] = "0" }));
            }
            foreach (var worker in workers) await worker.ReplyAsync(BenchProtocol.Ready, TimeSpan.FromSeconds(60));
            Console.WriteLine($"capacity: {workerCount} client processes, {ClientWorker.EventsPerSecond:0} events/s per room, " +
                $"{args.MeasureSeconds:0} s windows, steps {string.Join(", ", steps)}");

            return await RampAsync(args, steps, backend, server, workers, baseline);
        }
        finally
        {
            foreach (var worker in workers) await worker.DisposeAsync();
        }
    }

    private static async Task<CapacityStep?> RampAsync(BenchArguments args, int[] steps, BackendStub backend, ChildProcess server,
        List<ChildProcess> workers, ServerStats baseline)
    {
        var roomsOf = new int[workers.Count];
        var nextUser = 0;
        CapacityStep? held = null;
        foreach (var step in steps)
        {
            CapacityStep result;
            try
            {
                result = await StepAsync(args, step, roomsOf, backend, server, workers, baseline, () => $"b{nextUser++}");
            }
            catch (Exception failure) when (server.HasExited || workers.Any(worker => worker.HasExited))
            {
                Console.WriteLine($"  {step} rooms: a bench process ended ({failure.GetType().Name}: {failure.Message})");
                break;
            }
            if (!result.Held) break;
            held = result;
        }
        return held;
    }

    private static async Task<CapacityStep> StepAsync(BenchArguments args, int step, int[] roomsOf, BackendStub backend,
        ChildProcess server, List<ChildProcess> workers, ServerStats baseline, Func<string> newUser)
    {
        // New rooms go to the workers with the fewest, so every worker carries about the same load.
        var grants = new int[workers.Count];
        for (var room = roomsOf.Sum(); room < step; room++)
        {
            var least = Enumerable.Range(0, workers.Count).MinBy(w => roomsOf[w] + grants[w]);
            grants[least]++;
        }
        var grown = await Task.WhenAll(workers.Select((worker, w) => GrowAsync(worker, grants[w], backend, newUser)));
        for (var w = 0; w < workers.Count; w++) roomsOf[w] = grown[w].Rooms;
        var formingFailures = grown.Sum(reply => reply.Failures);
        if (grown.FirstOrDefault(reply => reply.FirstError is not null) is { } failed)
            Console.WriteLine($"  forming failed in {formingFailures} rooms, first: {failed.FirstError}");

        await Task.Delay(TimeSpan.FromSeconds(args.Quick ? 1 : 3));
        var pausesBefore = await PausesAsync(server);
        var cpuBefore = server.CpuTime;
        var wallBefore = DateTime.UtcNow;
        var measured = await Task.WhenAll(workers.Select(worker => MeasureAsync(worker, args.MeasureSeconds)));
        var serverCores = (server.CpuTime - cpuBefore).TotalSeconds / (DateTime.UtcNow - wallBefore).TotalSeconds;
        var pausesAfter = await PausesAsync(server);
        var stats = await StatsAsync(server);

        var latencies = new LatencyHistogram();
        foreach (var reply in measured) latencies.Add(reply.Histogram);
        var expected = measured.Sum(reply => reply.Expected);
        var received = measured.Sum(reply => reply.Received);
        var rooms = roomsOf.Sum();
        var failures = formingFailures + (int)measured.Sum(reply => reply.SendFailures) + measured.Sum(reply => reply.Closed);
        var result = new CapacityStep(rooms, stats.Connections, latencies.Percentile(0.50, expected), latencies.Percentile(0.99, expected),
            expected == 0 ? 0 : (double)received / expected, failures, serverCores,
            (stats.WorkingSetBytes - baseline.WorkingSetBytes) / 1024.0 / Math.Max(1, rooms),
            (stats.GcHeapBytes - baseline.GcHeapBytes) / 1024.0 / Math.Max(1, rooms));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {rooms,6} rooms {stats.Connections,6} connections: delivery p50 {result.P50:0.00} ms p99 {result.P99:0.00} ms, " +
            $"{received}/{expected} delivered, {failures} failures, forming {grown.Max(reply => reply.Seconds):0.0} s, " +
            $"server {serverCores:0.0} cores, {stats.WorkingSetBytes / 1048576.0:0} MB working set, " +
            $"{result.MemoryPerRoomKb:0.0} KB/room ({result.GcHeapPerRoomKb:0.0} KB GC heap), " +
            $"{stats.Threads} threads, {stats.OpenFiles} files; GC pauses in the window: server {pausesAfter.Collections - pausesBefore.Collections} " +
            $"collections {pausesAfter.PausedMs - pausesBefore.PausedMs:0} ms, clients up to {measured.Max(reply => reply.GcPauseMs):0} ms"));
        return result;
    }

    private static async Task<GrowReply> GrowAsync(ChildProcess worker, int rooms, BackendStub backend, Func<string> newUser)
    {
        var lines = new List<string> { $"{BenchProtocol.Grow} {rooms}" };
        for (var i = 0; i < rooms * ClientWorker.PlayersPerRoom; i++)
        {
            var user = newUser();
            lines.Add($"{user} {backend.Issue(user)}");
        }
        await worker.SendAsync(string.Join('\n', lines));
        return BenchProtocol.Read<GrowReply>(await worker.ReplyAsync(BenchProtocol.Grown, TimeSpan.FromMinutes(4)));
    }

    private static async Task<MeasureReply> MeasureAsync(ChildProcess worker, double seconds)
    {
        await worker.SendAsync($"{BenchProtocol.Measure} {seconds.ToString(CultureInfo.InvariantCulture)}");
        return BenchProtocol.Read<MeasureReply>(await worker.ReplyAsync(BenchProtocol.Measured, TimeSpan.FromSeconds(seconds + 60)));
    }

    private static async Task<GcPauses> PausesAsync(ChildProcess server)
    {
        await server.SendAsync(BenchProtocol.Pauses);
        return BenchProtocol.Read<GcPauses>(await server.ReplyAsync(BenchProtocol.Pauses, TimeSpan.FromSeconds(30)));
    }

    private static async Task<ServerStats> StatsAsync(ChildProcess server)
    {
        await server.SendAsync(BenchProtocol.Stats);
        return BenchProtocol.Read<ServerStats>(await server.ReplyAsync(BenchProtocol.Stats, TimeSpan.FromSeconds(60)));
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
