using System.Numerics;

namespace Ludo.Engine.Tweening;

/// <summary>The property a tween drives: where it starts and how it is set for a given progress.</summary>
internal interface ITweenTrack
{
    /// <summary>Reads the start value; called when the tween starts playing.</summary>
    void Capture();

    void Apply(double easedProgress, bool snapping);
}

internal sealed class FloatTrack(Func<float> getter, Action<float> setter, float to) : ITweenTrack
{
    private float _from;

    public void Capture() => _from = getter();

    public void Apply(double easedProgress, bool snapping) =>
        setter(TrackMath.Lerp(_from, to, easedProgress, snapping));
}

internal sealed class Vector2Track(Func<Vector2> getter, Action<Vector2> setter, Vector2 to) : ITweenTrack
{
    private Vector2 _from;

    public void Capture() => _from = getter();

    public void Apply(double easedProgress, bool snapping) => setter(new Vector2(
        TrackMath.Lerp(_from.X, to.X, easedProgress, snapping),
        TrackMath.Lerp(_from.Y, to.Y, easedProgress, snapping)));
}

internal static class TrackMath
{
    // Interpolating in double and pinning the ends keeps the start and end values exact.
    public static float Lerp(float from, float to, double progress, bool snapping)
    {
        double value = progress switch
        {
            0 => from,
            1 => to,
            _ => from + ((double)to - from) * progress,
        };
        return (float)(snapping ? Math.Round(value, MidpointRounding.AwayFromZero) : value);
    }
}
