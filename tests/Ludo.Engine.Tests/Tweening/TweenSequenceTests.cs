/*
 * Tests TweenSequence, which plays tweens, callbacks and pauses one after another on a
 * TweenManager. Most cases use the timeline from BuildSequence, whose tweens write to the shared
 * _value while its callbacks write to _log. They reach a given time in one jump or in small
 * frames, and the values and log must agree either way. The rest cover completing, killing and who
 * may control a step.
 */
using Ludo.Engine.Timing;
using Ludo.Engine.Tweening;

namespace Ludo.Engine.Tests.Tweening;

public class TweenSequenceTests
{
    private readonly ManualClock _clock = new();
    private readonly TweenManager _tweens;
    private readonly List<string> _log = [];
    private float _value;

    public TweenSequenceTests() => _tweens = new TweenManager(_clock);

    /// <summary>
    /// Linear easing makes expected values plain proportions of the elapsed time.
    /// </summary>
    private Tween ToValue(float to, double duration) =>
        _tweens.To(() => _value, v => _value = v, to, duration).SetEase(Ease.Linear);

    /// <summary>0→10 over [0, 1], a callback at 1, a pause to 1.5, then 10→20 over [1.5, 2.5].</summary>
    private TweenSequence BuildSequence() => _tweens.Sequence()
        .Append(ToValue(10, 1))
        .AppendCallback(() => _log.Add("callback"))
        .AppendInterval(0.5)
        .Append(ToValue(20, 1))
        .OnStepComplete(() => _log.Add("step"))
        .OnComplete(() => _log.Add("complete"));

    /// <summary>
    /// At 2.0 the second tween is halfway, so the value is 10 + (20 - 10) * 0.5 = 15. "step" is
    /// logged once for each of the two tweens, but not for the callback or the pause.
    /// </summary>
    public static TheoryData<double, float, string[]> Samples => new()
    {
        { 0.5, 5, [] },
        { 1.25, 10, ["step", "callback"] },
        { 2.0, 15, ["step", "callback"] }, // the second tween starts from 10, read when its step began
        { 2.5, 20, ["step", "callback", "step", "complete"] },
        { 100, 20, ["step", "callback", "step", "complete"] },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void OneUpdateAtAnyTimeGivesTheExactValueAndFiresEachPassedCallbackOnce(double time, float expected, string[] log)
    {
        BuildSequence();

        // Jumps straight from 0, so one Update may have to finish several steps and start the next
        // at its proper time.
        _clock.CurrentTime = time;
        _tweens.Update();
        // The second Update at an unchanged time must not fire a callback again.
        _tweens.Update();

        Assert.Equal(expected, _value, 4);
        Assert.Equal(log, _log);
    }

    [Fact]
    public void FrameByFrameReachesTheSameEndWithEachCallbackOnce()
    {
        var sequence = BuildSequence();
        // The lengths add up as 1 + 0 + 0.5 + 1; a callback takes no time.
        Assert.Equal(2.5, sequence.Duration);
        Assert.Equal(1, _tweens.ActiveCount); // its steps are the sequence's, not the manager's

        FixedStepRunner.Run(_clock, 2, _tweens.Update, step: 1.0 / 60);
        Assert.Equal(15, _value, 3);

        FixedStepRunner.Run(_clock, 1, _tweens.Update, step: 1.0 / 60);
        // Compared without tolerance: once the end has passed, the value must be the exact target
        // and not a nearly finished sample.
        Assert.Equal(20, _value);
        Assert.Equal(["step", "callback", "step", "complete"], _log);
        Assert.True(sequence.IsComplete);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void ZeroLengthStepsRunInTheNextUpdateNotOnAppend()
    {
        var sequence = _tweens.Sequence().AppendCallback(() => _log.Add("callback")).Append(ToValue(7, 0));
        Assert.Empty(_log);

        // The clock has not moved; the Update alone is enough to run both steps and finish the
        // sequence.
        _tweens.Update();

        Assert.Equal(["callback"], _log);
        Assert.Equal(7, _value);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void CompleteFinishesEveryRemainingStepInOrder()
    {
        var sequence = BuildSequence();
        _clock.CurrentTime = 0.5;
        _tweens.Update();

        // Called halfway through the first tween. It must still pass through the callback and the
        // second tween, not just jump to the last value, and the Update after it must add nothing.
        sequence.Complete();
        _tweens.Update();

        Assert.Equal(20, _value);
        Assert.Equal(["step", "callback", "step", "complete"], _log);
    }

    [Fact]
    public void KillStopsTheSequenceAndItsPendingStepsWithoutCallbacks()
    {
        var sequence = BuildSequence().OnKill(() => _log.Add("kill"));
        _clock.CurrentTime = 0.5;
        _tweens.Update();

        sequence.Kill();
        _clock.CurrentTime = 10;
        _tweens.Update();

        // The value stays where the last Update left it, halfway to 10, although the clock has
        // gone far past the end.
        Assert.Equal(5, _value, 4);
        Assert.Equal(["kill"], _log);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void StepsAreControlledThroughTheirSequence()
    {
        var step = ToValue(1, 1);
        var sequence = _tweens.Sequence().Append(step);

        // Once appended, a step can no longer be killed alone, join a second sequence or, being a
        // sequence, contain itself.
        Assert.Throws<InvalidOperationException>(step.Kill);
        Assert.Throws<InvalidOperationException>(() => _tweens.Sequence().Append(step));
        Assert.Throws<InvalidOperationException>(() => sequence.Append(sequence));
    }
}
