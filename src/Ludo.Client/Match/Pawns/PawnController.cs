using System.Collections;
using System.Numerics;
using Ludo.Client.Match.Board;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Tweening;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Pawns;

/// <summary>
/// One pawn: walks its path of cells with a short animation, hands each arrival to the cell, notices
/// when it is home, and goes back to its start when captured. Moves are applied only from match
/// events, so every client moves every pawn the same way; a tap only requests a move.
/// </summary>
public sealed class PawnController : Element
{
    private const double EnterDuration = 0.3;
    private const double StepDuration = 0.2;
    private const double ReturnStepDuration = 0.05;

    /// <summary>The arrow keys cycle the movable pawns, wherever they stand on the board.</summary>
    public const string FocusGroup = "Pawns";

    private readonly IPawnMatch _match;
    private readonly List<int> _availableMoveForThisPawn = new();

    public PawnController(IReadOnlyList<CellManager> path, IPawnMatch match, IMovesPopUp? movesPopUp = null)
    {
        if (path.Count == 0) throw new ArgumentException("A pawn needs a path.", nameof(path));
        this.path = path.ToArray();
        _match = match;
        _movesPopUpManager = movesPopUp;
    }

    /// <summary>Steps walked in the current move: +1 per cell forward, −1 per cell walked back.</summary>
    public int PawnValue { get; private set; }

    public IMovesPopUp? _movesPopUpManager;
    private readonly CellManager[] path;
    public IReadOnlyList<CellManager> Path => path;
    private ButtonBehaviour? _selectionButton;
    private Vector2 _initPosition;
    private View? _pawnRt;

    /// <summary>Raised with the move value when a move starts.</summary>
    public event Action<int>? onPawnClickCallback;
    public event Action? onPawnMoveCompleted;
    public event Action? pawnKickedOut;

    /// <summary>Raised when this pawn captures another, and when it reaches home: both earn an extra roll.</summary>
    public event Action? kickedByThisPawn;

    /// <summary>Raised at each cell walked forward.</summary>
    public event Action? inBetweenMovementCallBack;

    /// <summary>Raised when the player taps this pawn.</summary>
    public event Action<PawnController>? onThisPawnClicked;

    private CellManager? _currentPlace;
    public int playerIndex;
    public int pawnIndex;
    public string Player { get; private set; } = "";
    private IPawnSeat? _offlinePlayerController;
    public bool isPawnMoving;
    private bool _isReachedHome;
    public int _possibleHighestPointMove = -1;

    public IReadOnlyList<int> AvailableMoves => _availableMoveForThisPawn;
    public bool IsReachedHome => _isReachedHome;
    public IPawnSeat? Seat => _offlinePlayerController;
    public Vector2 InitPosition => _initPosition;
    public bool IsHighlighted { get; private set; }

    /// <summary>The child shown round a movable pawn.</summary>
    public const string RingName = "MovableRing";

    private MatchBoardSettings Settings => _match.BoardSettings;
    private View Rt => _pawnRt ??= View;

    protected override void Awake()
    {
        PawnValue = 0;
        _pawnRt = View;
        _selectionButton = View.Button ??= new ButtonBehaviour();
        View.FocusGroup ??= FocusGroup;
        _initPosition = View.Position;
        _currentPlace = Settings.StartOutOfTheBoard ? null : path[0];
        _selectionButton.AddListener(EnableMovesPop);
        foreach (var cell in path.Distinct()) cell.onAddedCallback += OnPawnAdded;
    }

    protected override void OnDestroy()
    {
        foreach (var cell in path.Distinct()) cell.onAddedCallback -= OnPawnAdded;
    }

    protected override void Update()
    {
        if (View.ChildCount == 0) return;
        var picture = View.GetChild(0);
        picture.Position = Settings.pawnpos.XY();
        picture.Scale = Settings.pawnscale.XY();
    }

    /// <summary>Binds the pawn to its seat; on a start-on-board screen the pawn is placed on its entry cell.</summary>
    public void SetPlayerInfo(IPawnSeat obj, string player)
    {
        _offlinePlayerController = obj;
        Player = player;
        _movesPopUpManager?.SetPlayerController(obj);
        if (Settings.StartOutOfTheBoard)
        {
            _currentPlace = null;
            return;
        }

        var entry = path[0];
        _currentPlace = entry;
        Host.Tweens.Move(() => Rt.Position, p => Rt.Position = p, entry.GetAnchoredPosition(), 0)
            .SetEase(Ease.Linear).SetSnapping(true)
            .OnComplete(() =>
            {
                entry.AddPawnToThisCellForTerminateMode(this);
                entry.MoveThePawnsToShowBetter();
                _initPosition = Rt.Position;
            });
    }

