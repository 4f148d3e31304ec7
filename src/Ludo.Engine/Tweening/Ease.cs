namespace Ludo.Engine.Tweening;

public enum Ease
{
    Linear,
    OutQuad,
    InQuad,
    InOutQuad,
}

public static class Easing
{
    /// <summary>Maps linear progress in [0, 1] to eased progress; every ease maps 0 to 0 and 1 to 1.</summary>
    public static double Evaluate(Ease ease, double progress) => ease switch
    {
        Ease.Linear => progress,
        Ease.InQuad => progress * progress,
        Ease.OutQuad => progress * (2 - progress),
        Ease.InOutQuad => progress < 0.5
            ? 2 * progress * progress
            : 1 - 2 * (1 - progress) * (1 - progress),
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, null),
    };
}
