using System.Globalization;
using Ludo.RoomServer.Bench;
using Ludo.Testing;

// Room server figures on loopback: the round trip of a room event between two players, cold and warm, beside a bare SignalR
// hub and a raw WebSocket echo measured in the same run; one sender's events per second through one room; then how many
// four-player rooms one server process (or a cluster of --nodes processes) carries with deliveries under 50 ms at p99.
// Usage: Ludo.RoomServer.Bench [--quick] [--nodes N] [--rooms-max N] [--seconds N] [--workers N] [--no-capacity] [--floor]
var bench = BenchArguments.Parse(args);
switch (bench.Role)
{
    case BenchArguments.ServerRole:
        return await ServerRole.RunAsync(bench);
    case BenchArguments.ClientsRole:
        return await ClientWorker.RunAsync(bench);
    case BenchArguments.PairRole:
        return await PairRole.RunAsync(bench);
    case BenchArguments.EchoRole:
        return await EchoRole.RunAsync();
}

Console.WriteLine($"room server bench: {Environment.ProcessorCount} cores{(bench.Quick ? ", quick" : "")}{(bench.Nodes > 1 ? $", {bench.Nodes} server nodes" : "")}");
RoundTripResult? roundTrip = null;
IReadOnlyList<ThroughputResult> throughput = [];
if (!bench.NoRoundTrip)
{
    await using var backend = await BackendStub.StartAsync();
    // The server and the floors each in a process of their own, as the clients' peers would be.
    await using var servers = await ServerCluster.StartAsync(1, backend.BaseAddress);
    var (echoProcess, echo) = await EchoRole.StartAsync();
    await using (echoProcess)
    {
        roundTrip = await RoundTripBench.RunAsync(bench, backend, servers.Hubs[0], echo);
        Console.WriteLine($"round trip ({(roundTrip.Steady ? "steady" : "NOT steady")} after {roundTrip.WarmUpSeconds:0.0} s of warm-up):");
        foreach (var figures in new[] { roundTrip.Cold, roundTrip.FreshClient, roundTrip.Room, roundTrip.BareHub, roundTrip.Echo, roundTrip.HubCall })
            Console.WriteLine($"  {figures}");
        throughput = await ThroughputBench.RunAsync(bench, backend, servers.Hubs[0], echo.Hub);
        foreach (var result in throughput) Console.WriteLine($"  {result}");
    }
}

CapacityStep? capacity = null;
if (!bench.NoCapacity)
{
    capacity = await CapacityBench.RunAsync(bench);
    if (capacity is null) Console.WriteLine($"capacity: not even the first step held (p99 < {CapacityStep.P99LimitMs} ms, no failures)");
    else Console.WriteLine($"capacity: {capacity.Rooms} rooms held{(bench.Floor ? " by the bare SignalR room hub" : "")}");
}

if (roundTrip is not null)
{
    var room = roundTrip.Room;
    Console.WriteLine(Invariant($"cold_p50_ms={roundTrip.Cold.P50:0.000} cold_p99_ms={roundTrip.Cold.P99:0.000} fresh_client_p50_ms={roundTrip.FreshClient.P50:0.000} fresh_client_p99_ms={roundTrip.FreshClient.P99:0.000} warm_p50_ms={room.P50:0.000} warm_p99_ms={room.P99:0.000} bare_hub_p50_ms={roundTrip.BareHub.P50:0.000} bare_hub_p99_ms={roundTrip.BareHub.P99:0.000} echo_p50_ms={roundTrip.Echo.P50:0.000} echo_p99_ms={roundTrip.Echo.P99:0.000} hub_call_p50_ms={roundTrip.HubCall.P50:0.000} one_sender_events_per_s={throughput[0].DeliveredPerSecond:0} bare_hub_one_sender_events_per_s={throughput[1].DeliveredPerSecond:0}"));
    Console.WriteLine(Invariant($"goals: warm_p50/bare_hub_p50={room.P50 / roundTrip.BareHub.P50:0.00} (<= 1.10) warm_p99/echo_p99={room.P99 / roundTrip.Echo.P99:0.00} (<= 3.00; the bare hub's own: {roundTrip.BareHub.P99 / roundTrip.Echo.P99:0.00}) cold_p50_ms={roundTrip.Cold.P50:0.000} fresh_client_p50_ms={roundTrip.FreshClient.P50:0.000} (< 1) one_sender_events_per_s={throughput[0].DeliveredPerSecond:0} (>= 30000)"));
}
if (capacity is not null)
    Console.WriteLine(Invariant($"capacity_rooms={capacity.Rooms} connections={capacity.Connections} p50_ms={capacity.P50:0.00} p99_ms={capacity.P99:0.00} server_cores={capacity.ServerCores:0.00} memory_per_room_kb={capacity.MemoryPerRoomKb:0.0} memory_per_room_warm_kb={capacity.MemoryPerRoomWarmKb ?? double.NaN:0.0} gc_heap_per_room_kb={capacity.GcHeapPerRoomKb:0.0} nodes={(bench.Floor ? 1 : bench.Nodes)} floor={(bench.Floor ? 1 : 0)} node_connections={string.Join('/', capacity.NodeConnections)}"));
return bench.NoCapacity || capacity is not null ? 0 : 1;

static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
