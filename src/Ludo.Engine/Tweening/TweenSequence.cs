using Ludo.Engine.Timing;

namespace Ludo.Engine.Tweening;

/// <summary>
/// Tweens, callbacks and pauses played one after another. Each step starts exactly where the previous
/// one ended, not at the frame that noticed, so values stay exact at any sampled time; an update that
/// jumps over several steps finishes them all in order, firing each callback once.
/// Zero-length steps (callbacks included) run in the first update that reaches them, never on append.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Step> _steps = [];
    private Action? _onStepComplete;
    private int _next;
    private double _cursor;

    internal TweenSequence(IClock clock)
        : base(clock, 0, null)
    {
    }

    /// <summary>Total length of the steps appended so far.</summary>
    public override double Duration => _steps.Sum(step => step.Tween.TotalDuration);

    internal override double TotalDuration => Duration;

    internal override bool CanBeTakenOver => _next == 0 && (_steps.Count == 0 || _steps[0].Tween.IsPending);

    /// <summary>Appends a tween step, taking the tween over: it starts when its step begins.</summary>
    public TweenSequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfEnded();
        if (tween.Owner is not null)
            throw new InvalidOperationException("The tween is already a step of a sequence.");
        if (tween.IsComplete || tween.IsKilled || !tween.CanBeTakenOver)
            throw new InvalidOperationException("Only a tween that has not run yet can be appended.");
        for (Tween? ancestor = this; ancestor is not null; ancestor = ancestor.Owner)
        {
            if (ancestor == tween)
                throw new InvalidOperationException("A sequence cannot contain itself.");
        }

        tween.ReturnToPending();
        return AddStep(tween, isTweenStep: true);
    }

    public TweenSequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return AddStep(new Tween(Clock, 0, null).OnComplete(callback), isTweenStep: false);
    }

    public TweenSequence AppendInterval(double seconds) =>
        AddStep(new Tween(Clock, seconds, null), isTweenStep: false);

    /// <summary>Adds a callback fired once as each appended tween ends (not for callbacks or intervals).</summary>
    public TweenSequence OnStepComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onStepComplete += callback;
        return this;
    }

    public new TweenSequence OnComplete(Action callback)
    {
        base.OnComplete(callback);
        return this;
    }

    public new TweenSequence OnKill(Action callback)
    {
        base.OnKill(callback);
        return this;
    }

    public override Tween SetEase(Ease ease) =>
        throw new NotSupportedException("A sequence has no ease of its own; set it on its steps.");

    public override Tween SetSnapping(bool snapping) =>
        throw new NotSupportedException("A sequence does not snap; set snapping on its steps.");

    public override Tween SetLoops(int loops, LoopType type = LoopType.Restart) =>
        throw new NotSupportedException("Sequences do not loop; loop their steps instead.");

    internal override void Begin(double startTime)
    {
        base.Begin(startTime);
        _cursor = startTime;
    }

    internal override bool Advance(double now)
    {
        while (_next < _steps.Count)
        {
            var step = _steps[_next];
            if (step.Tween.IsPending)
                step.Tween.Begin(_cursor);
            if (!step.Tween.Advance(now))
                return false;
            // Callbacks may complete or kill this sequence; then the step has already been accounted for.
            if (!IsPlaying)
                return IsComplete;
            EndStep(step);
            if (!IsPlaying)
                return IsComplete;
        }
        FinishAt(_cursor);
        return true;
    }

    internal override void CompleteNow(double now)
    {
        while (_next < _steps.Count)
        {
            var step = _steps[_next];
            if (step.Tween.IsPending)
                step.Tween.Begin(_cursor);
            if (step.Tween.IsPlaying)
                step.Tween.CompleteNow(now);
            if (!IsPlaying)
                return;
            EndStep(step);
            if (!IsPlaying)
                return;
        }
        FinishAt(_cursor);
    }

    internal override void KillNow()
    {
        for (int i = _next; i < _steps.Count; i++)
        {
            var tween = _steps[i].Tween;
            if (tween.IsPending || tween.IsPlaying)
                tween.KillNow();
        }
        base.KillNow();
    }

    private TweenSequence AddStep(Tween tween, bool isTweenStep)
    {
        ThrowIfEnded();
        tween.Owner = this;
        _steps.Add(new Step(tween, isTweenStep));
        return this;
    }

    private void ThrowIfEnded()
    {
        if (IsComplete || IsKilled)
            throw new InvalidOperationException("Cannot append to a sequence that has ended.");
    }

    private void EndStep(Step step)
    {
        _cursor = step.Tween.EndTime;
        _next++;
        if (step.IsTweenStep)
            _onStepComplete?.Invoke();
    }

    private readonly record struct Step(Tween Tween, bool IsTweenStep);
}
