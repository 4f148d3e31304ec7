using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Match.Bots;
using Ludo.Client.Match.Controller;
using Ludo.Client.Match.Panel;
using Ludo.Client.Match.Pawns;
using Ludo.Client.Rooms;
using Ludo.Engine.Elements;
using Ludo.Engine.Input;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Seats;

/// <summary>
/// One seat at the table: a colour, its four pawns and its panel. It carries the rules of a turn:
/// who may roll here, the six rule, which pawns may move, extra rolls, winning, handing the turn on,
/// and what a lapsed turn or a departure costs. Every client runs every seat from the same events.
/// </summary>
public sealed class OfflinePlayerController : Element, IPawnSeat, Rooms.Results.IResultSeat
{
    private const double RollAnimationSeconds = 0.5;
    private const double NoMoveDelay = 0.5;
    private const double TurnHandOverDelay = 1;

    public OfflinePlayerController(OfflineGameplay match, int screenSeat, PlayerInfoUIController panel, IReadOnlyList<PawnController> pawns)
    {
        Match = match;
        ScreenSeat = screenSeat;
        playerInfoUIController = panel;
        this.pawns = pawns.ToList();
    }

    public Func<OfflinePlayerController, bool>? playerWonCallback;
    public PlayerInfoUIController playerInfoUIController;
    public List<PawnController> pawns;
    public List<Picture> diceSprites = Enumerable.Range(1, 6).Select(v => Picture.Named(PictureNames.DiceFace(v))).ToList();
    public Picture starDice = Picture.Named(PictureNames.DiceIdle);
    private int _myIndex;
    private bool _canMoveAtleastOnePawn;
    private int _playerCanMove;
    private int _maxTurns = 3;
    private int _movesInTheList = -1;
    private readonly List<PawnController> _moveablePawn = new();
    private bool _hasExtraKillMove;
    public bool isBot;
    private bool _rolling;
    public bool canPlayTheGame = true;
    public bool stopTheGamePlay;
    private string _myPlayer = "";
    private bool _hasPlacedBomb;
    private int _sixCount;
    public string _userId = "";

    public OfflineGameplay Match { get; }

    /// <summary>Position on this client's screen: 0 is the local player's seat.</summary>
    public int ScreenSeat { get; }

    public string myPlayer
    {
        get => _myPlayer;
        set => _myPlayer = value;
    }

    public int HeldValue => _movesInTheList;
    public bool HasPlacedBomb => _hasPlacedBomb;
    public int PlayerCanMove => _playerCanMove;
    public int SixCount => _sixCount;
    public int RemainingChances => _maxTurns;
    public bool HasExtraMove => _hasExtraKillMove;
    public IReadOnlyList<PawnController> MoveablePawns => _moveablePawn;

    /// <summary>No value held and no pawn of this seat on the move: a new roll can be applied.</summary>
    public bool IsReadyForRoll => _movesInTheList == -1 && !_passingAfterNoMove && !pawns.Any(p => p.isPawnMoving);

    /// <summary>A roll moved nothing and the seat shows it for a moment before its turn ends (or it rolls again after a six):
    /// the room has already moved on from that roll, so nothing for this seat is judged until the pause is over.</summary>
    private bool _passingAfterNoMove;

    /// <summary>A value is held, its roll has been shown and no pawn is on the move: a pawn choice can be applied.</summary>
    public bool IsReadyForPawnChoice => _movesInTheList != -1 && !_rolling && !pawns.Any(p => p.isPawnMoving);

    /// <summary>The seat has ended its turn and hands it on shortly: nothing more is applied for this turn.</summary>
    public bool IsTurnEnding { get; private set; }
    public int PawnsHome => pawns.Count(p => p.IsReachedHome);

    /// <summary>For a seat that left or ran out of chances, how many seats had gone before it; -1 for a seat that stayed.</summary>
    public int GoneOrder { get; private set; } = -1;
    public int PlayerScore => playerInfoUIController.PlayerScore;
    public Picture? Avatar => playerInfoUIController.Avatar;

    internal GameRandom Random => Match.Random;
    private IRoomService Room => Match.Room;

    /// <summary>A human seat whose rolls and taps come from this device.</summary>
    public bool IsPlayedOnThisDevice =>
        !isBot && (_userId == Room.UserId || TempGameManager.instance?.selectedGameMode == SelectedGameMode.Offline);

