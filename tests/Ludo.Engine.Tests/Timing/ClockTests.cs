/*
 * Covers two timing helpers, both driven by a ManualClock. FramedClock takes one reading of its
 * source per ProcessFrame call and keeps it until the next. FixedStepRunner advances a clock in
 * equal steps, calling back after each, until the requested time has passed.
 */
using Ludo.Engine.Timing;

namespace Ludo.Engine.Tests.Timing;

public class FramedClockTests
{
    [Fact]
    public void HoldsOneReadingPerFrame()
    {
        var source = new ManualClock(10);
        var clock = new FramedClock(source);

        // The source is now at 10.25, but the framed clock still shows the 10 it read when it was
        // created.
        source.Advance(0.25);
        Assert.Equal(10, clock.CurrentTime);

        clock.ProcessFrame();
        source.Advance(0.5);
        Assert.Equal((10.25, 0.25, 1L), (clock.CurrentTime, clock.ElapsedFrameTime, clock.FrameCount));

        clock.ProcessFrame();
        Assert.Equal((10.75, 0.5, 2L), (clock.CurrentTime, clock.ElapsedFrameTime, clock.FrameCount));
    }
}

public class FixedStepRunnerTests
{
    [Theory]
    [InlineData(0, 1.0 / 60, 0)]
    [InlineData(1, 1.0 / 60, 60)]
    [InlineData(600, 1.0 / 60, 36_000)]
    [InlineData(1, 0.3, 4)] // the last step overshoots rather than stopping short
    public void RunsUntilTheTimeHasPassed(double seconds, double step, int expectedFrames)
    {
        // Starting at 5 shows that the duration counts from the clock's current time and not from
        // zero.
        var clock = new ManualClock(5);
        var seen = new List<double>();

        int frames = FixedStepRunner.Run(clock, seconds, () => seen.Add(clock.CurrentTime), step);

        Assert.Equal(expectedFrames, frames);
        Assert.Equal(expectedFrames, seen.Count);
        Assert.Equal(5 + expectedFrames * step, clock.CurrentTime, 9);
        // The callback runs after the clock has advanced, so its first reading is 5 + step.
        if (frames > 0)
            Assert.Equal(5 + step, seen[0], 12);
    }
}
