using Ludo.Client.Common;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Bots;
using Ludo.Client.Match.Controller;
using Ludo.Client.Match.Screen;
using Ludo.Client.Match.Seats;
using Ludo.Client.Rooms;
using Ludo.Client.Rooms.Results;
using Ludo.Engine.Hosting;
using Ludo.Engine.Platform;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;

namespace Ludo.Simulation.Tests.Simulation;

/// <summary>
/// One player's game client: its own engine host with the real game screen, on the clock the whole table shares, and a
/// player at the screen who rolls and taps a highlighted pawn after a random pause. The client keeps some state in
/// process-wide singletons; <see cref="Activate"/> puts this client's in place before any of its code runs.
/// </summary>
internal sealed class SimClient
{
    private const string Screen = GameScreens.OfflinePlay;
    private readonly Random _random;
    private readonly double _slowChance;
    private readonly Results _results = new();
    private OfflineGameplay? _match;
    private TempGameManager? _setup;
    private double _actAt = -1;
    private object? _waitingFor;

    public SimClient(IClock clock, SimRoomClient room, IReadOnlyList<(string UserId, string Name, bool IsBot)> seats, SelectedGameMode mode,
        int seed, double slowChance)
    {
        Room = room;
        _random = new Random(seed);
        _slowChance = slowChance;
        Activate();
        OfflineGameplay.instance = null;
        TempGameManager.instance = null;
        Host = new EngineHost(clock, new InMemoryPreferences());
        Host.Error += e => Errors.Add(e);
        // As the app does: the room's notifications are delivered within the frame, on its clock.
        Ludo.Client.Rooms.Offline.RoomServicePump.Install(Host, room);
        Host.AddService(new GameRandom(seed));
        Host.AddService<IAudioPlayer>(new SilentAudioPlayer());
        Host.AddService<IDeviceServices>(new HeadlessDevice());
        _setup = Host.PersistentLayer.AddChild(new Engine.Views.View("TempGameManager")).AddElement(new TempGameManager());
        _setup.selectedGameMode = mode;
        _setup.SetTableSize(seats.Count);
        _setup.playersInfo = seats.Select((s, i) => new NumberOfPlayersAndIsBot(i, s.IsBot, s.Name, s.UserId)).ToList();
        Host.Screens.Register(Screen, () => new GameScreen(Screen, _ => _results));
        Host.Screens.Register("menu", () => new Engine.Screens.DelegateScreen("menu", (_, _) => { }));
        Host.Screens.Load(Screen);
    }

    public EngineHost Host { get; }
    public SimRoomClient Room { get; }
    public List<Exception> Errors { get; } = new();
    public string UserId => Room.UserId;

    /// <summary>Crashed, or the room gave its seat up: it plays no further part.</summary>
    public bool Gone { get; set; }

    /// <summary>Not running frames until this time (a stall).</summary>
    public double StalledUntil { get; set; }

    public OfflineGameplay? Match => _match;

    public IReadOnlyList<IResultSeat>? Ranking => _results.Ranking;

    /// <summary>How often the result screen was shown: once is right.</summary>
    public int ResultsShown => _results.Shown;

    public void Activate()
    {
        var game = GameManager.Instance;
        game.MyPlayerId = Room.UserId;
        game.MyName = Room.NickName;
        game.PrivateRoomSelected = true;
        game.BotWinLogic = 2;
        OfflineGameplay.instance = _match;
        TempGameManager.instance = _setup;
    }

    public void Frame(double now)
    {
        Activate();
        Room.Ping();
        Room.Raised.Clear();
        Host.RunFrame();
        _match ??= OfflineGameplay.instance;
        _setup = TempGameManager.instance ?? _setup;
        Play(now);
    }