    /// <summary>Whether the pawn may move <paramref name="diceValue"/> cells; a yes lists the value as available.</summary>
    public bool PawnCanMove(int diceValue)
    {
        if (diceValue == 6 && IsAtInitPosition())
        {
            _availableMoveForThisPawn.Add(6);
            return true;
        }

        var i = GetCurrentIndex();
        if (i < 0 || i + diceValue >= path.Length) return false;
        _availableMoveForThisPawn.Add(diceValue);
        return true;
    }

    public void ClearAvailableMoves() => _availableMoveForThisPawn.Clear();

    /// <summary>Applies a move of <paramref name="moveValue"/> cells, identically on every client.</summary>
    public void OnPawnClicked(int moveValue)
    {
        if (isPawnMoving) return;
        isPawnMoving = true;
        CustomLogger.ShowLog("Calling Pawn Clicked " + moveValue, this);
        onPawnClickCallback?.Invoke(moveValue);

        if (moveValue == 6 && IsAtInitPosition() && Settings.StartOutOfTheBoard)
        {
            _currentPlace = path[0];
            Host.Tweens.Move(() => Rt.Position, p => Rt.Position = p, path[0].GetAnchoredPosition(), EnterDuration)
                .SetEase(Ease.Linear).SetSnapping(true)
                .OnComplete(OnMoveCompleted);
            return;
        }

        var i = GetCurrentIndex();
        if (i == -1)
        {
            CustomLogger.ShowErrorLog("Unable to Take index", this);
            // A move that cannot start must not leave the pawn locked for the rest of the match.
            isPawnMoving = false;
            return;
        }
        if (moveValue < 1 || i + moveValue >= path.Length)
        {
            CustomLogger.ShowErrorLog($"Move of {moveValue} from index {i} leaves the path", this);
            isPawnMoving = false;
            return;
        }

        _currentPlace!.RemovePawnFromTheCell(this);
        PawnValue = 0;
        var sequence = Host.Tweens.Sequence();
        for (var k = 1; k <= moveValue; k++)
        {
            var cell = path[i + k];
            sequence.Append(Host.Tweens.Move(() => Rt.Position, p => Rt.Position = p, cell.GetAnchoredPosition(), StepDuration)
                .SetEase(Ease.Linear).SetSnapping(true)
                .OnComplete(() =>
                {
                    _currentPlace = cell;
                    PawnValue++;
                    inBetweenMovementCallBack?.Invoke();
                }));
        }
        sequence.OnComplete(OnMoveCompleted);
    }

    private void OnMoveCompleted()
    {
        if (_currentPlace is not null) Rt.Scale = Settings.whenInsideTheBoard.XY();
        // The cell may capture or set off a bomb, and then calls back OnPawnAdded.
        _currentPlace?.AddPawnToTheCell(this);
        _offlinePlayerController?.UpdatePlayerScore(PawnValue);
        PawnValue = 0;
        Rt.SetAsLastSibling();
    }

    private void OnPawnAdded(PawnController obj)
    {
        if (!ReferenceEquals(obj, this)) return;
        if (CheckPawnReachedHome())
        {
            CustomLogger.ShowLog("Reached Home......", this);
            _match.home_();
            kickedByThisPawn?.Invoke();
        }
        isPawnMoving = false;
        onPawnMoveCompleted?.Invoke();
    }

    /// <summary>True on the home cell; the first time, the seat earns the home bonus.</summary>
    public bool CheckPawnReachedHome()
    {
        if (!ReferenceEquals(_currentPlace, path[^1])) return false;
        if (!_isReachedHome)
        {
            _isReachedHome = true;
            _offlinePlayerController?.MutiplyPlayerScore();
            _offlinePlayerController?.PlayReachedHomeSound();
        }
        return true;
    }

    public bool IsHomeForThisCell(CellManager cell) => ReferenceEquals(cell, path[^1]) && !_isReachedHome;

    public CellManager? GetCurrentCell() => _currentPlace;

    public int GetCurrentIndex() => _currentPlace is null ? -1 : Array.IndexOf(path, _currentPlace);

    /// <summary>Requests a move: only the client that controls the seat sends it.</summary>
    public IEnumerator MovePawnBasedOnSelectedNumber(int number)
    {
        _offlinePlayerController?.PauseTimer();
        yield return new WaitForEndOfFrame();
        var seat = _offlinePlayerController;
        if (seat is null) yield break;
        var controlsSeat = Player == _match.LocalNickname
                           || _match.IsOfflineMode
                           || (seat.GetBotStatus() && _match.IsMasterClient);
        if (controlsSeat) _match.OnPawnClicked(pawnIndex, number, seat);
    }

