using System.Numerics;
using Ludo.Engine.Elements;
using Ludo.Engine.Tweening;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Panel;

/// <summary>The arrow that bobs over the panel of the seat whose turn it is.</summary>
public sealed class MyTurnArrowIndicator : Element
{
    /// <summary>Height of the bob in board units.</summary>
    public float howMuchUP = 2;

    /// <summary>Seconds for one half of the bob.</summary>
    public float speed = 0.3f;

    private View? rect;

    protected override void Awake() => rect = View;

    protected override void Start()
    {
        howMuchUP = 50;
        speed = 0.85f;
        var view = rect!;
        var top = view.Position - new Vector2(0, howMuchUP);
        Host.Tweens.Move(() => view.Position, p => view.Position = p, top, speed)
            .SetEase(Ease.Linear)
            .SetLoops(Tween.EndlessLoops, LoopType.Yoyo);
    }

    public void EnableMovement() => ArrowPicture?.SetActive(true);

    public void DisableMovement() => ArrowPicture?.SetActive(false);

    // The element's own view keeps running the bob; only its picture is shown or hidden.
    private View? ArrowPicture => rect?.ChildCount > 0 ? rect.GetChild(0) : null;
}
