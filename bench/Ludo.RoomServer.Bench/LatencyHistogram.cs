using System.Diagnostics;

namespace Ludo.RoomServer.Bench;

/// <summary>
/// Delivery latencies in 10 µs buckets up to 2 s, safe to record into from many receive loops at once, and mergeable across
/// processes. Deliveries that were expected but never came count as slower than anything recorded, so a lossy run cannot
/// show a good p99.
/// </summary>
internal sealed class LatencyHistogram
{
    public const double BucketMs = 0.01;
    private const int Buckets = 200_000;

    private readonly long[] _counts = new long[Buckets];

    public long Count => _counts.Sum();

    public void RecordTicks(long elapsedTicks) => Record(elapsedTicks * 1000.0 / Stopwatch.Frequency);

    public void Record(double milliseconds)
    {
        var bucket = (int)Math.Clamp(milliseconds / BucketMs, 0, Buckets - 1);
        Interlocked.Increment(ref _counts[bucket]);
    }

    public void Clear() => Array.Clear(_counts);

    public void Add(IEnumerable<long[]> sparse)
    {
        foreach (var pair in sparse) _counts[pair[0]] += pair[1];
    }

    /// <summary>Non-empty buckets as [index, count] pairs, for sending to another process.</summary>
    public List<long[]> ToSparse()
    {
        var sparse = new List<long[]>();
        for (var i = 0; i < Buckets; i++)
        {
            var count = Volatile.Read(ref _counts[i]);
            if (count > 0) sparse.Add([i, count]);
        }
        return sparse;
    }

    /// <summary>The latency below which a fraction <paramref name="quantile"/> of the <paramref name="expected"/> deliveries
    /// arrived (the upper edge of its bucket); infinity when that rank falls among the missing ones.</summary>
    public double Percentile(double quantile, long expected)
    {
        var total = Math.Max(expected, Count);
        if (total == 0) return double.NaN;
        var rank = (long)Math.Ceiling(quantile * total);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 1) * BucketMs;
        }
        return double.PositiveInfinity;
    }
}

/// <summary>Exact nearest-rank percentiles of a small sample.</summary>
internal static class Percentiles
{
    public static double Of(IReadOnlyList<double> sorted, double quantile)
    {
        if (sorted.Count == 0) return double.NaN;
        var rank = (int)Math.Ceiling(quantile * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
