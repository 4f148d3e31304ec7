using System.Diagnostics;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.RoomServer.Bench;

/// <summary>The room server alone in its process, so all of its open-file budget goes to client connections and its memory
/// figures are its own. One node of a cluster when started with the first node's silo port; with --floor the bare SignalR
/// room hub instead. Answers "stats" and "pauses" on stdin; stops when stdin closes.</summary>
internal static class ServerRole
{
    public static Task<int> RunAsync(BenchArguments args) => args.Floor ? RunFloorAsync() : RunRoomServerAsync(args);

    private static async Task<int> RunFloorAsync()
    {
        await using var floor = await EchoServer.StartAsync();
        Console.WriteLine(BenchProtocol.Line(BenchProtocol.Ready, new ServerReady(floor.RoomsHub, 0)));
        await AnswerAsync(() => Task.FromResult((BareRoomHub.Connections, Silos: 1)));
        return 0;
    }

    private static async Task<int> RunRoomServerAsync(BenchArguments args)
    {
        var options = new RoomServerOptions
        {
            Port = 0,
            BackendBaseUrl = args.Backend ?? throw new ArgumentException("--backend is needed for the server role."),
            // Every connection sends far below these; they are raised so that connection-time calls never queue on them.
            MessagesPerSecond = 1_000_000,
            Burst = 1_000_000,
            // A loaded machine can stall a forming room for seconds; the bench measures delivery, not idle detection.
            KeepAliveSeconds = 60,
            // The bench holds far more connections than a default node admits.
            Limits = new Ludo.ServiceHost.ServiceLimits { MaxConnections = 1_000_000 },
            Referee = new Referee.RefereeOptions { Enabled = !args.NoReferee },
            Clustering = new ClusteringOptions
            {
                Mode = ClusteringModes.Localhost,
                ClusterId = "ludo-bench",
                ServiceId = "ludo-bench",
                PrimarySiloPort = args.PrimarySiloPort,
            },
        };
        await using var host = await RoomServer.StartAsync(options, logging =>
        {
            logging.ClearProviders();
            // Stdout carries the replies, so the server's warnings go to stderr.
            logging.AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace);
            logging.SetMinimumLevel(LogLevel.Warning);
        });
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        var management = host.App.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        Console.WriteLine(BenchProtocol.Line(BenchProtocol.Ready, new ServerReady(host.RoomsHub, host.SiloPort)));

        await AnswerAsync(async () =>
        {
            var health = await http.GetFromJsonAsync<Health>("/health");
            return (health?.Connections ?? -1, (await management.GetHosts(onlyActive: true)).Count);
        });
        return 0;
    }

    /// <summary>Answers the main process's "pauses" and "stats" until stdin closes; <paramref name="census"/> counts the
    /// server's connections and the silos it sees.</summary>
    private static async Task AnswerAsync(Func<Task<(int Connections, int Silos)>> census)
    {
        using var allocations = Environment.GetEnvironmentVariable("BENCH_ALLOCATIONS") == "1" ? new AllocationTally() : null;
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == BenchProtocol.Pauses)
            {
                if (allocations is not null) Console.Error.WriteLine($"allocations: {allocations.TakeReport(25)}");
                Console.WriteLine(BenchProtocol.Line(BenchProtocol.Pauses,
                    new GcPauses(GC.CollectionCount(0), GC.GetTotalPauseDuration().TotalMilliseconds, GC.GetTotalAllocatedBytes(precise: false))));
                continue;
            }
            if (line != BenchProtocol.Stats) continue;
            var (connections, silos) = await census();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            using var self = Process.GetCurrentProcess();
            var stats = new ServerStats(GC.GetTotalMemory(forceFullCollection: false), self.WorkingSet64, connections,
                self.Threads.Count, OpenFiles(), silos, FileLimit());
            Console.WriteLine(BenchProtocol.Line(BenchProtocol.Stats, stats));
        }
    }

    private static long FileLimit()
    {
        const string limits = "/proc/self/limits";
        if (!File.Exists(limits)) return -1;
        var line = File.ReadLines(limits).FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        return long.TryParse(soft, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : -1;
    }

    private static int OpenFiles() => Directory.Exists("/proc/self/fd") ? Directory.EnumerateFileSystemEntries("/proc/self/fd").Count() : -1;

    private sealed record Health(string Status, int Connections);
}
