using System.Diagnostics;
using System.Globalization;
using Ludo.Testing;

namespace Ludo.RoomServer.Bench;

/// <summary>Nearest-rank percentiles of one kind of trip.</summary>
internal sealed record TripFigures(string Name, double P50, double P99, int Samples)
{
    public static TripFigures Of(string name, List<double> samples)
    {
        samples.Sort();
        return new TripFigures(name, Percentiles.Of(samples, 0.50), Percentiles.Of(samples, 0.99), samples.Count);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name,-52} p50 {P50:0.000} ms, p99 {P99:0.000} ms ({Samples} trips)");
}

/// <summary>Cold figures (the first trips of fresh clients) and warm ones (after the rates settled), all from one run.</summary>
internal sealed record RoundTripResult(TripFigures Cold, TripFigures FreshClient, TripFigures Room, TripFigures BareHub, TripFigures Echo,
    TripFigures HubCall, double WarmUpSeconds, bool Steady);

/// <summary>
/// The round trip of a room event between two players (see <see cref="RelayTrip"/>), beside its floors measured in the same
/// run: the same trip through a bare SignalR hub, and one frame to a raw WebSocket echo and back.
/// <list type="bullet">
/// <item>Cold: the first trips of this process's clients against a server that has just started, and the first trips of a
/// client process started only once the server is warm (a player's game coming to a running server).</item>
/// <item>Warm: every kind of trip takes turns in short slices, until the room's rate of trips has stopped changing (tiered
/// compilation has promoted the hot code); then the measuring slices, still in turns, so a noisy moment of the machine
/// falls on all of them alike.</item>
/// </list>
/// </summary>
internal static class RoundTripBench
{
    public const int ColdTrips = 1_000;
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(500);
    private const double SteadyWithin = 0.03;
    private const int SteadySlices = 3;

    public static async Task<RoundTripResult> RunAsync(BenchArguments args, BackendStub backend, Uri roomsHub, EchoAddresses echo)
    {
        await using var room = await RelayTrip.InRoomAsync("room event, A → B and answer B → A", roomsHub, "round-trip",
            ("rt-a", backend.Issue("rt-a")), ("rt-b", backend.Issue("rt-b")));
        var coldSamples = new List<double>(ColdTrips);
        for (var i = 0; i < ColdTrips; i++) coldSamples.Add(await room.RunAsync());
        var cold = TripFigures.Of("cold: first trips, fresh clients and server", coldSamples);

        await using var bare = await RelayTrip.OnBareHubAsync("bare SignalR hub, the same two trips", echo.Hub);
        await using var raw = await EchoTrip.ConnectAsync(echo.Echo);
        var call = new HubCallTrip(room);
        ITrip[] trips = [room, bare, raw, call];

        var (warmUp, steady) = await WarmUpAsync(args, trips);
        var samples = trips.Select(_ => new List<double>()).ToArray();
        var rounds = args.Quick ? 4 : 10;
        for (var round = 0; round < rounds; round++)
            for (var t = 0; t < trips.Length; t++) await RunSliceAsync(trips[t], samples[t]);

        var fresh = await FreshClientAsync(backend, roomsHub, args.ClientEnvironment);
        return new RoundTripResult(cold, fresh, TripFigures.Of(room.Name, samples[0]), TripFigures.Of(bare.Name, samples[1]),
            TripFigures.Of(raw.Name, samples[2]), TripFigures.Of(call.Name, samples[3]), warmUp, steady);
    }

    /// <summary>Slices of every kind in turn until the room's last few rates agree within a few percent (and a minimum time has
    /// passed); answers how long that took and whether it settled before the time ran out.</summary>
    private static async Task<(double Seconds, bool Steady)> WarmUpAsync(BenchArguments args, ITrip[] trips)
    {
        var least = TimeSpan.FromSeconds(args.Quick ? 3 : 6);
        var most = TimeSpan.FromSeconds(args.Quick ? 15 : 40);
        var rates = new List<double>();
        var clock = Stopwatch.StartNew();
        var scratch = new List<double>();
        while (clock.Elapsed < most)
        {
            foreach (var trip in trips)
            {
                scratch.Clear();
                var rate = await RunSliceAsync(trip, scratch);
                if (trip == trips[0]) rates.Add(rate);
            }
            if (clock.Elapsed >= least && IsSteady(rates)) return (clock.Elapsed.TotalSeconds, true);
        }
        return (clock.Elapsed.TotalSeconds, false);
    }

