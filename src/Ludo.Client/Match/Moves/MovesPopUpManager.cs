/*
 * Lets the player choose which rolled value a pawn uses. Show raises the pop-up, places it by the
 * pawn and deals the pawn's available values out to the option elements. A clicked option reports
 * its value to the manager, which starts the pawn's move and hides the pop-up. The pawn, the
 * option list and the seat are supplied from outside, and Start gives the listed options their way
 * back to the manager.
 */
using Ludo.Client.Match.Pawns;
using Ludo.Engine.Elements;
using Ludo.Engine.Input;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Moves;

/// <summary>A pawn's pop-up offering its available values, for a pawn that has more than one. Escape closes it.</summary>
public sealed class MovesPopUpManager : Element, IMovesPopUp, IFocusScope
{
    public PawnController? _pawnController;
    public List<AvailableDiceOptionProperty> availableDiceOptionProperties = new();
    public IPawnSeat? offlinePlayerController;

    protected override void Start()
    {
        foreach (var option in availableDiceOptionProperties) option.SetManager(this);
    }

    /// <summary>
    /// Options take their dice faces from this seat, so set it before Show; without it they fall
    /// back to the named pictures.
    /// </summary>
    public void SetPlayerController(IPawnSeat obj)
    {
        offlinePlayerController = obj;
        foreach (var option in availableDiceOptionProperties) option.SetPlayerController(obj);
    }

    /// <summary>Shows the pop-up with the pawn's current values.</summary>
    public void Show()
    {
        View.SetActive(true);
        View.SetAsLastSibling();
        AnchorToPawn();
        GetAvailableMoves();
    }

    /// <summary>Above the pawn, or below it near the board's top edge; always inside the board.</summary>
    private void AnchorToPawn()
    {
        if (_pawnController?.View is not { } pawn || View.Parent is not { } layer) return;
        // Half of both heights, so the two just touch. With a pop-up 60 high, a pawn 40 high at
        // scale 1 and a layer 600 high, gap is 50 and half.Y is 270; a pawn at -240 would put the
        // pop-up at -290, so it goes below, at -190.
        var gap = (View.Size.Y + pawn.Size.Y * pawn.Scale.Y) / 2;
        var half = layer.Size / 2 - View.Size / 2;
        var above = pawn.Position.Y - gap;
        var y = above < -half.Y ? pawn.Position.Y + gap : above;
        View.Anchor = new System.Numerics.Vector2(0.5f, 0.5f);
        // Math.Clamp throws when its minimum exceeds its maximum, so the pop-up must not be larger
        // than its layer.
        View.Position = new System.Numerics.Vector2(Math.Clamp(pawn.Position.X, -half.X, half.X), Math.Clamp(y, -half.Y, half.Y));
    }

    public void GetAvailableMoves()
    {
        // Hiding the options first clears those left from an earlier, longer list. Values beyond
        // the number of options are not shown.
        foreach (var option in availableDiceOptionProperties) option.DisableBtn();
        if (_pawnController is null) return;
        var moves = _pawnController.AvailableMoves;
        for (var k = 0; k < moves.Count && k < availableDiceOptionProperties.Count; k++)
        {
            availableDiceOptionProperties[k].SetDiceValue(moves[k]);
            availableDiceOptionProperties[k].EnableBtn();
        }
    }

    public void OnDiceValueClicked(int value)
    {
        // The routine is started on the pawn rather than on this element, whose view is
        // deactivated next.
        _pawnController?.StartRoutine(_pawnController.MovePawnBasedOnSelectedNumber(value));
        DisablePopUp();
    }

    public void DisablePopUp() => View.SetActive(false);

    void IFocusScope.Close() => DisablePopUp();
}

/// <summary>One option of the pop-up: a dice face standing for a value.</summary>
public sealed class AvailableDiceOptionProperty : Element
{
    public MovesPopUpManager? _movesPopUpManager;
    /// <summary>
    /// Stays -1 until SetDiceValue assigns a value.
    /// </summary>
    public int _diceValue = -1;
    private ButtonBehaviour? _btn;
    private TextContent? _tmpText;
    public IPawnSeat? offlinePlayerController;

    public int DiceValue => _diceValue;

    protected override void Awake()
    {
        _btn = View.Button ??= new ButtonBehaviour();
        _tmpText = View.Text;
        _btn.AddListener(OnClick_Dice);
    }

    public void SetDiceValue(int value)
    {
        _diceValue = value;
        View.Image ??= new ImageContent { PreserveAspect = true };
        // Only an OfflinePlayerController supplies its own faces, indexed from zero: value 3 takes
        // faces[2]. Other seats, and values outside 1 to 6, use the named picture.
        var faces = (offlinePlayerController as Seats.OfflinePlayerController)?.diceSprites;
        View.Image.Picture = faces is not null && value is >= 1 and <= 6 ? faces[value - 1] : Picture.Named(Common.PictureNames.DiceFace(value));
    }

    public void EnableBtn() => View.SetActive(true);
    public void DisableBtn() => View.SetActive(false);
    public void OnClick_Dice() => _movesPopUpManager?.OnDiceValueClicked(_diceValue);
    public void SetManager(MovesPopUpManager movesPopUpManager) => _movesPopUpManager = movesPopUpManager;
    public void SetPlayerController(IPawnSeat obj) => offlinePlayerController = obj;
}