    /// <summary>Whether this client sends the seat's actions: its own device, or the master client for a bot.</summary>
    public bool IsControlledHere => IsPlayedOnThisDevice || (isBot && Room.IsMasterClient);

    // --- set-up ---

    public void SetPlayer(int index, string playerName, string userId)
    {
        myPlayer = playerName;
        _myIndex = index;
        _userId = userId;
        for (var k = 0; k < pawns.Count; k++)
        {
            pawns[k].playerIndex = index;
            pawns[k].pawnIndex = k;
            pawns[k].SetPlayerInfo(this, playerName);
        }
        StartUpSetup();
    }

    public void StartUpSetup()
    {
        playerInfoUIController.SetPlayerInfo(this);
        playerInfoUIController.GetDice().AddListener(OnDiceClicked);
        DisablePlayer();
        foreach (var pawn in pawns)
        {
            pawn.onPawnClickCallback += OnPawnClicked;
            pawn.onPawnMoveCompleted += OnMovementCompleted;
            pawn.pawnKickedOut += ThisPawnKickedOut;
            pawn.kickedByThisPawn += KickedByThisPawn;
            pawn.onThisPawnClicked += OnPawnClickedCallback;
            pawn.inBetweenMovementCallBack += PlayStepSound;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var pawn in pawns)
        {
            pawn.onPawnClickCallback -= OnPawnClicked;
            pawn.onPawnMoveCompleted -= OnMovementCompleted;
            pawn.pawnKickedOut -= ThisPawnKickedOut;
            pawn.kickedByThisPawn -= KickedByThisPawn;
            pawn.onThisPawnClicked -= OnPawnClickedCallback;
            pawn.inBetweenMovementCallBack -= PlayStepSound;
        }
    }

    // --- turn ---

    /// <summary>The seat's turn starts (also for an extra roll).</summary>
    public void EnableDice()
    {
        IsTurnEnding = false;
        _hasPlacedBomb = false;
        playerInfoUIController.RestartTimer();
        playerInfoUIController.StartTimer();
        playerInfoUIController.SetPlayerDice(true);

        if (isBot && Room.IsMasterClient)
        {
            playerInfoUIController.SetBtnInteractable(false);
            StartRoutine(I_EnableBotMove());
            return;
        }
        if (!IsPlayedOnThisDevice)
        {
            playerInfoUIController.SetBtnInteractable(false);
            Match.PlayClip(SoundNames.OpponentTurn);
            return;
        }
        playerInfoUIController.SetBtnInteractable(true);
        // Space or Enter then rolls; a player typing a chat line keeps the field.
        Host.Focus.Offer(playerInfoUIController.Views.diceBtn);
        if (Host.Preferences.GetString(PreferenceKeys.Vibrate) == PreferenceKeys.On) Host.FindService<IDeviceServices>()?.Vibrate();
        Match.PlayClip(SoundNames.MyTurn);
    }

    /// <summary>
    /// Takes the seat to where the rules model has it, at once: pawns, score, chances and whether it still plays. Nothing
    /// is animated and nothing is sent; the match then gives the turn as the state says.
    /// </summary>
    public void RestoreFrom(Ludo.Rules.State.SeatState state)
    {
        for (var i = 0; i < pawns.Count && i < state.Pawns.Length; i++) pawns[i].PlaceAt(state.Pawns[i]);
        playerInfoUIController.UpdatePlayerScore(state.Score - playerInfoUIController.PlayerScore);
        _maxTurns = state.Chances;
        playerInfoUIController.MarkChancesLost(Ludo.Rules.State.SeatState.StartChances - state.Chances);
        if (state.CanPlay) return;
        canPlayTheGame = false;
        if (!state.IsGone) return;
        GoneOrder = state.GoneOrder;
        Match.NoteGoneOrder(state.GoneOrder);
        DisableAll();
    }

    /// <summary>The turn holder as the rules model left it: sixes in a row, the extra roll due, and a held value whose
    /// moves are offered again.</summary>
    public void RestoreTurn(int held, int sixCount, bool extraRoll)
    {
        _sixCount = sixCount;
        _hasExtraKillMove = extraRoll;
        if (held == -1)
        {
            EnableDice();
            return;
        }
        IsTurnEnding = false;
        playerInfoUIController.RestartTimer();
        playerInfoUIController.StartTimer();
        playerInfoUIController.SetPlayerDice(true);
        playerInfoUIController.SetBtnInteractable(false);
        playerInfoUIController.OnValueReceived(held);
        _movesInTheList = held;
        StartRoutine(SendMovesToPawn());
    }

