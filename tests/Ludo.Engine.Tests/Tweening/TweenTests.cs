/*
 * Tests single tweens made by a TweenManager, which read a start value through a getter and write
 * eased values through a setter on each Update. SampleAt places the clock at an absolute time and
 * updates once, so a case can check any moment without playing the frames before it. The tests
 * cover easing, snapping and loops, then the ways a tween ends: by itself, by Complete, by Kill or
 * by an exception in its setter.
 */
using System.Numerics;
using Ludo.Engine.Timing;
using Ludo.Engine.Tweening;

namespace Ludo.Engine.Tests.Tweening;

public class TweenTests
{
    private readonly ManualClock _clock = new();
    private readonly TweenManager _tweens;
    private readonly List<string> _log = [];
    private float _value;

    public TweenTests() => _tweens = new TweenManager(_clock);

    /// <summary>
    /// The easing is left at the default, so a test that needs plain proportions has to set
    /// Ease.Linear itself.
    /// </summary>
    private Tween ToValue(float to, double duration) => _tweens.To(() => _value, v => _value = v, to, duration);

    private void SampleAt(double time)
    {
        _clock.CurrentTime = time;
        _tweens.Update();
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5, 25)]
    [InlineData(Ease.Linear, 1.0, 50)]
    [InlineData(Ease.OutQuad, 0.5, 43.75)]
    [InlineData(Ease.OutQuad, 1.0, 75)]
    [InlineData(Ease.InQuad, 0.5, 6.25)]
    [InlineData(Ease.InQuad, 1.0, 25)]
    [InlineData(Ease.InOutQuad, 0.5, 12.5)]
    [InlineData(Ease.InOutQuad, 1.5, 87.5)]
    [InlineData(Ease.InOutQuad, 2.0, 100)]
    [InlineData(Ease.InQuad, 9.0, 100)]
    public void ValueFollowsTheEaseAtEachSampledTime(Ease ease, double time, float expected)
    {
        // OutQuad at 0.5 of 2 seconds has t = 0.25, so 1 - 0.75 * 0.75 = 0.4375 gives 43.75.
        // InOutQuad gives 2 * 0.25 * 0.25 = 0.125, or 12.5. The sample at 9.0 shows that the value
        // stops at the target.
        ToValue(100, 2).SetEase(ease);

        SampleAt(time);

        Assert.Equal(expected, _value, 4);
    }

    [Fact]
    public void DefaultEaseIsOutQuad_AndStartValueIsReadAtCreation()
    {
        _value = 20;
        var tween = ToValue(100, 2);
        // Halfway, OutQuad has covered 0.75 of the distance: 20 + 80 * 0.75 = 80. A start value
        // read on the first Update would give -175.
        _value = -1000; // written by someone else after the tween started

        SampleAt(1);

        Assert.Equal(Ease.OutQuad, tween.Ease);
        Assert.Equal(80, _value, 4);
    }

    [Theory]
    [InlineData(0.24, false, 2.4, -2.4)]
    [InlineData(0.24, true, 2, -2)]
    [InlineData(0.25, true, 3, -3)] // halves round away from zero
    [InlineData(0.5, true, 5, -5)]
    public void SnappingRoundsToWholeUnits(double time, bool snapping, float x, float y)
    {
        // At 0.25 the linear value is 2.5, which has to snap to 3. .NET's default rounding to even
        // would give 2.
        var position = Vector2.Zero;
        _tweens.Move(() => position, p => position = p, new Vector2(10, -10), 1)
            .SetEase(Ease.Linear)
            .SetSnapping(snapping);

        SampleAt(time);

        Assert.Equal(x, position.X, 4);
        Assert.Equal(y, position.Y, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.5, 5, false)]
    [InlineData(LoopType.Restart, 1.25, 2.5, false)]
    [InlineData(LoopType.Restart, 3.0, 10, true)]
    [InlineData(LoopType.Yoyo, 1.25, 7.5, false)]
    [InlineData(LoopType.Yoyo, 2.5, 5, false)]
    [InlineData(LoopType.Yoyo, 3.0, 10, true)]
    public void FiniteLoopsRepeatThenComplete(LoopType type, double time, float expected, bool complete)
    {
        // At 1.25 the second cycle is a quarter done: Restart gives 2.5, while Yoyo is on its way
        // back and gives 7.5. The third Yoyo cycle runs forward again, so both types end at 10.
        var tween = ToValue(10, 1).SetEase(Ease.Linear).SetLoops(3, type);

        SampleAt(time);

        Assert.Equal(expected, _value, 4);
        Assert.Equal(complete, tween.IsComplete);
    }

    [Fact]
    public void EndlessYoyoNeverCompletes_UntilAskedToAtItsCurrentCyclesEnd()
    {
        int completions = 0;
        var tween = ToValue(10, 1).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);

        // Six hundred full cycles pass, yet an endless tween must neither complete nor stop.
        FixedStepRunner.Run(_clock, 600, _tweens.Update);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0, completions);

        SampleAt(601.25); // odd cycle: on the way back
        Assert.Equal(7.5, _value, 4);

        // There is no last cycle to jump to, so the current one decides the end value. The second
        // call must not count another completion.
        tween.Complete();
        tween.Complete();
        _tweens.Update();

        Assert.Equal(0, _value); // the way back ends at the start value
        Assert.Equal(1, completions);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void CompleteJumpsToTheEndAndFiresCompletionOnce()
    {
        var tween = ToValue(10, 2).OnComplete(() => _log.Add("complete")).OnKill(() => _log.Add("kill"));
        SampleAt(1);

        tween.Complete();
        tween.Complete();
        // This is past the natural end at 2 seconds and must not fire completion again. The kill
        // callback also runs for a completed tween, after the completion one.
        SampleAt(5);

        Assert.Equal(10, _value);
        Assert.True(tween.IsComplete);
        Assert.Equal(["complete", "kill"], _log);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void KillStopsWhereItIsWithoutCompletion()
    {
        var tween = ToValue(10, 2).SetEase(Ease.Linear).OnComplete(() => _log.Add("complete")).OnKill(() => _log.Add("kill"));
        SampleAt(1);

        tween.Kill();
        // A repeated Kill has no effect, so "kill" is logged once.
        tween.Kill();
        SampleAt(5);

        Assert.Equal(5, _value, 4);
        Assert.False(tween.IsPlaying);
        Assert.False(tween.IsComplete);
        Assert.Equal(["kill"], _log);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void ThrowingSetterKillsOnlyThatTween()
    {
        var errors = new List<Exception>();
        _tweens.OnError = errors.Add;
        // This setter throws on each write, so the tween fails on its first Update.
        var broken = _tweens.To(() => 0, _ => throw new InvalidOperationException("setter"), 1, 1);
        var healthy = ToValue(10, 1);

        SampleAt(0.5);
        // The broken tween must not be run again here; a second attempt would add a second error.
        SampleAt(0.75);

        Assert.True(broken.IsKilled);
        Assert.True(healthy.IsPlaying);
        Assert.Single(errors);
    }
}
