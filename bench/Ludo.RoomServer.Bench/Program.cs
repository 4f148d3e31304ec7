using System.Globalization;
using Ludo.RoomServer.Bench;

// Room server figures on loopback: the round trip of a room event between two players beside a raw WebSocket echo, then
// how many four-player rooms one server process (or a cluster of --nodes processes) carries with deliveries under 50 ms at p99.
// Usage: Ludo.RoomServer.Bench [--quick] [--nodes N] [--rooms-max N] [--roundtrips N] [--seconds N] [--workers N]
var bench = BenchArguments.Parse(args);
switch (bench.Role)
{
    case BenchArguments.ServerRole:
        return await ServerRole.RunAsync(bench);
    case BenchArguments.ClientsRole:
        return await ClientWorker.RunAsync(bench);
}

Console.WriteLine($"room server bench: {Environment.ProcessorCount} cores{(bench.Quick ? ", quick" : "")}{(bench.Nodes > 1 ? $", {bench.Nodes} server nodes" : "")}");
var roundTrip = await RoundTripBench.RunAsync(bench.RoundTrips);
Console.WriteLine(Invariant($"round trip, event A → B and answer B → A ({roundTrip.Samples} after warm-up): p50 {roundTrip.RoomP50:0.000} ms, p99 {roundTrip.RoomP99:0.000} ms"));
Console.WriteLine(Invariant($"hub call reaching no grain (GetServerTime):                  p50 {roundTrip.HubCallP50:0.000} ms, p99 {roundTrip.HubCallP99:0.000} ms"));
Console.WriteLine(Invariant($"raw WebSocket echo, one frame there and back:               p50 {roundTrip.EchoP50:0.000} ms, p99 {roundTrip.EchoP99:0.000} ms"));

var capacity = await CapacityBench.RunAsync(bench);
if (capacity is null) Console.WriteLine($"capacity: not even the first step held (p99 < {CapacityStep.P99LimitMs} ms, no failures)");
else Console.WriteLine($"capacity: {capacity.Rooms} rooms held");

Console.WriteLine(Invariant($"roundtrip_p50_ms={roundTrip.RoomP50:0.000} roundtrip_p99_ms={roundTrip.RoomP99:0.000} hub_call_p50_ms={roundTrip.HubCallP50:0.000} echo_p50_ms={roundTrip.EchoP50:0.000} echo_p99_ms={roundTrip.EchoP99:0.000} ratio={roundTrip.RoomP50 / roundTrip.EchoP50:0.00}"));
Console.WriteLine(Invariant($"capacity_rooms={capacity?.Rooms ?? 0} connections={capacity?.Connections ?? 0} p50_ms={capacity?.P50 ?? double.NaN:0.00} p99_ms={capacity?.P99 ?? double.NaN:0.00} memory_per_room_kb={capacity?.MemoryPerRoomKb ?? double.NaN:0.0} gc_heap_per_room_kb={capacity?.GcHeapPerRoomKb ?? double.NaN:0.0} nodes={bench.Nodes} node_connections={string.Join('/', capacity?.NodeConnections ?? [])}"));
return capacity is null ? 1 : 0;

static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