    public void DisableDice()
    {
        playerInfoUIController.SetPlayerDice(false);
        playerInfoUIController.SetBtnInteractable(false);
    }

    public void DisableDiceInteraction() => playerInfoUIController.SetBtnInteractable(false);

    public void DisablePlayer()
    {
        DisableDice();
        foreach (var pawn in pawns) pawn.SetHighLight(false);
    }

    /// <summary>The dice button of a seat played on this device.</summary>
    public void OnDiceClicked()
    {
        if (!IsPlayedOnThisDevice || !canPlayTheGame) return;
        playerInfoUIController.SetBtnInteractable(false);
        // The die spins at the press; its value lands when the room has ordered the roll.
        playerInfoUIController.EnableAnimation();
        Match.RequestDiceRotate(Roll(), this);
    }

    private int Roll() => Match.inTestMode ? Match.NextTestRoll() : Random.Range(1, 7);

    /// <summary>Applies a rolled value on every client.</summary>
    public IEnumerator I_OnDiceClicked(int value)
    {
        if (_movesInTheList != -1)
        {
            CustomLogger.ShowErrorLog("Moves Are Already Received, Unable to Add this Move   " + value + "   Again!!!!   Value already in WE have is   " + _movesInTheList, this);
            yield break;
        }
        Match.PlayClip(SoundNames.DicePressed);
        playerInfoUIController.RestartTimer();
        playerInfoUIController.StartTimer();
        CustomLogger.ShowLog("Receiving Dice Click Callback and the Value   " + value, this);
        _hasExtraKillMove = false;
        playerInfoUIController.SetBtnInteractable(false);
        playerInfoUIController.EnableAnimation();
        // Hold the value at once so a second roll arriving during the animation is refused.
        _movesInTheList = value;
        _rolling = true;

        yield return new WaitForSeconds(RollAnimationSeconds);
        _rolling = false;
        playerInfoUIController.OnValueReceived(value);

        if (value == 6 && _sixCount == 2)
        {
            _sixCount = 0;
            _movesInTheList = -1;
            CustomLogger.ShowLog("Changed Move Due to 6 Six", this);
            Match.skip_();
            MoveCompleted();
            yield break;
        }
        if (value == 6)
        {
            _sixCount++;
            _hasExtraKillMove = true;
        }
        yield return SendMovesToPawn();
    }

    /// <summary>Finds the legal moves for the held value.</summary>
    public IEnumerator SendMovesToPawn()
    {
        _canMoveAtleastOnePawn = false;
        _moveablePawn.Clear();
        foreach (var pawn in pawns) pawn.ClearAvailableMoves();

        foreach (var pawn in pawns)
        {
            if (!pawn.PawnCanMove(_movesInTheList)) continue;
            _canMoveAtleastOnePawn = true;
            if (!_moveablePawn.Contains(pawn)) _moveablePawn.Add(pawn);
            pawn.SetHighLight(true);
        }

        if (isBot)
        {
            // A roll that moves nothing ends the bot's turn at once, on the master as everywhere: the room has moved on.
            if (!_canMoveAtleastOnePawn)
            {
                PassAfterNoMove();
                yield break;
            }
            if (!Room.IsMasterClient) yield break;
            yield return new WaitForSeconds(Random.Range(1, 5));
            ChooseBotPawn().DoBotMove();
            yield break;
        }

        if (!_canMoveAtleastOnePawn)
        {
            PassAfterNoMove();
            yield break;
        }
        if (_moveablePawn.Count == 1)
        {
            var only = _moveablePawn[0];
            only.OnPawnClicked(only.AvailableMoves[0]);
        }
        // Several movable pawns: the player taps one, or picks it with the arrow keys and Enter.
        else if (IsPlayedOnThisDevice)
        {
            Host.Focus.Offer(ReadingOrder.Sort(_moveablePawn.Select(p => p.View)).First());
        }
    }

    private void PassAfterNoMove()
    {
        _movesInTheList = -1;
        _passingAfterNoMove = true;
        Invoke(OnMovementCompleted, NoMoveDelay);
    }

