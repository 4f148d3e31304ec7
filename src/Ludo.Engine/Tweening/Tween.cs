using Ludo.Engine.Timing;

namespace Ludo.Engine.Tweening;

/// <summary>
/// A value animated over clock time. The value is a function of (now - <see cref="StartTime"/>) /
/// <see cref="Duration"/>, so sampling at any time gives the exact value whatever the frame rate.
/// </summary>
public class Tween
{
    public const int EndlessLoops = -1;

    private readonly ITweenTrack? _track;
    private readonly double _duration;
    private Action? _onComplete;
    private Action? _onKill;
    private TweenState _state = TweenState.Pending;

    internal Tween(IClock clock, double duration, ITweenTrack? track)
    {
        if (!(duration >= 0) || double.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration must be a finite, non-negative number of seconds.");
        Clock = clock;
        _duration = duration;
        _track = track;
    }

    private enum TweenState { Pending, Playing, Completed, Killed }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool IsSnapping { get; private set; }

    /// <summary>Number of cycles, or <see cref="EndlessLoops"/>.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Started and not yet completed or killed. A sequence step is not playing until its step begins.</summary>
    public bool IsPlaying => _state == TweenState.Playing;

    public bool IsComplete => _state == TweenState.Completed;

    public bool IsKilled => _state == TweenState.Killed;

    /// <summary>Clock time at which the tween started (for a sequence step: the end of the step before it).</summary>
    public double StartTime { get; private set; }

    /// <summary>Length of one cycle in seconds.</summary>
    public virtual double Duration => _duration;

    internal IClock Clock { get; }

    internal TweenSequence? Owner { get; set; }

    internal bool IsPending => _state == TweenState.Pending;

    /// <summary>Where the tween's time ended; the next step of a sequence starts here.</summary>
    internal double EndTime { get; private set; }

    internal virtual double TotalDuration => Loops == EndlessLoops ? double.PositiveInfinity : Duration * Loops;

    public virtual Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Rounds the animated value to whole units.</summary>
    public virtual Tween SetSnapping(bool snapping)
    {
        IsSnapping = snapping;
        return this;
    }

    /// <param name="loops">Number of cycles (at least 1), or <see cref="EndlessLoops"/>.</param>
    public virtual Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops < 1 && loops != EndlessLoops)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be at least 1, or -1 for endless.");
        Loops = loops;
        LoopType = type;
        return this;
    }

    /// <summary>Adds a callback fired once when the tween reaches its end.</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onComplete += callback;
        return this;
    }

    /// <summary>
    /// Adds a callback fired once when the tween is done with: on <see cref="Kill"/>, or right after
    /// completing.
    /// </summary>
    public Tween OnKill(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onKill += callback;
        return this;
    }

    /// <summary>
    /// Jumps to the end value now and fires completion. An endless loop ends at the end of the cycle it
    /// is in. Does nothing unless playing.
    /// </summary>
    public void Complete()
    {
        ThrowIfInSequence();
        if (IsPlaying)
            CompleteNow(Clock.CurrentTime);
    }

    /// <summary>Stops where it is, without completion. Does nothing once completed or killed.</summary>
    public void Kill()
    {
        ThrowIfInSequence();
        if (!IsComplete && !IsKilled)
            KillNow();
    }

    internal virtual bool CanBeTakenOver => true;

    internal virtual void Begin(double startTime)
    {
        _state = TweenState.Playing;
        StartTime = startTime;
        _track?.Capture();
    }

    /// <summary>A sequence taking the tween over holds it until the tween's step begins.</summary>
    internal void ReturnToPending() => _state = TweenState.Pending;

    /// <summary>Applies the value at <paramref name="now"/>; returns true once the tween has completed.</summary>
    internal virtual bool Advance(double now)
    {
        if (ClockTolerance.HasReached(now, StartTime + TotalDuration))
        {
            Finish(FinalProgress(), StartTime + TotalDuration);
            return true;
        }
        if (_duration == 0)
        {
            Apply(1); // an endless loop of nothing: hold the end value
            return false;
        }
        double cycles = Math.Max(0, now - StartTime) / _duration;
        double cycle = Math.Floor(cycles);
        Apply(IsBackwards(cycle) ? 1 - (cycles - cycle) : cycles - cycle);
        return false;
    }

    internal virtual void CompleteNow(double now)
    {
        if (Loops != EndlessLoops)
        {
            Finish(FinalProgress(), StartTime + TotalDuration);
            return;
        }
        double cycle = _duration == 0 ? 0 : Math.Max(0, Math.Floor((now - StartTime) / _duration));
        Finish(IsBackwards(cycle) ? 0 : 1, StartTime + (cycle + 1) * _duration);
    }

    internal virtual void KillNow()
    {
        _state = TweenState.Killed;
        _onKill?.Invoke();
    }

    private protected void FinishAt(double endTime)
    {
        EndTime = endTime;
        _state = TweenState.Completed;
        try
        {
            _onComplete?.Invoke();
        }
        finally
        {
            _onKill?.Invoke();
        }
    }

    private void Finish(double progress, double endTime)
    {
        Apply(progress);
        FinishAt(endTime);
    }

    private void Apply(double progress) => _track?.Apply(Easing.Evaluate(Ease, progress), IsSnapping);

    private bool IsBackwards(double cycle) => LoopType == LoopType.Yoyo && cycle % 2 == 1;

    private double FinalProgress() => LoopType == LoopType.Yoyo && Loops % 2 == 0 ? 0 : 1;

    private void ThrowIfInSequence()
    {
        if (Owner is not null)
            throw new InvalidOperationException("This tween is a step of a sequence; complete or kill the sequence instead.");
    }
}