    /// <summary>The tap handler: one available value moves at once, several open the pop-up.</summary>
    public void EnableMovesPop()
    {
        onThisPawnClicked?.Invoke(this);
        if (_availableMoveForThisPawn.Count == 1)
            StartRoutine(MovePawnBasedOnSelectedNumber(_availableMoveForThisPawn[0]));
        else
            _movesPopUpManager?.Show();
    }

    /// <summary>Requests the computer player's chosen move.</summary>
    public void DoBotMove()
    {
        if (_possibleHighestPointMove == -1)
        {
            if (_availableMoveForThisPawn.Count == 0) return;
            _possibleHighestPointMove = _availableMoveForThisPawn[0];
        }
        StartRoutine(MovePawnBasedOnSelectedNumber(_possibleHighestPointMove));
    }

    /// <summary>The best cell score reachable with an available move; the first move reaching it wins ties.</summary>
    public int GetHighestMoveValue()
    {
        _possibleHighestPointMove = -1;
        var i = GetCurrentIndex();
        if (i < 0) return 0;
        var best = 0;
        foreach (var m in _availableMoveForThisPawn)
        {
            var target = i + m;
            if (target < 0 || target >= path.Length) continue;
            var point = path[target].GetCellPoint(this);
            if (point <= best) continue;
            best = point;
            _possibleHighestPointMove = m;
        }
        return best;
    }

    /// <summary>Marks the pawn movable or not; only the device that plays a human seat can tap it.</summary>
    public void SetHighLight(bool value)
    {
        IsHighlighted = value;
        View.Find(RingName)?.SetActive(value);
        var seat = _offlinePlayerController;
        var playedHere = seat is not null && !seat.GetBotStatus() && (_match.IsOfflineMode || Player == _match.LocalNickname);
        if (_selectionButton is not null) _selectionButton.Interactable = value && playedHere;

        var onCell = _currentPlace is not null;
        if (value)
        {
            Rt.Scale = (onCell ? Settings.highlightInsideBoardScale : Settings.highlightScaleValue).XY();
            Rt.SetAsLastSibling();
        }
        else
        {
            Rt.Scale = onCell ? Settings.whenInsideTheBoard.XY() : Vector2.One;
        }
    }

    /// <summary>Sends a captured pawn back: to its yard, or walking back to its entry cell on a start-on-board screen.</summary>
    public void ResetToOriginalPos()
    {
        var i = GetCurrentIndex();
        if (i == -1)
        {
            CustomLogger.ShowErrorLog("Unable To Find Index while Resetting the Position!!!", this);
            return;
        }

        if (Settings.StartOutOfTheBoard)
        {
            Host.Tweens.Move(() => Rt.Position, p => Rt.Position = p, _initPosition, ReturnStepDuration)
                .SetSnapping(true)
                .OnComplete(() =>
                {
                    Rt.Position = _initPosition;
                    Rt.Scale = Vector2.One;
                    _currentPlace = null;
                    pawnKickedOut?.Invoke();
                });
            return;
        }

        PawnValue = 0;
        var sequence = Host.Tweens.Sequence();
        for (var k = i - 1; k >= 0; k--)
        {
            var cell = path[k];
            sequence.Append(Host.Tweens.Move(() => Rt.Position, p => Rt.Position = p, cell.GetAnchoredPosition(), ReturnStepDuration)
                .SetEase(Ease.Linear).SetSnapping(true)
                .OnComplete(() =>
                {
                    _currentPlace = cell;
                    PawnValue--;
                }));
        }
        sequence.OnComplete(() =>
        {
            _currentPlace = path[0];
            pawnKickedOut?.Invoke();
            Rt.Scale = Settings.whenInsideTheBoard.XY();
            path[0].AddPawnToThisCellForTerminateMode(this);
            _offlinePlayerController?.UpdatePlayerScore(PawnValue);
            PawnValue = 0;
        });
    }

    /// <summary>Takes the pawn off the board for good (its seat left or ran out of chances).</summary>
    public void DisableAll()
    {
        View.SetActive(false);
        _currentPlace?.RemovePawnFromTheCell(this);
        _currentPlace = null;
    }

    internal void RaiseKickedByThisPawn() => kickedByThisPawn?.Invoke();

    internal void SetBoardPosition(Vector2 position, Vector2 scale)
    {
        Rt.Position = position;
        Rt.Scale = scale;
    }

    private bool IsAtInitPosition() => Rt.Position == _initPosition;

    public override string ToString() => $"Pawn {playerIndex}/{pawnIndex} of {Player} at {GetCurrentIndex()}";
}
