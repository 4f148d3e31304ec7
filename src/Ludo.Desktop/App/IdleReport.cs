using System.Diagnostics;

namespace Ludo.Desktop.App;

/// <summary>
/// Measures what the window costs while it runs on its own: after a short settling time, the
/// process's CPU time over a span of wall time, and how many frames it drew or skipped meanwhile.
/// </summary>
internal sealed class IdleReport(double seconds)
{
    /// <summary>Lets the first screen finish its entrance, and services just started their warm-up, before measuring.</summary>
    public const double SettleSeconds = 5;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private TimeSpan _cpuAtStart;
    private (long Drawn, long Changed, long Skipped) _atStart;
    private bool _measuring;
    private string _figures = "";

    /// <summary>Called once a frame; answers true when the span is over and the figures are ready.</summary>
    public bool Tick(RedrawGate gate)
    {
        var elapsed = _wall.Elapsed.TotalSeconds;
        if (!_measuring)
        {
            if (elapsed < SettleSeconds) return false;
            _measuring = true;
            _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            _atStart = (gate.Drawn, gate.Changed, gate.Skipped);
            _wall.Restart();
            return false;
        }
        if (elapsed < seconds) return false;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart;
        _figures = FormattableString.Invariant(
            $"idle_seconds={elapsed:F1} idle_cpu_percent_of_one_core={100 * cpu.TotalSeconds / elapsed:F1} frames_drawn={gate.Drawn - _atStart.Drawn} frames_changed={gate.Changed - _atStart.Changed} frames_skipped={gate.Skipped - _atStart.Skipped}");
        return true;
    }

    public string Summary(double firstFrameMs) => FormattableString.Invariant($"{_figures} first_frame_ms={firstFrameMs:F0}");
}
