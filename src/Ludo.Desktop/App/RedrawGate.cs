namespace Ludo.Desktop.App;

/// <summary>
/// Decides whether a frame is drawn: when the screen's signature changed, when something forces it
/// (a resize, a focus change, an animation the renderer plays), or as a safety net once every
/// <see cref="RefreshInterval"/> seconds. Otherwise the last picture stays on screen.
/// </summary>
internal sealed class RedrawGate
{
    /// <summary>A window exposed again after being covered shows stale pixels at most this long.</summary>
    public const double RefreshInterval = 1.0;

    private ulong _drawnSignature;
    private double _drawnAt = double.NegativeInfinity;
    private bool _drawnOnce;
    private double _changedAt = double.NegativeInfinity;

    public long Drawn { get; private set; }

    /// <summary>Frames drawn because the picture changed or was forced to, not by the safety net.</summary>
    public long Changed { get; private set; }

    public long Skipped { get; private set; }

    /// <summary>The last frame drawn was the safety net's, not a change.</summary>
    public bool LastWasRefresh { get; private set; }

    /// <summary>Seconds since the picture last changed.</summary>
    public double UnchangedFor(double now) => now - _changedAt;

    public bool ShouldDraw(ulong signature, bool forced, double now)
    {
        var changed = forced || !_drawnOnce || signature != _drawnSignature;
        if (!changed && now - _drawnAt < RefreshInterval)
        {
            Skipped++;
            return false;
        }
        if (changed)
        {
            Changed++;
            _changedAt = now;
        }
        LastWasRefresh = !changed;
        Drawn++;
        _drawnOnce = true;
        _drawnSignature = signature;
        _drawnAt = now;
        return true;
    }
}
