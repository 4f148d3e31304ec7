namespace Ludo.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,

    /// <summary>Cycles alternate forwards and backwards.</summary>
    Yoyo,
}
