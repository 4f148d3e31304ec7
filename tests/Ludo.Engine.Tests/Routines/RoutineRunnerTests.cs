/*
 * Drives a RoutineRunner by hand on a ManualClock and compares the order and time of what its
 * routines log. Start runs a routine to its first yield; after that Update resumes it when its
 * wait is over, or EndOfFrame does for end-of-frame waits. Most bodies come from Steps, which
 * stamps each resumption with the clock time, and Frame plays one whole frame. Other cases call
 * Update alone or through FixedStepRunner, where the end of the frame does not matter.
 */
using System.Collections;
using System.Globalization;
using Ludo.Engine.Routines;
using Ludo.Engine.Timing;

namespace Ludo.Engine.Tests.Routines;

public class RoutineRunnerTests
{
    private readonly ManualClock _clock = new();
    private readonly RoutineRunner _runner;
    private readonly List<string> _log = [];

    /// <summary>
    /// Built here because a field initialiser cannot refer to another instance field such as
    /// _clock.
    /// </summary>
    public RoutineRunnerTests() => _runner = new RoutineRunner(_clock);

    private sealed class Owner : IRoutineOwner
    {
        public bool IsActiveAndEnabled { get; set; } = true;
    }

    private void Mark(string name) =>
        _log.Add(string.Create(CultureInfo.InvariantCulture, $"{name}@{_clock.CurrentTime}"));

    /// <summary>Logs each resumption with the clock time, yielding the given instruction between.</summary>
    private IEnumerator Steps(string name, object? instruction, int yields = 1)
    {
        // Marked before the first yield, so a routine that runs to its end logs yields + 1
        // entries.
        Mark(name);
        for (int i = 0; i < yields; i++)
        {
            yield return instruction;
            Mark(name);
        }
    }

    private void Frame(double seconds = 0.25)
    {
        // Time moves first so that both phases see the new frame's time. The default 0.25 is exact
        // in binary, so sums print as 0.5 or 0.75 without rounding digits.
        _clock.Advance(seconds);
        _runner.Update();
        _runner.EndOfFrame();
    }

    [Fact]
    public void RunsSynchronouslyToTheFirstYield_ThenOncePerUpdate()
    {
        // Two yields need two updates to finish; the third frame shows that a finished routine is
        // not resumed again.
        var routine = _runner.Start(Steps("r", null, yields: 2));
        Assert.Equal(["r@0"], _log);

        Frame();
        Frame();
        Frame();

        Assert.Equal(["r@0", "r@0.25", "r@0.5"], _log);
        Assert.True(routine.IsDone);
        Assert.Equal(0, _runner.RunningCount);
    }

    [Fact]
    public void WaitForSecondsCountsFromTheMomentItIsYielded()
    {
        IEnumerator Body()
        {
            // Delays the wait to time 0.5, so it is due at 0.5 + 2 = 2.5. A wait counted from
            // Start would end at 2.
            yield return null;
            Mark("yield");
            yield return new WaitForSeconds(2);
            Mark("resume");
        }
        _runner.Start(Body());

        FixedStepRunner.Run(_clock, 10, _runner.Update, step: 0.5);

        Assert.Equal(["yield@0.5", "resume@2.5"], _log);
    }

