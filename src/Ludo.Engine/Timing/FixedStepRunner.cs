namespace Ludo.Engine.Timing;

/// <summary>Drives a frame function over a stretch of game time at a fixed step, as fast as it can run.</summary>
public static class FixedStepRunner
{
    /// <summary>
    /// Advances <paramref name="clock"/> by <paramref name="step"/> and calls <paramref name="frame"/>
    /// until <paramref name="seconds"/> have passed; the last step may overshoot. Returns the number of frames run.
    /// </summary>
    public static int Run(ManualClock clock, double seconds, Action frame, double step = 1.0 / 60)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(frame);
        if (!(seconds >= 0) || double.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Run time must be a finite, non-negative number of seconds.");
        if (!(step > 0) || double.IsInfinity(step))
            throw new ArgumentOutOfRangeException(nameof(step), step, "The step must be a finite, positive number of seconds.");

        double start = clock.CurrentTime;
        int frames = 0;
        while (!ClockTolerance.HasReached(frames * step, seconds))
        {
            frames++;
            // Multiplying instead of summing keeps minutes of frames from drifting off the step grid.
            clock.CurrentTime = start + frames * step;
            frame();
        }
        return frames;
    }
}