    /// <summary>The mean rate of the last few slices is no more than a few percent above that of the few before: no longer
    /// rising (single slices are too noisy to compare one with the next).</summary>
    private static bool IsSteady(List<double> rates)
    {
        if (rates.Count < 2 * SteadySlices) return false;
        var recent = rates.TakeLast(SteadySlices).Average();
        var before = rates.SkipLast(SteadySlices).TakeLast(SteadySlices).Average();
        return recent <= before * (1 + SteadyWithin);
    }

    /// <summary>Trips one after the other for one slice; answers the trips per second.</summary>
    private static async Task<double> RunSliceAsync(ITrip trip, List<double> samples)
    {
        var started = Stopwatch.GetTimestamp();
        var count = 0;
        while (Stopwatch.GetElapsedTime(started) < Slice)
        {
            samples.Add(await trip.RunAsync());
            count++;
        }
        return count / Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    /// <summary>The first trips of a client process started now, against the warm server.</summary>
    private static async Task<TripFigures> FreshClientAsync(BackendStub backend, Uri roomsHub, IReadOnlyDictionary<string, string> clientEnvironment)
    {
        var environment = new Dictionary<string, string>(clientEnvironment) { ["DOTNET_gcServer"] = "0" };
        await using var child = ChildProcess.Start("fresh-client", ["--role", BenchArguments.PairRole, "--server", roomsHub.ToString()], environment);
        await child.ReplyAsync(BenchProtocol.Ready, TimeSpan.FromSeconds(60));
        var pair = new PairPlan("fresh-a", backend.Issue("fresh-a"), "fresh-b", backend.Issue("fresh-b"), ColdTrips);
        await child.SendAsync(BenchProtocol.Line(BenchProtocol.Pair, pair));
        var reply = BenchProtocol.Read<PairReply>(await child.ReplyAsync(BenchProtocol.Paired, TimeSpan.FromSeconds(120)));
        return reply.Trips with
        {
            Name = string.Create(CultureInfo.InvariantCulture,
                $"cold: fresh client process, warm server (connect+join {reply.ConnectMs:0} ms, first trip {reply.FirstTripMs:0.0} ms)"),
        };
    }
}

/// <summary>The process of a fresh client: one pair, its first trips, their figures.</summary>
internal static class PairRole
{
    public static async Task<int> RunAsync(BenchArguments args)
    {
        var hub = new Uri(args.Server ?? throw new ArgumentException("--server is needed for the pair role."));
        Console.WriteLine(BenchProtocol.Ready);
        while (await Console.In.ReadLineAsync() is { } line)
        {
            var parts = line.Split(' ', 2);
            if (parts[0] != BenchProtocol.Pair) continue;
            var plan = BenchProtocol.Read<PairPlan>(parts[1]);
            var started = Stopwatch.GetTimestamp();
            await using var trip = await RelayTrip.InRoomAsync("fresh", hub, "fresh-client", (plan.UserA, plan.TokenA), (plan.UserB, plan.TokenB));
            var connected = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var samples = new List<double>(plan.Trips);
            for (var i = 0; i < plan.Trips; i++) samples.Add(await trip.RunAsync());
            Console.WriteLine(BenchProtocol.Line(BenchProtocol.Paired, new PairReply(TripFigures.Of("fresh", samples), connected, samples[0])));
        }
        return 0;
    }
}

/// <summary>The process of the floors: the raw WebSocket echo and the bare SignalR hub, on its own cores' share like the server.</summary>
internal static class EchoRole
{
    public static async Task<int> RunAsync()
    {
        await using var echo = await EchoServer.StartAsync();
        Console.WriteLine(BenchProtocol.Line(BenchProtocol.Ready, new EchoAddresses(echo.Address, echo.Hub)));
        while (await Console.In.ReadLineAsync() is not null)
        {
        }
        return 0;
    }

    public static async Task<(ChildProcess Process, EchoAddresses Addresses)> StartAsync()
    {
        var child = ChildProcess.Start("echo", ["--role", BenchArguments.EchoRole]);
        try
        {
            return (child, BenchProtocol.Read<EchoAddresses>(await child.ReplyAsync(BenchProtocol.Ready, TimeSpan.FromSeconds(60))));
        }
        catch
        {
            await child.DisposeAsync();
            throw;
        }
    }
}