    /// <summary>The player at this screen: rolls when its dice is offered, taps a highlighted pawn when it must choose.</summary>
    private void Play(double now)
    {
        if (_match is not { gameover: false, CurrentTurn: { } turn } match || turn._userId != Room.UserId || turn.isBot) return;
        object? step = null;
        if (turn.HeldValue == -1 && turn.IsReadyForRoll && turn.canPlayTheGame &&
            turn.playerInfoUIController.Views is { diceUI.Active: true, diceBtn.Button.Interactable: true }) step = "roll";
        else if (turn.IsReadyForPawnChoice && turn.pawns.Any(p => p.IsHighlighted)) step = turn.HeldValue;
        if (step is null) { _waitingFor = null; return; }
        if (!Equals(step, _waitingFor))
        {
            _waitingFor = step;
            // Now and then the player is slow enough for the countdown to run out.
            _actAt = now + (_random.NextDouble() < _slowChance ? 14 + _random.NextDouble() * 4 : 0.2 + _random.NextDouble() * 2.5);
            return;
        }
        if (now < _actAt) return;
        _waitingFor = null;
        if (step is "roll") turn.OnDiceClicked();
        else
        {
            var choices = turn.pawns.Where(p => p.IsHighlighted).ToList();
            var pawn = choices[_random.Next(choices.Count)];
            match.OnPawnClicked(turn.pawns.IndexOf(pawn), turn.HeldValue, turn);
        }
    }

    /// <summary>The first time this screen's board, at rest after the room's match event k, was not the referee's after k.</summary>
    public string? FirstMismatch { get; private set; }

    /// <summary>Compares the board at rest with the referee's after as many match events as this screen handled.</summary>
    public void CompareAtRest(SimRoom room, int[] matchCodes)
    {
        if (FirstMismatch is not null || _match is not { gameover: false } match) return;
        var seats = match.orderedOfflinePlayerControllers;
        // At rest: no walk, no captured pawn walking back (a tween of its own), no roll under way.
        if (Host.Tweens.ActiveCount > 0 || seats.Any(s => s.pawns.Any(p => p.isPawnMoving)) || match.CurrentTurn is { HeldValue: not -1, IsReadyForPawnChoice: false }) return;
        var handled = match.MatchLog.Entries.Count(e => matchCodes.Contains(e.Code));
        if (seats.SelectMany(x => x.pawns).FirstOrDefault(p => p.GetCurrentCell() is { } c && !c.PawnsInTheCell.Contains(p)) is { } unlisted)
        {
            var last = match.MatchLog.Entries.Where(e => matchCodes.Contains(e.Code)).TakeLast(3)
                .Select(e => $"{e.Code}{{{string.Join(",", e.Payload.Select(kv => kv.Key + "=" + kv.Value))}}}");
            FirstMismatch = $"after match event {handled}: pawn {unlisted.pawnIndex} of {unlisted.Player} at {unlisted.GetCurrentIndex()} is not listed in {unlisted.GetCurrentCell()}; last {string.Join(" ", last)}";
            return;
        }
        if (handled == 0 || handled > room.StatesAfterMatchEvents.Count) return;
        var truth = room.StatesAfterMatchEvents[handled - 1];
        for (var seat = 0; seat < seats.Count; seat++)
        {
            if (truth.Seats[seat].IsGone) continue;
            var pawns = seats[seat].pawns.Select(p => p.GetCurrentIndex()).ToArray();
            if (pawns.SequenceEqual(truth.Seats[seat].Pawns)) continue;
            var recent = match.MatchLog.Entries.Where(e => matchCodes.Contains(e.Code)).TakeLast(3)
                .Select(e => $"{e.Code}{{{string.Join(",", e.Payload.Select(kv => kv.Key + "=" + kv.Value))}}}{(e.Applied ? "" : "!" + e.Rejection)}");
            FirstMismatch = $"after match event {handled}: seat {seat} pawns {string.Join(",", pawns)}, the referee {string.Join(",", truth.Seats[seat].Pawns)}; last handled {string.Join(" ", recent)}";
            return;
        }
    }

    /// <summary>The seat of the match with this turn-order number, as this client shows it.</summary>
    public OfflinePlayerController SeatAt(int seat) => _match!.orderedOfflinePlayerControllers[seat];

    private sealed class Results : IMatchResultScreen
    {
        public List<IResultSeat>? Ranking { get; private set; }

        public int Shown { get; private set; }

        public void ShowWonUI(IReadOnlyList<IResultSeat> orderedWonPlayerControllers)
        {
            Shown++;
            Ranking ??= orderedWonPlayerControllers.ToList();
        }

        public void SetMyWonInfo(int myRank, string prize) { }
    }
}
