using System.Collections;
using Ludo.Engine.Timing;

namespace Ludo.Engine.Routines;

/// <summary>A running routine: a stack of enumerators stepped by its <see cref="RoutineRunner"/>.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _frames = new();
    private Func<double, bool>? _resumeWhen;
    private bool _stepping;

    internal Routine(RoutineRunner runner, IEnumerator body, IRoutineOwner? owner)
    {
        Runner = runner;
        Owner = owner;
        _frames.Push(body);
    }

    public IRoutineOwner? Owner { get; }

    public bool IsDone { get; private set; }

    public bool IsRunning => !IsDone;

    internal RoutineRunner Runner { get; }

    /// <summary>Clock time at which it was started outside an update; an update at that same time is the same frame.</summary>
    internal double? StartedBetweenUpdatesAt { get; set; }

    internal bool WaitsForEndOfFrame { get; private set; }

    public void Stop() => Runner.Stop(this);

    internal bool IsReadyForUpdate(double now) =>
        !WaitsForEndOfFrame && (_resumeWhen is null || _resumeWhen(now));

    /// <summary>Runs the body until its next yield, or to its end.</summary>
    internal void Resume(double now)
    {
        _stepping = true;
        try
        {
            while (true)
            {
                var frame = _frames.Peek();
                bool yielded = frame.MoveNext();
                if (IsDone)
                    return; // stopped from inside its own body
                if (!yielded)
                {
                    _frames.Pop();
                    (frame as IDisposable)?.Dispose();
                    if (_frames.Count == 0)
                    {
                        IsDone = true;
                        return;
                    }
                    continue; // a nested body ended: its parent carries on at once
                }
                if (frame.Current is IEnumerator nested)
                {
                    _frames.Push(nested);
                    continue;
                }
                WaitFor(frame.Current, now);
                return;
            }
        }
        finally
        {
            _stepping = false;
            if (IsDone)
                Unwind();
        }
    }

    internal void End()
    {
        if (IsDone)
            return;
        IsDone = true;
        // An enumerator cannot be disposed while it is executing; Resume unwinds once it yields.
        if (!_stepping)
            Unwind();
    }

    // Disposing runs the bodies' pending finally blocks, innermost first.
    private void Unwind()
    {
        while (_frames.Count > 0)
            (_frames.Pop() as IDisposable)?.Dispose();
    }

    private void WaitFor(object? instruction, double now)
    {
        WaitsForEndOfFrame = false;
        switch (instruction)
        {
            case null:
                _resumeWhen = null;
                break;
            case WaitForEndOfFrame:
                WaitsForEndOfFrame = true;
                _resumeWhen = null;
                break;
            case WaitForSeconds wait:
                double dueTime = now + wait.Seconds;
                _resumeWhen = time => ClockTolerance.HasReached(time, dueTime);
                break;
            case WaitUntil wait:
                _resumeWhen = _ => wait.Condition();
                break;
            case WaitWhile wait:
                _resumeWhen = _ => !wait.Condition();
                break;
            case WaitForTask wait:
                _resumeWhen = _ => wait.Task.IsCompleted;
                break;
            case Routine other when other == this:
                throw new InvalidOperationException("A routine cannot wait for itself.");
            case Routine other:
                _resumeWhen = _ => other.IsDone;
                break;
            default:
                throw new NotSupportedException($"A routine cannot yield a {instruction.GetType().Name}.");
        }
    }
}
