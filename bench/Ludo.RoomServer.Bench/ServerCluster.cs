using System.Globalization;

namespace Ludo.RoomServer.Bench;

/// <summary>
/// Room server nodes in child processes, one per process so that each has its own open-file limit, forming one cluster: the
/// first starts it and the others join through its silo port. Each node listens on its own HTTP port, as behind a load balancer.
/// </summary>
internal sealed class ServerCluster : IAsyncDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(60);
    private readonly List<ChildProcess> _nodes;

    private ServerCluster(List<ChildProcess> nodes, IReadOnlyList<Uri> hubs)
    {
        _nodes = nodes;
        Hubs = hubs;
    }

    /// <summary>The room hub of each node, in node order.</summary>
    public IReadOnlyList<Uri> Hubs { get; }

    public int Count => _nodes.Count;

    public bool AnyExited => _nodes.Any(node => node.HasExited);

    /// <summary>Processor time of all nodes together.</summary>
    public TimeSpan CpuTime => _nodes.Aggregate(TimeSpan.Zero, (sum, node) => sum + node.CpuTime);

    public static async Task<ServerCluster> StartAsync(int nodes, Uri backend, bool referee = true, bool floor = false)
    {
        var started = new List<ChildProcess>();
        try
        {
            started.Add(StartNode(0, nodes, backend, primarySiloPort: 0, referee, floor));
            var primary = BenchProtocol.Read<ServerReady>(await started[0].ReplyAsync(BenchProtocol.Ready, StartPatience));
            for (var i = 1; i < nodes; i++) started.Add(StartNode(i, nodes, backend, primary.SiloPort, referee, floor));
            var joined = await Task.WhenAll(started.Skip(1).Select(node => node.ReplyAsync(BenchProtocol.Ready, StartPatience)));
            var hubs = joined.Select(BenchProtocol.Read<ServerReady>).Prepend(primary).Select(ready => ready.RoomsHub).ToArray();
            return new ServerCluster(started, hubs);
        }
        catch
        {
            await StopAsync(started);
            throw;
        }
    }

    public Task<ServerStats[]> StatsAsync() => Task.WhenAll(_nodes.Select(async node =>
    {
        await node.SendAsync(BenchProtocol.Stats);
        return BenchProtocol.Read<ServerStats>(await node.ReplyAsync(BenchProtocol.Stats, TimeSpan.FromSeconds(60)));
    }));

    /// <summary>The nodes' figures once every node sees all of them active in the cluster (membership spreads in the
    /// background, so a node may still miss one that has just joined).</summary>
    public async Task<ServerStats[]> JoinedStatsAsync(TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            var stats = await StatsAsync();
            if (stats.All(node => node.Silos == Count)) return stats;
            if (DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"The server nodes see {string.Join('/', stats.Select(node => node.Silos))} active silos, not {Count} each.");
            await Task.Delay(TimeSpan.FromMilliseconds(500));
        }
    }

    public Task<GcPauses[]> PausesAsync() => Task.WhenAll(_nodes.Select(async node =>
    {
        await node.SendAsync(BenchProtocol.Pauses);
        return BenchProtocol.Read<GcPauses>(await node.ReplyAsync(BenchProtocol.Pauses, TimeSpan.FromSeconds(30)));
    }));

    public ValueTask DisposeAsync() => new(StopAsync(_nodes));

    private static ChildProcess StartNode(int index, int nodes, Uri backend, int primarySiloPort, bool referee, bool floor)
    {
        var arguments = new List<string> { "--role", BenchArguments.ServerRole, "--backend", backend.ToString() };
        if (!referee) arguments.Add("--no-referee");
        if (floor) arguments.Add("--floor");
        if (primarySiloPort > 0) arguments.AddRange(["--primary-silo", primarySiloPort.ToString(CultureInfo.InvariantCulture)]);
        return ChildProcess.Start(nodes == 1 ? "server" : $"server-{index}", arguments);
    }

    // The joined nodes leave before the one whose silo holds the cluster's membership.
    private static async Task StopAsync(List<ChildProcess> nodes)
    {
        await Task.WhenAll(nodes.Skip(1).Select(node => node.DisposeAsync().AsTask()));
        if (nodes.Count > 0) await nodes[0].DisposeAsync();
    }
}
