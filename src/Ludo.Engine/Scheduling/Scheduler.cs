using Ludo.Engine.Timing;

namespace Ludo.Engine.Scheduling;

/// <summary>
/// Runs actions once their delay has passed on the clock, checked on each <see cref="Update"/>.
/// </summary>
public sealed class Scheduler(IClock clock)
{
    private readonly PriorityQueue<ScheduledTask, (double DueTime, long Order)> _queue = new();
    private readonly List<ScheduledTask> _addedWhileUpdating = [];
    private long _nextOrder;
    private bool _updating;

    /// <summary>
    /// Receives exceptions thrown by tasks. When unset, the rest of the update still runs and the
    /// exception is rethrown afterwards (an <see cref="AggregateException"/> if several tasks threw).
    /// </summary>
    public Action<Exception>? OnError { get; set; }

    /// <summary>Tasks neither run nor cancelled.</summary>
    public int PendingCount { get; private set; }

    /// <summary>
    /// Schedules <paramref name="action"/> for <paramref name="delaySeconds"/> from now. A task added
    /// while <see cref="Update"/> runs waits for the next update, even with no delay.
    /// </summary>
    public ScheduledTask Add(Action action, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!(delaySeconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "The delay must be a non-negative number of seconds.");

        var task = new ScheduledTask(this, action, clock.CurrentTime + delaySeconds);
        if (_updating)
            _addedWhileUpdating.Add(task);
        else
            Enqueue(task);
        PendingCount++;
        return task;
    }

    /// <summary>Runs every task due at the current clock time, earliest first, ties in the order added.</summary>
    public void Update()
    {
        if (_updating)
            throw new InvalidOperationException("Scheduler.Update cannot be called from a scheduled task.");

        double now = clock.CurrentTime;
        var faults = new FrameFaults(OnError);
        _updating = true;
        try
        {
            while (_queue.TryPeek(out var task, out var key) && ClockTolerance.HasReached(now, key.DueTime))
            {
                _queue.Dequeue();
                if (task.Cancelled)
                    continue;
                task.MarkCompleted();
                PendingCount--;
                try
                {
                    task.Action();
                }
                catch (Exception exception)
                {
                    faults.Report(exception);
                }
            }
        }
        finally
        {
            _updating = false;
            foreach (var task in _addedWhileUpdating)
            {
                if (!task.Cancelled)
                    Enqueue(task);
            }
            _addedWhileUpdating.Clear();
        }
        faults.ThrowDeferred();
    }

    internal void OnTaskCancelled() => PendingCount--;

    // Cancelled tasks stay queued and are dropped when they come due; cheaper than searching the heap.
    private void Enqueue(ScheduledTask task) => _queue.Enqueue(task, (task.DueTime, _nextOrder++));
}
