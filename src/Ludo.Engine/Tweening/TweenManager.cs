using System.Numerics;
using Ludo.Engine.Timing;

namespace Ludo.Engine.Tweening;

/// <summary>Creates tweens and evaluates them at the clock's time on each <see cref="Update"/>.</summary>
public sealed class TweenManager(IClock clock)
{
    private readonly List<Tween> _tweens = [];
    private bool _updating;

    /// <summary>
    /// Receives exceptions thrown by setters and callbacks; the failing tween is killed, the others carry
    /// on. When unset, the exception is rethrown after the update (an <see cref="AggregateException"/>
    /// if several tweens threw).
    /// </summary>
    public Action<Exception>? OnError { get; set; }

    /// <summary>Playing tweens and sequences, not counting the steps inside sequences.</summary>
    public int ActiveCount => _tweens.Count(IsPlayingOnItsOwn);

    /// <summary>Moves a point to <paramref name="to"/>, starting now from the value the getter reads now.</summary>
    public Tween Move(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, double duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Play(new Tween(clock, duration, new Vector2Track(getter, setter, to)));
    }

    public Tween To(Func<float> getter, Action<float> setter, float to, double duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Play(new Tween(clock, duration, new FloatTrack(getter, setter, to)));
    }

    /// <summary>An empty sequence, started now; fill it before the next update.</summary>
    public TweenSequence Sequence() => Play(new TweenSequence(clock));

    public void Update()
    {
        if (_updating)
            throw new InvalidOperationException("TweenManager.Update cannot be called from a tween callback.");

        double now = clock.CurrentTime;
        var faults = new FrameFaults(OnError);
        _updating = true;
        try
        {
            // Tweens created by callbacks during this pass sit past this count; they start at the next one.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (!IsPlayingOnItsOwn(tween))
                    continue;
                try
                {
                    tween.Advance(now);
                }
                catch (Exception exception)
                {
                    KillAfterFault(tween, exception, faults);
                }
            }
        }
        finally
        {
            _updating = false;
            _tweens.RemoveAll(tween => !IsPlayingOnItsOwn(tween));
        }
        faults.ThrowDeferred();
    }

    private T Play<T>(T tween) where T : Tween
    {
        tween.Begin(clock.CurrentTime);
        _tweens.Add(tween);
        return tween;
    }

    // Appending to a sequence hands a tween over to it, so the manager leaves it alone from then on.
    private static bool IsPlayingOnItsOwn(Tween tween) => tween.IsPlaying && tween.Owner is null;

    // A tween that threw is killed so it cannot throw again every frame; its kill callbacks may throw too.
    private static void KillAfterFault(Tween tween, Exception fault, FrameFaults faults)
    {
        Exception? cleanupFault = null;
        if (tween.IsPlaying)
        {
            try
            {
                tween.KillNow();
            }
            catch (Exception exception)
            {
                cleanupFault = exception;
            }
        }
        faults.Report(fault);
        if (cleanupFault is not null)
            faults.Report(cleanupFault);
    }
}
