using System.Diagnostics;

namespace Ludo.Desktop.App;

/// <summary>Collects frame times and prints median and 95th percentile next to the empty-frame figures.</summary>
internal sealed class FrameReport(int frames, List<double> empty)
{
    private readonly List<double> _times = new(frames);
    private readonly List<double> _drawTimes = new(frames);
    private readonly List<double> _updateTimes = new(frames);
    private readonly List<double> _endTimes = new(frames);
    private readonly List<double> _redrawnShares = new(frames);
    private readonly List<double> _presentTimes = new(frames);

    /// <summary>Time of copying the kept picture to the window.</summary>
    public void AddPresentTime(double milliseconds) => _presentTimes.Add(milliseconds);

    /// <summary>Share of the window's pixels the frame redrew, 0..1.</summary>
    public void AddRedrawnShare(double share) => _redrawnShares.Add(share);

    /// <summary>Time of the engine's frame (input, elements, routines, tweens).</summary>
    public void AddUpdateTime(double milliseconds) => _updateTimes.Add(milliseconds);

    /// <summary>Time of the end of the frame: the GL work queued by the draw calls, and the swap.</summary>
    public void AddEndTime(double milliseconds) => _endTimes.Add(milliseconds);

    /// <summary>Time spent walking the tree and issuing draw calls (before the GPU work at the end of the frame).</summary>
    public void AddDrawTime(double milliseconds) => _drawTimes.Add(milliseconds);

    /// <summary>Adds one frame's time; answers true when enough frames were measured.</summary>
    public bool Add(double milliseconds)
    {
        _times.Add(milliseconds);
        return _times.Count >= frames;
    }

    public string Summary(double firstFrameMs)
    {
        var median = Percentile(_times, 0.5);
        var emptyMedian = Percentile(empty, 0.5);
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        return FormattableString.Invariant(
            $"frames={_times.Count} median_ms={median:F2} p95_ms={Percentile(_times, 0.95):F2} empty_median_ms={emptyMedian:F2} empty_p95_ms={Percentile(empty, 0.95):F2} ratio={(emptyMedian > 0 ? median / emptyMedian : 0):F2} update_median_ms={Percentile(_updateTimes, 0.5):F2} draw_calls_median_ms={Percentile(_drawTimes, 0.5):F2} present_median_ms={Percentile(_presentTimes, 0.5):F2} end_median_ms={Percentile(_endTimes, 0.5):F2} redrawn_percent_median={100 * Percentile(_redrawnShares, 0.5):F1} peak_memory_mb={peak:F0} first_frame_ms={firstFrameMs:F0}");
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
