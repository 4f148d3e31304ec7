namespace Ludo.Engine.Scheduling;

/// <summary>A handle on an action waiting in a <see cref="Scheduler"/>.</summary>
public sealed class ScheduledTask
{
    private readonly Scheduler _scheduler;

    internal ScheduledTask(Scheduler scheduler, Action action, double dueTime)
    {
        _scheduler = scheduler;
        Action = action;
        DueTime = dueTime;
    }

    /// <summary>Clock time at which the task becomes due.</summary>
    public double DueTime { get; }

    public bool Cancelled { get; private set; }

    /// <summary>The action has been run (set before it runs, so it holds even if the action threw).</summary>
    public bool Completed { get; private set; }

    public bool IsPending => !Cancelled && !Completed;

    internal Action Action { get; }

    /// <summary>Keeps the task from running; does nothing once it has run.</summary>
    public void Cancel()
    {
        if (!IsPending)
            return;
        Cancelled = true;
        _scheduler.OnTaskCancelled();
    }

    internal void MarkCompleted() => Completed = true;
}
