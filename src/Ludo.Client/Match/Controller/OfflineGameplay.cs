using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Client.Common;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Bots;
using Ludo.Client.Match.Panel;
using Ludo.Client.Match.Pawns;
using Ludo.Client.Match.Records;
using Ludo.Rules.Records;
using Ludo.Client.Match.Seats;
using Ludo.Client.Rooms;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;
using Ludo.Engine.Routines;
using Ludo.Client.Common.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Match.Controller;

/// <summary>
/// Runs one match on the game screen, online or offline: seats the players so each client sees
/// itself first, starts the match, keeps the turn order and the match clock, decides the end, ranks
/// the seats and shows the result. It is the single sender and receiver of the match events.
/// </summary>
public sealed partial class OfflineGameplay : Element, IPawnMatch
{
    public const string StartTimeProperty = "StartTime";
    private const double PublicRoomStartDelay = 8;
    private const double BannerSeconds = 1.5;

    public static OfflineGameplay? instance;

    private readonly MatchViews _views;

    public OfflineGameplay(MatchBoardSettings boardSettings, MatchViews views, ErrorPanelController errorPanel, IMatchResultScreen? resultScreen)
    {
        BoardSettings = boardSettings;
        _views = views;
        errorPanelController = errorPanel;
        wonUI = resultScreen;
        waitingForPlayersPanel = views.waitingForPlayersPanel;
    }

    public bool inTestMode;
    public int sixCount;
    public ErrorPanelController errorPanelController;
    public Engine.Views.View waitingForPlayersPanel;
    private List<OfflinePlayerController> _playersWonList = new();
    public IMatchResultScreen? wonUI;
    private int _numberOfPlayerSelected;
    public List<OfflinePlayerController> OfflinePlayerControllers = new();
    public event Action<int, int, OfflinePlayerController>? onPawnClickedCallback;
    public event Action<int, OfflinePlayerController>? onDiceRotateCallback;
    private OfflinePlayerController? _currentPlayerTurn;
    private int _currentPlayerTurnIndex = -1;
    private int _myIndex = -1;
    private bool _startTimer;
    private double _timerIncrementValue;
    private double _timerDecrementValue;
    private double _startTime;
    public double twoPlayerMatchTimer = 480;
    public double fourPlayerMatchTimer = 600;
    public double timer = 900;
    public List<OfflinePlayerController> orderedOfflinePlayerControllers = new();
    private bool _playerHavingAMove;
    public bool gameover;
    public bool networkIssue;
    public string winamount = "";
    private bool _closingManually;
    private bool _resultShown;
    private double? _clockEndedAt;

    public MatchBoardSettings BoardSettings { get; }
    public bool StartOutOfTheBoard => BoardSettings.StartOutOfTheBoard;
    public MatchLog MatchLog { get; } = new();

    public IRoomService Room => Host.GetService<IRoomService>();
    internal GameRandom Random => Host.FindService<GameRandom>() ?? FallbackRandom;
    // A host that registers none gets a fixed sequence rather than the process's own chance.
    private static readonly GameRandom FallbackRandom = new(seed: 0);

    public bool IsClockRunning => _startTimer;
    public double SecondsLeft => _timerDecrementValue;
    public double SecondsElapsed => _timerIncrementValue;
    public OfflinePlayerController? CurrentTurn => _currentPlayerTurn;
    public IReadOnlyList<OfflinePlayerController> Ranking => _playersWonList;
    public int MyRank { get; private set; } = -1;
    public bool IsStarted { get; private set; }
    public bool ResultShown => _resultShown;
    public string TimerTextValue => _views.timerText.Text?.Value ?? "";

    // --- IPawnMatch ---
    public string LocalNickname => Room.NickName;
    public bool IsOfflineMode => TempGameManager.instance?.selectedGameMode == SelectedGameMode.Offline;
    public bool IsMasterClient => Room.IsMasterClient;

