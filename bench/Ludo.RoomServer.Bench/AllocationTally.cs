using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Ludo.RoomServer.Bench;

/// <summary>The runtime's allocation samples (one about every 100 KB allocated) by type, in the server's own process, so a run
/// shows what the hot path allocates without a profiler attached. On only when the server is started with BENCH_ALLOCATIONS=1.</summary>
internal sealed class AllocationTally : EventListener
{
    private const int AllocationTickEvent = 10;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new(StringComparer.Ordinal);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTickEvent || e.Payload is null || e.PayloadNames is null) return;
        var type = e.PayloadNames.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        _bytes.AddOrUpdate(type, amount, (_, sum) => sum + amount);
    }

    /// <summary>The types that took the most, with their share of all sampled bytes; the tally starts again.</summary>
    public string TakeReport(int top)
    {
        var snapshot = _bytes.ToArray();
        _bytes.Clear();
        var total = Math.Max(1, snapshot.Sum(pair => pair.Value));
        return string.Join(" | ", snapshot.OrderByDescending(pair => pair.Value).Take(top)
            .Select(pair => $"{pair.Key} {100.0 * pair.Value / total:0.0}%"));
    }
}