    /// <summary>The computer's pick among the movable pawns: the best-scoring target, ties drawn at random.</summary>
    private PawnController ChooseBotPawn()
    {
        var best = new List<PawnController>();
        var highest = -1;
        foreach (var pawn in _moveablePawn)
        {
            var value = pawn.GetHighestMoveValue();
            CustomLogger.ShowLog("Highest value for this Pawn is " + value, this);
            if (value > highest)
            {
                highest = value;
                best.Clear();
                best.Add(pawn);
                CustomLogger.ShowLog("Now the Highest Value is   " + value, this);
            }
            else if (value == highest)
            {
                best.Add(pawn);
            }
        }
        CustomLogger.ShowLog("Highest Point Count" + best.Count + "   Highest Point is " + highest, this);
        if (best.Count > 1)
        {
            var index = Random.Range(0, best.Count);
            CustomLogger.ShowLog("If Part and the Random Index is    " + index, this);
            return best[index];
        }
        CustomLogger.ShowLog("Else Block..............", this);
        return best[0];
    }

    /// <summary>The computer's turn start: a short pause, then its roll.</summary>
    public IEnumerator I_EnableBotMove()
    {
        yield return new WaitForSeconds(Random.Range(0.5, 2.0));
        DoBotDiceRoll();
    }

    public void DoBotDiceRoll()
    {
        if (!canPlayTheGame) return;
        BotController.Instance.CalculateBotAndSendMove(pawns, out var candidates, Random);
        var value = candidates.Count == 0 ? Roll() : candidates[Random.Range(0, candidates.Count)];
        Match.RequestDiceRotate(value, this);
    }

    // --- pawn callbacks ---

    public void OnPawnClicked(int moveValue)
    {
        playerInfoUIController.RestartTimer();
        foreach (var pawn in pawns) pawn.SetHighLight(false);
        playerInfoUIController.RemoveDiceImageBasedOnPressedValue(moveValue);
        Match.PlayClip(SoundNames.PawnClicked);
    }

    public void OnPawnClickedCallback(PawnController obj)
    {
        foreach (var pawn in pawns)
            if (!ReferenceEquals(pawn, obj)) pawn.SetHighLight(false);
    }

    public void OnMovementCompleted() => MoveCompleted();

    public void MoveCompleted()
    {
        _passingAfterNoMove = false;
        if (Match.gameover) return;
        playerInfoUIController.RestartTimer();
        playerInfoUIController.StartTimer();
        foreach (var cell in pawns.Select(p => p.GetCurrentCell()).OfType<Board.CellManager>().Distinct())
            cell.MoveThePawnsToShowBetter();

        var won = false;
        switch (TempGameManager.instance?.selectedGameMode)
        {
            case SelectedGameMode.Terminate:
                if (Match.CheckPlayerWonForTerminateMode())
                {
                    playerInfoUIController.PauseTimer();
                    return;
                }
                break;
            case SelectedGameMode.Raid:
                won = pawns.Select(p => p.CheckPawnReachedHome()).ToList().Count(home => home) >= 2;
                break;
            default:
                won = pawns.Select(p => p.CheckPawnReachedHome()).ToList().All(home => home);
                break;
        }

        if (won)
        {
            CustomLogger.ShowErrorLog(myPlayer + "Won the Game", this);
            playerWonCallback?.Invoke(this);
            canPlayTheGame = false;
            if (Match.OnPlayerWon(this))
            {
                playerInfoUIController.PauseTimer();
                DisableDice();
                Match.EndDecidedMatch();
                return;
            }
            ClearAllAndSwitchTurn();
            return;
        }

        if (_hasExtraKillMove)
        {
            CustomLogger.ShowLog(myPlayer + " has Extra Moves", this);
            EnableDice();
            _movesInTheList = -1;
            return;
        }
        ClearAllAndSwitchTurn();
    }

    public void ClearAllAndSwitchTurn()
    {
        IsTurnEnding = true;
        _movesInTheList = -1;
        _sixCount = 0;
        _canMoveAtleastOnePawn = false;
        _playerCanMove = 0;
        playerInfoUIController.SetPlayerDice(false);
        playerInfoUIController.SetBtnInteractable(false);
        CustomLogger.ShowLog(myPlayer + "Completed The Movement   Now Switching the Turn!!!!!!!!!!!! ", this);
        playerInfoUIController.RestartTimer();
        _handOver = Invoke(SendFinishTurnWithDelay, TurnHandOverDelay);
    }