    [Fact]
    public void WaitForSecondsResumesOnTheDueFrameDespiteRoundingInSummedSteps()
    {
        int frames = 0;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1);
            // Reads the captured loop counter, so the entry names the frame in which the routine
            // resumed.
            _log.Add("frame " + frames);
        }
        _runner.Start(Body());

        for (frames = 1; frames <= 20; frames++)
        {
            _clock.Advance(0.1); // ten of these sum to just under 1
            _runner.Update();
        }

        // An exact comparison with 1 would miss the tenth frame and log "frame 11", so the runner
        // has to tolerate a tiny shortfall.
        Assert.Equal(["frame 10"], _log);
    }

    [Fact]
    public void WaitForEndOfFrameResumesInTheSameFramesEndOfFrame()
    {
        _runner.Start(Steps("r", new WaitForEndOfFrame(), yields: 2));
        // Update must leave this routine alone, since only EndOfFrame serves its wait.
        _runner.Update();
        Assert.Equal(["r@0"], _log);

        _runner.EndOfFrame();
        Assert.Equal(["r@0", "r@0"], _log); // the second wait is for the next frame's end

        Frame();
        Assert.Equal(["r@0", "r@0", "r@0.25"], _log);
    }

    [Fact]
    public void WaitUntilAndWaitWhileResumeOnTheFirstUpdateTheConditionAllows()
    {
        bool open = false;
        _runner.Start(Steps("until", new WaitUntil(() => open)));
        _runner.Start(Steps("while", new WaitWhile(() => !open)));

        // Both conditions still refuse at 0.25, so neither routine may resume here. They open
        // before the frame at 0.5, and the last frame shows that each resumed once.
        Frame();
        open = true;
        Frame();
        Frame();

        Assert.Equal(["until@0", "while@0", "until@0.5", "while@0.5"], _log);
    }

    /// <summary>
    /// Covers the three ways a task can end: success, fault and cancellation.
    /// </summary>
    public static TheoryData<Action<TaskCompletionSource>> TaskOutcomes => new()
    {
        source => source.SetResult(),
        source => source.SetException(new InvalidOperationException()),
        source => source.SetCanceled(),
    };

    [Theory]
    [MemberData(nameof(TaskOutcomes))]
    public void WaitForTaskResumesAfterTheTaskEnds_WhateverItsOutcome(Action<TaskCompletionSource> finish)
    {
        var source = new TaskCompletionSource();
        _runner.Start(Steps("r", new WaitForTask(source.Task)));

        // The task is still pending, so nothing is logged at 0.25. Once it has ended, the next
        // Update resumes the routine; no handler is set, so a task's exception passed on by the
        // runner would escape from Frame and fail the test.
        Frame();
        finish(source);
        Frame();

        Assert.Equal(["r@0", "r@0.5"], _log);
    }

    [Fact]
    public void YieldedEnumeratorRunsNestedToCompletionBeforeTheParentContinues()
    {
        IEnumerator Parent()
        {
            _log.Add("parent start");
            // The child runs to its own first yield inside the parent's Start, hence child@0. When
            // it ends at 0.5 the parent goes on in that same Update, without losing a frame.
            yield return Steps("child", null, yields: 2);
            Mark("parent end");
        }
        var routine = _runner.Start(Parent());

        Frame();
        Frame();

        Assert.Equal(["parent start", "child@0", "child@0.25", "child@0.5", "parent end@0.5"], _log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void YieldedRoutineIsWaitedFor()
    {
        var other = _runner.Start(Steps("other", new WaitForSeconds(1)));
        _runner.Start(Steps("waiter", other));

        // The waiter must resume in the very Update that ends the other routine, at 1 and not at
        // 1.25.
        FixedStepRunner.Run(_clock, 2, _runner.Update, step: 0.25);

        Assert.Equal(["other@0", "waiter@0", "other@1", "waiter@1"], _log);
    }

    [Fact]
    public void RoutineStopsWhenItsOwnerGoesInactive_RunningItsFinallyBlocks()
    {
        var owner = new Owner();
        IEnumerator Body()
        {
            try
            {
                // The loop has no exit of its own, so "cleanup" can appear only if the runner
                // disposes the enumerator, which is what runs an iterator's finally block.
                while (true)
                {
                    _log.Add("tick");
                    yield return null;
                }
            }
            finally
            {
                _log.Add("cleanup");
            }
        }
        var routine = _runner.Start(Body(), owner);
        Frame();

        owner.IsActiveAndEnabled = false;
        // No further "tick" may appear once the owner is inactive, and the extra frame shows that
        // the cleanup is not repeated.
        Frame();
        Frame();

        Assert.Equal(["tick", "tick", "cleanup"], _log);
        Assert.True(routine.IsDone);
        Assert.Equal(0, _runner.RunningCount);
        Assert.True(_runner.Start(Body(), owner).IsDone); // an inactive owner cannot start one
    }

    [Fact]
    public void StopAllEndsOnlyThatOwnersRoutines()
    {
        var owner = new Owner();
        var owned = _runner.Start(Steps("owned", null, yields: 5), owner);
        var other = _runner.Start(Steps("other", null, yields: 5), new Owner());

        // Each routine has a different owner instance, so matching by type instead of by reference
        // would wrongly stop both.
        _runner.StopAll(owner);
        Frame();

        Assert.True(owned.IsDone);
        Assert.True(other.IsRunning);
        Assert.Equal(["owned@0", "other@0", "other@0.25"], _log);
    }

    [Fact]
    public void RoutineCanStopItselfAndOthers()
    {
        // Declared ahead of the body that captures them. They are assigned only when Start
        // returns, so the body has to yield once before it uses them.
        Routine? self = null;
        Routine? victim = null;
        IEnumerator Body()
        {
            yield return null;
            // The victim is also due in this Update but was started later; stopping it now must
            // cancel that turn, so its only entry is victim@0.
            victim!.Stop();
            // Stop cannot interrupt code that is already running. The body carries on to its next
            // yield and is not resumed after it.
            self!.Stop();
            _log.Add("runs to the next yield");
            yield return null;
            _log.Add("never");
        }
        self = _runner.Start(Body());
        victim = _runner.Start(Steps("victim", null, yields: 5));

        Frame();
        Frame();

        Assert.Equal(["victim@0", "runs to the next yield"], _log);
        Assert.Equal(0, _runner.RunningCount);
    }

    [Fact]
    public void ExceptionEndsOnlyThatRoutine()
    {
        var errors = new List<Exception>();
        _runner.OnError = errors.Add;
        IEnumerator Failing()
        {
            // Yielding first makes the exception surface in Update and not in the call to Start.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var failing = _runner.Start(Failing());
        var healthy = _runner.Start(Steps("healthy", null, yields: 3));

        Frame();
        Frame();

        Assert.True(failing.IsDone);
        Assert.True(healthy.IsRunning);
        Assert.Equal("boom", Assert.Single(errors).Message);
        // The healthy routine runs in the failing frame and in the next one, and with three yields
        // it is still waiting after two frames.
        Assert.Equal(["healthy@0", "healthy@0.25", "healthy@0.5"], _log);
    }

    [Fact]
    public void WithoutHandler_ExceptionIsRethrownAfterTheOtherRoutinesRan()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        _runner.Start(Failing());
        _runner.Start(Steps("healthy", null, yields: 3));

        _clock.Advance(1);
        // OnError is left unset, so the failure has to come out of Update. The entry healthy@1
        // proves that it was held back until the other routine had its turn.
        var error = Assert.Throws<InvalidOperationException>(_runner.Update);

        Assert.Equal("boom", error.Message);
        Assert.Equal(["healthy@0", "healthy@1"], _log);
        // Only the healthy routine is left; the failed one was removed although Update threw.
        Assert.Equal(1, _runner.RunningCount);
    }

    [Fact]
    public void RoutineStartedDuringUpdateIsNotResumedInThatUpdate()
    {
        IEnumerator Starter()
        {
            yield return null;
            _runner.Start(Steps("late", null, yields: 2));
        }
        _runner.Start(Starter());

        Frame();
        Assert.Equal(["late@0.25"], _log);

        Frame();
        Assert.Equal(["late@0.25", "late@0.5"], _log);
    }
}