    /// <summary>Played on this device alone (an offline match, the computer's autoplay): no room, no room's dice.</summary>
    public bool IsLocalMatch => IsOfflineMode || Room.OfflineMode;

    /// <summary>A seat's roll goes through the dice callback, like a pawn choice through the pawn callback.</summary>
    internal void RequestDiceRotate(int value, OfflinePlayerController seat) => onDiceRotateCallback?.Invoke(value, seat);

    void IPawnMatch.OnPawnClicked(int pawnIndex, int moveValue, IPawnSeat seat)
    {
        if (seat is OfflinePlayerController controller) onPawnClickedCallback?.Invoke(pawnIndex, moveValue, controller);
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        errorPanelController.Bind(this);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref instance, this);
        if (!HasHost) return;
        var room = Host.FindService<IRoomService>();
        if (room is not null)
        {
            room.EventReceived -= OnRoomEvent;
            room.RoomPropertiesUpdated -= OnRoomPropertiesUpdate;
            room.PlayerLeft -= OnPlayerLeftRoom;
            room.LeftRoom -= OnLeftRoom;
        }
        if (Host.FindService<IDeviceServices>() is { } device) device.BackgroundChanged -= OnApplicationPause;
    }

    /// <summary>Binds the board's four screen seats; called by the game screen before the first frame.</summary>
    public void SetSeats(IEnumerable<OfflinePlayerController> seats) => OfflinePlayerControllers = seats.ToList();

    protected override void Start()
    {
        // 1. Sound and background keep-alive.
        if (Host.Preferences.GetString(PreferenceKeys.Sound) == PreferenceKeys.Off && Host.FindService<IAudioPlayer>() is { } audio) audio.Muted = true;
        var room = Room;
        room.KeepAliveInBackground = 0;
        room.EventReceived += OnRoomEvent;
        room.RoomPropertiesUpdated += OnRoomPropertiesUpdate;
        room.PlayerLeft += OnPlayerLeftRoom;
        room.LeftRoom += OnLeftRoom;
        if (Host.FindService<IDeviceServices>() is { } device)
        {
            device.BackgroundChanged += OnApplicationPause;
            device.KeepAwake = true;
        }

        // 2.
        var game = GameManager.Instance;
        CustomLogger.ShowErrorLog("Player ID " + game.MyPlayerId, this);
        CustomLogger.ShowErrorLog("Player Name " + game.MyName, this);
        waitingForPlayersPanel.SetActive(true);
        _playersWonList = new List<OfflinePlayerController>();
        onPawnClickedCallback += OnPawnClicked;
        onDiceRotateCallback += OnDiceRotate;

        // 3. Every client sorts the same setup the same way.
        var setup = TempGameManager.instance ?? throw new InvalidOperationException("The game screen needs the match setup.");
        var sorted = setup.playersInfo.OrderBy(p => p.userId, StringComparer.CurrentCulture).ToList();
        setup.playersInfo.Clear();
        setup.playersInfo.AddRange(sorted);
        _myIndex = setup.playersInfo.FindIndex(p => p.userId == game.MyPlayerId);
        CustomLogger.ShowErrorLog("Stored player id " + Host.Preferences.GetString(PreferenceKeys.PlayerId), this);
        CustomLogger.ShowErrorLog("My player id " + game.MyPlayerId, this);
        CustomLogger.ShowErrorLog("Room user id " + room.UserId, this);

        var n = setup.numberOfPlayers;
        if (_myIndex < 0 || n < 2 || n > 4 || setup.playersInfo.Count < n || setup.playersInfo.Select(p => p.userId).Distinct().Count() != setup.playersInfo.Count)
        {
            // Seating needs exactly one entry for this player and distinct ids.
            CustomLogger.ShowErrorLog($"The match cannot be seated: table of {n}, {setup.playersInfo.Count} entries, local entry {_myIndex}", this);
            waitingForPlayersPanel.SetActive(false);
            gameover = true;
            ShowError("This match could not be started.\nPlease go back and try again.");
            return;
        }

        // 4. Table size.
        _numberOfPlayerSelected = n;
        if (n == 4)
        {
            timer = fourPlayerMatchTimer;
        }
        else if (n == 3)
        {
            // The three seats sit on board quarters 0, 1, 2 for everyone: each screen turns that board so that its own seat
            // comes first, which leaves empty the quarter just before its own.
            DropSeat((3 - _myIndex + 4) % 4);
        }
        else
        {
            DropSeat(1);
            DropSeat(2);
            timer = twoPlayerMatchTimer;
        }

        // 5. Seating: this client's player at screen seat 0, the others after it in user-id order.
        for (var k = 0; k < n; k++)
        {
            var entry = setup.playersInfo[(_myIndex + k) % n];
            var seat = OfflinePlayerControllers[k];
            seat.isBot = entry.isBot;
            seat.SetPlayer(entry.playerIndex, entry.playerName, entry.userId);
        }

        // 6. Turn order and event seat numbers.
        // Ordinal, so that clients in different cultures agree on the order.
        orderedOfflinePlayerControllers = OfflinePlayerControllers.OrderBy(s => s._userId, StringComparer.Ordinal).ToList();

        // A crash from here on can be rejoined: the next start asks the room server for this seat.
        if (!IsOfflineMode && room is IMatchmakingService { RoomName: { } roomName })
        {
            Host.Preferences.SetString(PreferenceKeys.MatchRoom, roomName);
            Host.Preferences.Save();
        }

        // 7. A rejoined match goes on from the room's log; any other starts.
        if (setup.Rejoin is { } rejoin)
        {
            setup.Rejoin = null;
            RebuildFrom(rejoin);
        }
        else if (game.PrivateRoomSelected) StartGame();
        else
        {
            Invoke(StartGame, PublicRoomStartDelay);
            StartRoutine(CountDownToStart(PublicRoomStartDelay));
        }

        NoteCommitment(room.RoomProperties);
        if (room.RoomProperties.TryGetValue(Ludo.RoomProtocol.RoomPresence.AwayProperty, out var away)) ShowAway(away);
        // What the room ordered while this screen was still loading (the first turn, even moves) comes first.
        if (room is IMatchEventSource source)
            foreach (var held in source.TakeMatchEvents()) OnRoomEvent(held.Code, held.Payload, held.Sender);
    }

    private void DropSeat(int position)
    {
        var seat = OfflinePlayerControllers[position];
        seat.DisableAll();
        OfflinePlayerControllers.RemoveAt(position);
    }

    private IEnumerator CountDownToStart(double seconds)
    {
        var until = Time + seconds;
        while (!IsStarted && Time < until)
        {
            if (_views.waitingText is { } text) ClientText.Set(text, Key("match.starts_in", Math.Ceiling(until - Time)));
            yield return null;
        }
    }

    /// <summary>Starts the match: the master gives the first turn and writes the start time.</summary>
    public void StartGame()
    {
        if (IsStarted || gameover) return;
        IsStarted = true;
        var room = Room;
        if (room.IsMasterClient)
        {
            var setup = TempGameManager.instance!;
            var me = setup.playersInfo[_myIndex];
            // Ahead of the first turn, which the room's referee starts the match from.
            SeatListing.Publish(room, SeatListing.Build(setup.playersInfo, setup.selectedGameMode, !StartOutOfTheBoard, GameManager.Instance.BotWinLogic));
            Send((int)GameplayValues.SetTurn, new EventData().Set("turn", me.userId));
            _startTime = room.ServerTime;
            _startTimer = true;
            room.SetRoomProperties(new Dictionary<string, object> { [StartTimeProperty] = _startTime });
        }
        else if (room.RoomProperties.TryGetValue(StartTimeProperty, out var value) &&
                 double.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var start))
        {
            _startTime = start;
            _startTimer = true;
        }
        waitingForPlayersPanel.SetActive(false);
    }

    private void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object> changed)
    {
        NoteCommitment(changed);
        if (changed.TryGetValue(Ludo.RoomProtocol.RoomPresence.AwayProperty, out var away)) ShowAway(away);
        if (_startTimer || gameover || !changed.TryGetValue(StartTimeProperty, out var value)) return;
        if (value is double d) _startTime = d;
        else if (value is float f) _startTime = f;
        else if (!double.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out _startTime)) return;
        _startTimer = true;
    }

    /// <summary>Gives the turn to the seat with this user id.</summary>
    public void EnablePlayerBasedOnIndex(string userID)
    {
        foreach (var seat in orderedOfflinePlayerControllers)
        {
            seat.DisableDice();
            seat.playerInfoUIController.RestartTimer();
        }
        _playerHavingAMove = !ClockOver(Room.ServerTime - _startTime) || !_startTimer || _turnOwedAfterClockEnd;
        _turnOwedAfterClockEnd = false;
        // A new turn: whatever was awaited from the room for the last one has been decided.
        _awaitingEcho.Clear();
        _currentPlayerTurnIndex = orderedOfflinePlayerControllers.FindIndex(s => s._userId == userID);
        if (_currentPlayerTurnIndex < 0)
        {
            CustomLogger.ShowErrorLog("No seat has the user id " + userID, this);
            return;
        }
        _currentPlayerTurn = orderedOfflinePlayerControllers[_currentPlayerTurnIndex];
        _currentPlayerTurn.EnableDice();
        CustomLogger.ShowLog("Now    " + _currentPlayerTurn.myPlayer + "   Turn", this);
    }

    /// <summary>Called by a seat one second after it ended its turn.</summary>
    public void OnTurnCompleted()
    {
        if (!_startTimer) return;
        _playerHavingAMove = false;
        foreach (var seat in orderedOfflinePlayerControllers)
        {
            seat.DisableDice();
            seat.playerInfoUIController.RestartTimer();
        }
        if (SeatsStillPlaying > 1)
        {
            if (!gameover) SwitchTurn();
        }
        else if (!gameover)
        {
            ShowWonUI();
        }
    }

    public void SwitchTurn()
    {
        var count = orderedOfflinePlayerControllers.Count;
        for (var step = 1; step <= count; step++)
        {
            var seat = orderedOfflinePlayerControllers[(_currentPlayerTurnIndex + step + count) % count];
            if (!seat.canPlayTheGame) continue;
            EnablePlayerBasedOnIndex(seat._userId);
            return;
        }
    }

    public OfflinePlayerController? GetCurrentPlayer() => _currentPlayerTurn;

    private int SeatsStillPlaying
    {
        get
        {
            var count = 0;
            foreach (var seat in OfflinePlayerControllers)
                if (seat.canPlayTheGame) count++;
            return count;
        }
    }

    /// <summary>Records a finished seat; answers whether that decides the match.</summary>
    public bool OnPlayerWon(OfflinePlayerController obj)
    {
        if (!OfflinePlayerControllers.Contains(obj)) return false;
        if (!_playersWonList.Contains(obj)) _playersWonList.Add(obj);
        var setup = TempGameManager.instance;
        var size = setup?.numberOfPlayersEnum;
        if (size is not (NumberOfPlayers.FourPlayers or NumberOfPlayers.TwoPlayers)) return false;
        return setup!.selectedGameMode == SelectedGameMode.TeamBattle || _playersWonList.Count > 1;
    }

    /// <summary>A decided match ends at once.</summary>
    public void EndDecidedMatch()
    {
        if (gameover) return;
        StopEverySeat();
        ShowWonUI();
    }

    public bool CheckPlayerWonForTerminateMode() => SeatsStillPlaying <= 1;

    protected override void Update()
    {
        DrainInbox();
        if (!_startTimer) return;
        var room = Room;
        _timerIncrementValue = room.ServerTime - _startTime;
        _timerDecrementValue = timer - _timerIncrementValue;

        if (room.InRoom)
        {
            var timeUp = ClockOver(_timerIncrementValue) && !_playerHavingAMove;
            if (timeUp || SeatsStillPlaying < 2)
            {
                CustomLogger.ShowLog("Timer Over ", this);
                if (timeUp) _clockEndedAt = _timerIncrementValue;
                _startTimer = false;
                SetTimerText("00:00");
                StopEverySeat();
                if (!gameover) ShowWonUI();
                return;
            }
            if (_timerDecrementValue > 0)
            {
                var left = (int)Math.Floor(_timerDecrementValue);
                SetTimerText($"{left / 60:00}:{left % 60:00}");
            }
        }

        CheckNetwork();
    }

    private void CheckNetwork()
    {
        var reachable = Host.FindService<IDeviceServices>()?.IsNetworkReachable ?? true;
        if (!reachable)
        {
            networkIssue = true;
            ShowError(NetworkMessage);
        }
        else if (networkIssue)
        {
            networkIssue = false;
            errorPanelController.Hide();
        }
    }

    public const string NetworkMessage = "You need Good Internet Connection to continue the Gameplay!!!";
    public const string ConnectionLostMessage = "You lost the connection to the match";
    public const string MatchLostMessage = "The match was lost: the game server restarted.";

    private void SetTimerText(string value)
    {
        if (_views.timerText.Text is { } text) text.Value = value;
    }

    private void StopEverySeat()
    {
        foreach (var seat in OfflinePlayerControllers) seat.StopPlaying();
    }

    /// <summary>Seconds a client in a room waits past its own clock's end for the room's before it goes by its own.</summary>
    public const double RoomClockEndGraceSeconds = 10;

    /// <summary>The room's referee ran the match clock out (its ordered event was applied here).</summary>
    private bool _roomClockEnded;

    /// <summary>The room's clock end came after a turn had ended here but before its hand-over: the room handed that turn on
    /// at the event that ended it, so the next seat still plays its turn.</summary>
    private bool _turnOwedAfterClockEnd;

    /// <summary>
    /// Whether the match clock has run out. In a refereed room (one that committed to its dice) only the referee's ordered
    /// clock end counts, so that every client ends at the same event however far apart their clocks are. In a room without
    /// a referee this client's own clock counts once the room's end has not come well after it; offline it decides alone.
    /// </summary>
    private bool ClockOver(double elapsed)
    {
        if (_roomClockEnded) return true;
        if (Room.OfflineMode) return elapsed > timer;
        return !IsRefereed && elapsed > timer + RoomClockEndGraceSeconds;
    }

    /// <summary>The room's clock end is applied.</summary>
    private void OnRoomClockEnded()
    {
        if (_roomClockEnded) return;
        _roomClockEnded = true;
        _turnOwedAfterClockEnd = _currentPlayerTurn is { IsTurnEnding: true };
        if (_startTimer) _startTime = Math.Min(_startTime, Room.ServerTime - timer);
    }

    /// <summary>Ends the match and shows the ranking on the result screen.</summary>
    public void ShowWonUI()
    {
        if (_resultShown) return;
        _resultShown = true;
        ForgetMatchRoom();
        gameover = true;
        _startTimer = false;
        _views.loader.SetActive(false);
        StopEverySeat();

        // As the rules model ranks: seats that stayed by score, equal scores by pawns home, then by user id, so every client
        // ranks alike; after them the seats that left or ran out of chances, the later one went the higher.
        var ranked = OfflinePlayerControllers.Where(s => !s.stopTheGamePlay).ToList();
        _playersWonList = ranked.Where(s => s.GoneOrder < 0)
            .OrderByDescending(s => s.PlayerScore)
            .ThenByDescending(s => s.PawnsHome)
            .ThenBy(s => s._userId, StringComparer.Ordinal)
            .Concat(ranked.Where(s => s.GoneOrder >= 0).OrderByDescending(s => s.GoneOrder))
            .ToList();
        var place = _playersWonList.FindIndex(s => s._userId == GameManager.Instance.MyPlayerId);
        MyRank = place;
        wonUI?.ShowWonUI(_playersWonList);

        var prices = Host.FindService<Rooms.Results.IPrizeTable>();
        string prize;
        if (place == -1 || IsOfflineMode)
        {
            // An offline match is played for nothing: no place carries a prize.
            prize = "0";
            winamount = "0";
        }
        else
        {
            winamount = prices?.PriceText(place) ?? "";
            prize = place < _playersWonList.Count - 1 ? winamount : "0";
        }
        wonUI?.SetMyWonInfo(place, prize);
        CustomLogger.ShowLog("My Index is " + place, this);
        if (GameManager.Instance.Replaying)
        {
            // A replay shows the check of an online log, as the match's own result screen did.
            if (DiceCommitment is not null) wonUI?.ShowDiceCheck(DiceCheck);
        }
        else if (IsLocalMatch) Host.FindService<IMatchArchive>()?.Save(BuildRecord(seed: null));
        // Online the room's seed settles the dice; it comes with the room's last event, or has come already.
        else wonUI?.ShowDiceCheck(DiceCheck);
    }

    private int _goneCount;

    /// <summary>The order of the next seat to leave or run out of chances (0 for the first).</summary>
    internal int NextGoneOrder() => _goneCount++;

    /// <summary>A rebuilt seat went as the <paramref name="order"/>-th: later departures come after it.</summary>
    internal void NoteGoneOrder(int order) => _goneCount = Math.Max(_goneCount, order + 1);

    /// <summary>Seats the room keeps for a player who dropped show "reconnecting" until the player is back or gone.</summary>
    private void ShowAway(object? value)
    {
        var away = Ludo.RoomProtocol.RoomPresence.Parse(value);
        foreach (var seat in OfflinePlayerControllers) seat.playerInfoUIController.ShowReconnecting(seat.canPlayTheGame && away.Contains(seat._userId));
    }

    /// <summary>
    /// Rejoined: the board as the room's log has it, through the rules model, with no walk or roll played again; the turn
    /// holder's turn goes on from there, and what the room sends from now on is played as usual.
    /// </summary>
    private void RebuildFrom(MatchRecord record)
    {
        IsStarted = true;
        waitingForPlayersPanel.SetActive(false);
        var room = Room;
        if (room.RoomProperties.TryGetValue(StartTimeProperty, out var value) &&
            double.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var start))
        {
            _startTime = start;
            _startTimer = true;
        }
        DiceCommitment ??= record.Commitment;
        if (record.TrySetup() is not { } setup)
        {
            CustomLogger.ShowErrorLog("The room's log has no playable table; the board cannot be rebuilt", this);
            return;
        }
        var state = Ludo.Rules.State.MatchState.Start(setup);
        foreach (var e in record.Events)
        {
            MatchLog.Add(new MatchLogEntry(e.Code, e.Payload, e.Sender, false, e.Time, true, null, e.SenderIsMaster, e.SenderIsRoom));
            if (Ludo.Rules.Wire.MatchEventCodec.Decode(e.Code, e.Payload).Event is not { } matchEvent) continue;
            var sender = e.SenderIsRoom ? Ludo.Rules.Events.Sender.Room : Ludo.Rules.Events.Sender.Player(e.Sender, e.SenderIsMaster);
            var (applied, refusal) = Ludo.Rules.Rules.MatchRules.TryApply(state, matchEvent, sender);
            if (refusal is not null)
            {
                CustomLogger.ShowErrorLog($"The room's log does not replay at event {e.Sequence}: {refusal}", this);
                break;
            }
            state = applied!.State;
        }
        for (var i = 0; i < orderedOfflinePlayerControllers.Count && i < state.Seats.Length; i++)
            orderedOfflinePlayerControllers[i].RestoreFrom(state.Seats[i]);
        if (state.ClockEnded && _startTimer) _startTime = Math.Min(_startTime, room.ServerTime - timer);
        CustomLogger.ShowLog($"Rejoined the match: the board is rebuilt from {record.Events.Count} events ({state})", this);
        RejoinedFrom = record.Events.Count;
        if (state.IsOver)
        {
            // Over while this player was away: the log carries the seed already.
            if (record.Seed is { } seed) OnDiceSeedRevealed(seed);
            ShowWonUI();
            return;
        }
        if (state.Turn < 0) return;
        foreach (var seat in orderedOfflinePlayerControllers)
        {
            seat.DisableDice();
            seat.playerInfoUIController.RestartTimer();
        }
        _currentPlayerTurnIndex = state.Turn;
        _currentPlayerTurn = orderedOfflinePlayerControllers[state.Turn];
        _playerHavingAMove = timer - (room.ServerTime - _startTime) >= 0 || !_startTimer;
        _currentPlayerTurn.RestoreTurn(state.Held, state.SixCount, state.ExtraRoll);
    }

    /// <summary>The commitment to the room's dice seed, as the room's properties carried it when the match started.</summary>
    public string? DiceCommitment { get; private set; }

    /// <summary>The room's dice seed once it was revealed (hex); null before.</summary>
    public string? RevealedSeed { get; private set; }

    /// <summary>The number of the room's events the board was rebuilt from when this client rejoined; -1 for a match played
    /// from its start.</summary>
    public int RejoinedFrom { get; private set; } = -1;

    /// <summary>The check of this match's log once the room revealed its seed; null before.</summary>
    public MatchCheck? DiceCheck { get; private set; }

    /// <summary>This client's log of the match in the room's format (see <see cref="ClientMatchRecord"/>).</summary>
    public MatchRecord BuildRecord(string? seed)
    {
        var setup = TempGameManager.instance!;
        var ranking = _resultShown ? _playersWonList.Select(s => s._userId) : null;
        return ClientMatchRecord.Build(setup.RoomNumber, setup.selectedGameMode, !StartOutOfTheBoard, setup.playersInfo, DiceCommitment,
            MatchLog.Entries, seed, ranking, IsLocalMatch, _clockEndedAt, timer);
    }

    private void NoteCommitment(IReadOnlyDictionary<string, object> properties)
    {
        // The first one seen is kept: the room lets no member change it, and a later one could only be another match's.
        if (DiceCommitment is null && properties.TryGetValue(Ludo.RoomProtocol.MatchDice.CommitmentProperty, out var value) && value is string text)
            DiceCommitment = text;
    }

    /// <summary>The room revealed its seed: every person's roll of this match is checked against it and the commitment.</summary>
    private void OnDiceSeedRevealed(string seed)
    {
        if (DiceCheck is not null) return;
        RevealedSeed = seed;
        var record = BuildRecord(seed);
        // Who might send what was the room's referee's to judge, event by event; here every event counts as the room's,
        // so that a master that changed hands does not hide the dice.
        DiceCheck = MatchRecordCheck.Check(record with
        {
            Events = record.Events.Select(e => e with { Sender = "", SenderIsMaster = true, SenderIsRoom = true }).ToList(),
        });
        foreach (var line in DiceCheck.Lines()) CustomLogger.ShowLog("Dice check: " + line, this);
        if (!DiceCheckLine.IsGood(DiceCheck)) CustomLogger.ShowErrorLog("The room's dice did not pass the check: " + DiceCheck.DiceFailure + " " + DiceCheck.RulesFailure, this);
        if (!GameManager.Instance.Replaying) Host.FindService<IMatchArchive>()?.Save(record);
        if (_resultShown) wonUI?.ShowDiceCheck(DiceCheck);
    }

    // --- banners ---

    public void skip_() => StartRoutine(ShowBanner(_views.skipbox));
    public void home_() => StartRoutine(ShowBanner(_views.homebox));
    public IEnumerator skip() => ShowBanner(_views.skipbox);
    public IEnumerator home() => ShowBanner(_views.homebox);

    private static IEnumerator ShowBanner(Engine.Views.View banner)
    {
        banner.SetActive(true);
        banner.SetAsLastSibling();
        yield return new WaitForSeconds(BannerSeconds);
        banner.SetActive(false);
    }

    public void ShowError(string reason) => errorPanelController.ShowErrorPanel(reason);

    public void PlayClip(string clip)
    {
        if (Host.FindService<IAudioPlayer>() is { } audio) audio.PlayOneShot(clip);
    }

    internal int NextTestRoll()
    {
        if (sixCount < 2)
        {
            sixCount++;
            return 6;
        }
        sixCount = 0;
        return Random.Range(1, 6);
    }

    // --- leaving ---

    /// <summary>Nothing to rejoin once the result is in or the player chose to leave.</summary>
    private void ForgetMatchRoom()
    {
        if (Host.Preferences.GetString(PreferenceKeys.MatchRoom).Length == 0) return;
        Host.Preferences.SetString(PreferenceKeys.MatchRoom, "");
        Host.Preferences.Save();
    }

    public void OnClick_HomeBtn()
    {
        // Out of the room already (a lost connection), the seat may still wait: the next start offers it.
        if (Room.InRoom) ForgetMatchRoom();
        _closingManually = false;
        if (Room.InRoom) Room.LeaveRoom();
        else TempGameManager.instance?.LoadSceneBasedOnAddedIndex("menu");
    }

    public void menu()
    {
        if (Room.InRoom) ForgetMatchRoom();
        _closingManually = true;
        if (Room.InRoom)
        {
            _views.loader.SetActive(true);
            Room.LeaveRoom();
        }
        else
        {
            TempGameManager.instance?.LoadSceneBasedOnAddedIndex("menu");
        }
    }

    private void OnLeftRoom()
    {
        if (!gameover)
        {
            _views.loader.SetActive(false);
            gameover = true;
            _startTimer = false;
            StopEverySeat();
            if (_closingManually)
            {
                ShowError("You Quit the Match");
                return;
            }
            // The panel's close then leads to the menu: this client is out of the room.
            switch (Room.LastRoomExit)
            {
                case RoomExit.ConnectionLost or RoomExit.SeatExpired:
                    ShowError(ConnectionLostMessage);
                    return;
                case RoomExit.RoomLost:
                    ShowError(MatchLostMessage);
                    return;
            }
            if (networkIssue)
            {
                ShowError(NetworkMessage);
                return;
            }
        }
        menu();
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        // A refereed room orders every departure as its own event (30), which a screen that was still loading receives as
        // well; the notice itself is not in the room's log, so a screen that started after it would never see it.
        if (IsRefereed) return;
        if (_inbox.Count == 0) MarkHead();
        _inbox.Enqueue((DepartureInOrder, new EventData(), player));
        DrainInbox();
    }

    /// <summary>The room judges this match: it committed to its dice, and it orders the departures and the clock's end.</summary>
    private bool IsRefereed => !Room.OfflineMode && DiceCommitment is not null;

    /// <summary>User ids whose departure this board has applied: a room's event and its notice never count twice.</summary>
    private readonly HashSet<string> _departed = new(StringComparer.Ordinal);

    private void ApplyDeparture(string userId)
    {
        // Once the match is over (here or, with fewer than two seats left in play, in the room already) its board and
        // scores are the result: a player leaving afterwards changes neither.
        if (gameover || SeatsStillPlaying < 2 || !_departed.Add(userId)) return;
        var seat = OfflinePlayerControllers.FirstOrDefault(s => s._userId == userId);
        seat?.OnPlayerLeft();
        if (SeatsStillPlaying > 1) return;
        foreach (var s in OfflinePlayerControllers)
        {
            s.StopPlaying();
        }
        if (!gameover) ShowWonUI();
    }

    private void OnApplicationPause(bool inBackground)
    {
        if (!inBackground && IsStarted && !gameover) ShowError("Match Ended \n Due to the App is minimized");
    }
}
