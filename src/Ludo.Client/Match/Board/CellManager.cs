using System.Numerics;
using Ludo.Client.Common;
using Ludo.Client.Match.Pawns;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Board;

/// <summary>
/// One square a pawn can stand on. It decides what an arriving pawn does (capture, bomb, stack),
/// lays out the pawns that share it, and scores itself for the computer player.
/// </summary>
public sealed class CellManager : Element
{
    private const float DegreesToRadians = 0.017453292f;

    private readonly List<PawnController> _pawnInTheCell = new();
    private View? _rectTransform;
    private readonly MatchBoardSettings _settings;

    public CellManager(MatchBoardSettings settings, bool isProtectedPlace, bool haveBomb = false)
    {
        _settings = settings;
        this.isProtectedPlace = isProtectedPlace;
        _haveBomb = haveBomb;
    }

    /// <summary>A safe cell: nobody is captured here.</summary>
    public bool isProtectedPlace;

    /// <summary>Raised after a pawn has arrived; every pawn whose path holds this cell listens.</summary>
    public event Action<PawnController>? onAddedCallback;

    public bool _haveBomb;

    /// <summary>The bomb's picture, destroyed when it goes off.</summary>
    public View? _bomb;

    /// <summary>Not used.</summary>
    public bool _canPlaceBomb;

    /// <summary>The board data's id of this cell.</summary>
    public int CellId { get; init; } = -1;

    public IReadOnlyList<PawnController> PawnsInTheCell => _pawnInTheCell;

    private View Rect => _rectTransform ??= View;

    public Vector2 GetAnchoredPosition() => Rect.Position;

    /// <summary>A pawn has finished walking onto this cell.</summary>
    public void AddPawnToTheCell(PawnController pawn)
    {
        if (_pawnInTheCell.Count <= 1 && !isProtectedPlace)
        {
            foreach (var other in _pawnInTheCell.ToArray())
            {
                if (other.playerIndex == pawn.playerIndex) continue;
                CustomLogger.ShowErrorLog("Kicking Out the Pawn");
                RemovePawnFromTheCell(other);
                other.ResetToOriginalPos();
                pawn.RaiseKickedByThisPawn();
            }
        }

        if (_haveBomb)
        {
            _bomb?.Destroy();
            _bomb = null;
            _haveBomb = false;
            pawn.ResetToOriginalPos();
        }
        else
        {
            _pawnInTheCell.Add(pawn);
            MoveThePawnsToShowBetter();
        }

        onAddedCallback?.Invoke(pawn);
    }

    /// <summary>Puts a pawn here without capture or bomb, as on first placement and on return to the entry cell.</summary>
    public void AddPawnToThisCellForTerminateMode(PawnController pawnController)
    {
        if (!_pawnInTheCell.Contains(pawnController)) _pawnInTheCell.Add(pawnController);
        MoveThePawnsToShowBetter();
    }

    public void RemovePawnFromTheCell(PawnController pawn)
    {
        if (!_pawnInTheCell.Remove(pawn)) return;
        MoveThePawnsToShowBetter();
    }

    /// <summary>One pawn sits on the centre; several sit on a circle around it, smaller the more there are.</summary>
    public void MoveThePawnsToShowBetter()
    {
        var n = _pawnInTheCell.Count;
        if (n == 0) return;
        var centre = GetAnchoredPosition();
        var alone = _settings.whenInsideTheBoard.XY();
        if (n == 1)
        {
            _pawnInTheCell[0].SetBoardPosition(centre, alone);
            return;
        }

        var step = 360 / n * DegreesToRadians;
        var scale = Vector2.One - alone * (n / 12f);
        var angle = step;
        foreach (var pawn in _pawnInTheCell)
        {
            pawn.SetBoardPosition(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * _settings.cellPawnOffset, scale);
            angle += step;
        }
    }

    /// <summary>The cell's worth for <paramref name="pawn"/> landing here, for the computer player.</summary>
    public int GetCellPoint(PawnController pawn)
    {
        if (isProtectedPlace) return AppConstants.CellValueWhenAtProtectedPlace;
        if (_pawnInTheCell.Count == 1 && _pawnInTheCell[0].playerIndex != pawn.playerIndex)
            return AppConstants.CellValueWhenCanKillEnemyPawn;
        if (pawn.IsHomeForThisCell(this)) return AppConstants.CellValueWhenItsHome;
        return AppConstants.CellValueWhenEmpty;
    }

    public override string ToString() => $"Cell {CellId} ({_pawnInTheCell.Count} pawns)";
}
