/*
 * Reads the source at construction and in ProcessFrame, holding CurrentTime fixed between those
 * calls.
 */
namespace Ludo.Engine.Timing;

/// <summary>Samples a source clock once per frame.</summary>
public sealed class FramedClock : IFrameClock
{
    private readonly IClock _source;

    public FramedClock(IClock source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
        // Gives the first frame a baseline: a source at 5.0, then 5.5, yields 0.5 elapsed, not
        // 5.5.
        CurrentTime = source.CurrentTime;
    }

    public double CurrentTime { get; private set; }

    public double ElapsedFrameTime { get; private set; }

    public long FrameCount { get; private set; }

    public void ProcessFrame()
    {
        double now = _source.CurrentTime;
        // Must run before CurrentTime is overwritten, or the difference would be 0.
        ElapsedFrameTime = now - CurrentTime;
        CurrentTime = now;
        FrameCount++;
    }
}
