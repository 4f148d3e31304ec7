namespace Ludo.Engine.Routines;

// Besides these, a routine may yield null (next update), another IEnumerator (run nested to
// completion) or a Routine (wait until it is done).

/// <summary>Resumes the first update at least <see cref="Seconds"/> after the moment it is yielded.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(double seconds)
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait must be a non-negative number of seconds.");
        Seconds = seconds;
    }

    public double Seconds { get; }
}

/// <summary>Resumes in the next <see cref="RoutineRunner.EndOfFrame"/> call, after the frame's updates.</summary>
public sealed class WaitForEndOfFrame;

/// <summary>Resumes the first update at which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes the first update at which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>
/// Resumes the first update after the task finished, whether it succeeded, failed or was cancelled;
/// the routine reads the outcome from <see cref="Task"/>.
/// </summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task ?? throw new ArgumentNullException(nameof(task));
}