    /// <summary>The pending hand-over of a turn this seat has ended.</summary>
    private Engine.Scheduling.ScheduledTask? _handOver;

    public void SendFinishTurnWithDelay() => Match.OnTurnCompleted();

    /// <summary>The seat's turn lapsed: one chance lost; at none left the seat is out.</summary>
    public void ResetAllAndCompleteTheMove()
    {
        _movesInTheList = -1;
        _hasExtraKillMove = false;
        _hasPlacedBomb = true;
        // A lapse withdraws the offers, so no pawn can be moved out of turn.
        _moveablePawn.Clear();
        foreach (var pawn in pawns)
        {
            pawn.SetHighLight(false);
            pawn.ClearAvailableMoves();
        }
        _maxTurns--;
        playerInfoUIController.StartRoutine(playerInfoUIController.skip(_maxTurns));
        CustomLogger.ShowLog("Remaining Turns for the Player is" + _maxTurns, this);
        if (_maxTurns <= 0)
        {
            CustomLogger.ShowLog("You can't play Anymore!!!!!", this);
            canPlayTheGame = false;
            GoneOrder = Match.NextGoneOrder();
            if (GameManager.Instance.MyName == myPlayer) Match.ShowError("Match Ended \n You missed your Chances");
            DisableAll();
        }
        MoveCompleted();
    }

    /// <summary>The seat's player has left the room.</summary>
    public void OnPlayerLeft()
    {
        // Only the leaver's own turn is handed on, and only once: a roll still under way ends nothing more, and the turn of
        // a seat that stays is its own to end.
        StopAllRoutines();
        if (ReferenceEquals(Match.GetCurrentPlayer(), this) && _handOver is not { IsPending: true }) ClearAllAndSwitchTurn();
        if (GoneOrder < 0) GoneOrder = Match.NextGoneOrder();
        canPlayTheGame = false;
        stopTheGamePlay = false;
        playerInfoUIController.ResetPlayerScoreIfThePlayerLeftTheGame();
        DisableAll();
    }

    public void ThisPawnKickedOut()
    {
        CustomLogger.ShowLog("Your Pawn Removed", this);
        Match.PlayClip(SoundNames.PawnKickedOut);
    }

    public void KickedByThisPawn()
    {
        CustomLogger.ShowLog("Your Pawn Removed Other Pawn", this);
        if (_sixCount > 0) _sixCount--;
        _hasExtraKillMove = true;
    }

    public void DisableAll()
    {
        playerInfoUIController.DisableAll();
        foreach (var pawn in pawns) pawn.DisableAll();
    }

    /// <summary>Stops everything the seat was waiting for: the match is over.</summary>
    public void StopPlaying()
    {
        canPlayTheGame = false;
        StopAllRoutines();
        CancelInvokes();
        DisablePlayer();
        playerInfoUIController.RestartTimer();
    }

    // --- accessors ---

    public bool GetBotStatus() => isBot;
    public PlayerInfoUIController GetPlayerUiInfo() => playerInfoUIController;
    public string GetUserId() => _userId;
    public bool GetIsLocalPlayer() => GameManager.Instance.MyName == myPlayer;
    public void EnableBot(bool value) => isBot = value;

    public void ReduceSixCountByOne()
    {
        if (_sixCount > 0) _sixCount--;
    }

    public void UpdatePawnIndex()
    {
        for (var k = 0; k < pawns.Count; k++)
        {
            pawns[k].pawnIndex = k;
            pawns[k].playerIndex = _myIndex;
        }
    }

    public void DisablePlayerUIIfHeLeftTheGame()
    {
        playerInfoUIController.Views.Root.SetActive(false);
        foreach (var pawn in pawns) pawn.View.SetActive(false);
    }

    // --- IPawnSeat ---

    void IPawnSeat.UpdatePlayerScore(int scoreToAdd) => playerInfoUIController.UpdatePlayerScore(scoreToAdd);
    void IPawnSeat.MutiplyPlayerScore() => playerInfoUIController.MutiplyPlayerScore();
    void IPawnSeat.PlayReachedHomeSound() => Match.PlayClip(SoundNames.ReachedHome);
    void IPawnSeat.PauseTimer() => playerInfoUIController.PauseTimer();

    private void PlayStepSound() => Match.PlayClip(SoundNames.InBetweenMovement);

    public override string ToString() => $"Seat {ScreenSeat} {myPlayer} ({_userId})";
}
