using System.Collections;
using Ludo.Engine.Timing;

namespace Ludo.Engine.Routines;

/// <summary>
/// Steps routines once per <see cref="Update"/> (and <see cref="EndOfFrame"/> for those waiting on it),
/// measuring waits on the injected clock.
/// </summary>
public sealed class RoutineRunner(IClock clock)
{
    private readonly List<Routine> _routines = [];
    private bool _pumping;

    /// <summary>
    /// Receives exceptions thrown inside routines; the failing routine ends, the others carry on.
    /// When unset, the exception is rethrown after the update (or from <see cref="Start"/>), as an
    /// <see cref="AggregateException"/> if several routines threw.
    /// </summary>
    public Action<Exception>? OnError { get; set; }

    public int RunningCount => _routines.Count(routine => routine.IsRunning);

    /// <summary>
    /// Runs <paramref name="body"/> at once up to its first yield, then resumes it from later updates.
    /// A routine whose owner is already inactive is returned done, without running.
    /// </summary>
    public Routine Start(IEnumerator body, IRoutineOwner? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body, owner);
        if (owner is { IsActiveAndEnabled: false })
        {
            routine.End();
            return routine;
        }

        _routines.Add(routine);
        // Started during the frame (by an element or a delayed call): "next frame" means the next one.
        routine.StartedBetweenUpdatesAt = _pumping ? null : clock.CurrentTime;
        var faults = new FrameFaults(OnError);
        Resume(routine, clock.CurrentTime, faults);
        faults.ThrowDeferred();
        return routine;
    }

    public void Stop(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.Runner != this)
            throw new ArgumentException("The routine belongs to another runner.", nameof(routine));
        routine.End();
    }

    public void StopAll(IRoutineOwner owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        for (int i = 0; i < _routines.Count; i++)
        {
            if (Equals(_routines[i].Owner, owner))
                _routines[i].End();
        }
    }

    /// <summary>Resumes every routine whose wait is over; stops those whose owner went inactive.</summary>
    public void Update() => Pump(endOfFrame: false);

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    public void EndOfFrame() => Pump(endOfFrame: true);

    // A routine started earlier in this frame (same clock time) is first resumed on the next frame.
    private static bool ConsumeSameFrame(Routine routine, double startedAt, double now)
    {
        routine.StartedBetweenUpdatesAt = null;
        return startedAt == now;
    }

    private void Pump(bool endOfFrame)
    {
        if (_pumping)
            throw new InvalidOperationException("RoutineRunner cannot be updated from inside a routine.");

        double now = clock.CurrentTime;
        var faults = new FrameFaults(OnError);
        _pumping = true;
        try
        {
            // Routines started during this pass sit past this count, so they wait for the next one.
            int count = _routines.Count;
            for (int i = 0; i < count; i++)
            {
                var routine = _routines[i];
                if (routine.IsDone)
                    continue;
                if (routine.Owner is { IsActiveAndEnabled: false })
                    EndGuarded(routine, faults);
                else if (!endOfFrame && routine.StartedBetweenUpdatesAt is { } startedAt && ConsumeSameFrame(routine, startedAt, now))
                    continue;
                else if (IsDue(routine, endOfFrame, now, faults))
                    Resume(routine, now, faults);
            }
        }
        finally
        {
            _pumping = false;
            _routines.RemoveAll(routine => routine.IsDone);
        }
        faults.ThrowDeferred();
    }

    private static bool IsDue(Routine routine, bool endOfFrame, double now, FrameFaults faults)
    {
        if (endOfFrame)
            return routine.WaitsForEndOfFrame;
        try
        {
            return routine.IsReadyForUpdate(now);
        }
        catch (Exception exception)
        {
            EndAfterFault(routine, exception, faults);
            return false;
        }
    }

    private static void Resume(Routine routine, double now, FrameFaults faults)
    {
        try
        {
            routine.Resume(now);
        }
        catch (Exception exception)
        {
            EndAfterFault(routine, exception, faults);
        }
    }

    // The routine is ended before the fault is reported, so a handler sees it done.
    private static void EndAfterFault(Routine routine, Exception fault, FrameFaults faults)
    {
        Exception? cleanupFault = null;
        try
        {
            routine.End();
        }
        catch (Exception exception)
        {
            cleanupFault = exception;
        }
        faults.Report(fault);
        if (cleanupFault is not null)
            faults.Report(cleanupFault);
    }

    // Ending runs the body's finally blocks, which may throw as well.
    private static void EndGuarded(Routine routine, FrameFaults faults)
    {
        try
        {
            routine.End();
        }
        catch (Exception exception)
        {
            faults.Report(exception);
        }
    }
}
