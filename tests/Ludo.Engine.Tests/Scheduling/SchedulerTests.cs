/*
 * Tests a Scheduler that runs delayed actions when Update finds them due on a ManualClock. Tasks
 * append names to a shared log, so the assertions can compare execution order, while PendingCount
 * shows what is still waiting. The cases cover ordering, changes made by running tasks, failing
 * tasks and timekeeping over many frames.
 */
using Ludo.Engine.Scheduling;
using Ludo.Engine.Timing;

namespace Ludo.Engine.Tests.Scheduling;

public class SchedulerTests
{
    private readonly ManualClock _clock = new();
    private readonly Scheduler _scheduler;
    private readonly List<string> _log = [];

    public SchedulerTests() => _scheduler = new Scheduler(_clock);

    /// <summary>
    /// With the default delay of 0 a task is due at the very next Update, even if the clock has not
    /// moved.
    /// </summary>
    private ScheduledTask Log(string name, double delay = 0) => _scheduler.Add(() => _log.Add(name), delay);

    [Fact]
    public void RunsDueTasksByDueTimeThenInsertion()
    {
        Log("a", 0.2);
        Log("b", 0.1);
        Log("c", 0.1);
        Log("d");
        Log("late", 0.5);

        // At 0.3 everything but "late" is due. "b" and "c" share the due time 0.1, so insertion
        // order decides between them.
        _clock.Advance(0.3);
        _scheduler.Update();

        Assert.Equal(["d", "b", "c", "a"], _log);
        Assert.Equal(1, _scheduler.PendingCount);
    }

    [Fact]
    public void TaskAddedDuringUpdateWaitsForTheNextUpdate()
    {
        // The child is already due when added, yet it has to wait. Otherwise a task that keeps
        // adding zero-delay tasks would never let Update return.
        _scheduler.Add(() => Log("child"));

        _scheduler.Update();
        Assert.Empty(_log);
        Assert.Equal(1, _scheduler.PendingCount);

        _scheduler.Update();
        Assert.Equal(["child"], _log);
    }

    [Fact]
    public void CancelledTaskNeverRuns_EvenWhenCancelledByAnEarlierTaskOfTheSameUpdate()
    {
        var cancelledOutside = Log("outside");
        ScheduledTask? cancelledInside = null;
        _scheduler.Add(() => cancelledInside!.Cancel());
        // Assigned after the cancelling task is added but before Update runs it, so the captured
        // variable is set in time.
        cancelledInside = Log("inside");

        cancelledOutside.Cancel();
        // A cancelled task leaves the count at once: the cancelling task and "inside" remain.
        Assert.Equal(2, _scheduler.PendingCount);
        _scheduler.Update();

        Assert.Empty(_log);
        Assert.Equal(0, _scheduler.PendingCount);
        Assert.True(cancelledInside.Cancelled);
        Assert.False(cancelledInside.Completed);
    }

    [Fact]
    public void ThrowingTaskDoesNotStopTheOthers_ErrorsGoToTheHandler()
    {
        var errors = new List<Exception>();
        _scheduler.OnError = errors.Add;
        _scheduler.Add(() => throw new InvalidOperationException("first"));
        Log("after");

        _scheduler.Update();

        Assert.Equal(["after"], _log);
        Assert.Equal("first", Assert.Single(errors).Message);
    }

    [Fact]
    public void WithoutHandler_ErrorsAreRethrownAfterTheWholeUpdate()
    {
        _scheduler.Add(() => throw new InvalidOperationException("one"));
        _scheduler.Add(() => throw new InvalidOperationException("two"));
        Log("after");

        var error = Assert.Throws<AggregateException>(_scheduler.Update);

        // Both failures are collected in the order the tasks ran, not just the first.
        Assert.Equal(["one", "two"], error.InnerExceptions.Select(e => e.Message));
        Assert.Equal(["after"], _log);
        Assert.Equal(0, _scheduler.PendingCount);
    }

    [Fact]
    public void RepeatingTaskKeepsTimeOverTenMinutesOfSummedFrameSteps()
    {
        int runs = 0;
        void Tick()
        {
            runs++;
            // Each run schedules the next from inside Update, so a late run would delay all that
            // follow. A slip of one 0.1 frame per run would leave room for only 545 runs in 6000
            // frames.
            _scheduler.Add(Tick, 1);
        }
        _scheduler.Add(Tick, 1);

        for (int frame = 0; frame < 6000; frame++)
        {
            _clock.Advance(0.1);
            _scheduler.Update();
        }

        Assert.Equal(600, runs);
    }
}
