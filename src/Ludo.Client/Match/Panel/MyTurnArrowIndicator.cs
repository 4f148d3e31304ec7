using System.Numerics;
using Ludo.Engine.Elements;
using Ludo.Engine.Tweening;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Panel;

/// <summary>The arrow that bobs beside the panel of the seat whose turn it is.</summary>
public sealed class MyTurnArrowIndicator : Element
{
    /// <summary>Length of the bob in panel units; the arrow's slot leaves this much room.</summary>
    public float howMuchUP = 24;

    /// <summary>Seconds for one half of the bob.</summary>
    public float speed = 0.85f;

    // The layout places the arrow's slot; only the picture inside it moves, so the two never fight.
    protected override void Start()
    {
        if (ArrowPicture is not { } picture) return;
        var half = new Vector2(0, howMuchUP / 2);
        picture.Position = half;
        Host.Tweens.Move(() => picture.Position, p => picture.Position = p, -half, speed)
            .SetEase(Ease.Linear)
            .SetLoops(Tween.EndlessLoops, LoopType.Yoyo);
    }

    public void EnableMovement() => ArrowPicture?.SetActive(true);

    public void DisableMovement() => ArrowPicture?.SetActive(false);

    private View? ArrowPicture => View.ChildCount > 0 ? View.GetChild(0) : null;
}
