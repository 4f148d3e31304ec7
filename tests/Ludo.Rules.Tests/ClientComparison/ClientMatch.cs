using Ludo.Client.Common;
using Ludo.Client.Match.Bots;
using Ludo.Client.Match.Controller;
using Ludo.Client.Match.Screen;
using Ludo.Client.Rooms;
using Ludo.Client.Rooms.Results;
using Ludo.Engine.Hosting;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Rules.Tests.ClientComparison;

/// <summary>The game's current match screen played to its end by bots on a manual clock, as the client's own tests run it.</summary>
internal sealed class ClientMatch : IDisposable
{
    private const double Step = 1.0 / 60;
    private readonly bool _humanFirst;
    private readonly ClientRoom _room;
    private readonly List<double> _turnsGiven = new();
    private object? _turnHolder;
    private bool _autopilot;

    public ClientMatch(int seats, SelectedGameMode mode, int seed, bool humanFirst = false, bool humanIdle = false)
    {
        CustomLogger.Configure(NullLoggerFactory.Instance);
        // Seat "1" is this client; as a person it is played through its buttons, as the headless client does,
        // or left alone so that its turns lapse.
        var players = Enumerable.Range(1, seats)
            .Select(i => humanFirst && i == 1 ? new NumberOfPlayersAndIsBot(0, false, "P1", "1") : new NumberOfPlayersAndIsBot(i - 1, true, "_Bot" + i, i.ToString()))
            .ToList();
        _humanFirst = humanFirst && !humanIdle;
        var game = GameManager.Instance;
        game.MyPlayerId = "1";
        game.MyName = humanFirst ? "P1" : "_Bot1";
        game.PrivateRoomSelected = true;
        game.BotWinLogic = 2;

        Host = new EngineHost(Clock, new InMemoryPreferences());
        Host.Error += e => throw new InvalidOperationException("A frame failed.", e);
        _room = new ClientRoom(Clock, "1");
        Host.AddService<IRoomService>(_room);
        Host.AddService(new GameRandom(seed));
        Host.AddService<IAudioPlayer>(new SilentAudioPlayer());
        Host.AddService<IDeviceServices>(new HeadlessDevice());

        TempGameManager.instance?.DestroyView();
        OfflineGameplay.instance?.DestroyView();
        var setup = Host.PersistentLayer.AddChild(new View("TempGameManager")).AddElement(new TempGameManager());
        setup.selectedGameMode = mode;
        setup.SetTableSize(seats);
        setup.playersInfo = players;

        var screen = mode == SelectedGameMode.Terminate ? Client.Match.Board.GameScreens.TerminateMode : Client.Match.Board.GameScreens.OfflinePlay;
        Host.Screens.Register(screen, () => new GameScreen(screen, _ => Results));
        Host.Screens.Load(screen);
    }

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public ResultScreen Results { get; } = new();
    public OfflineGameplay Match => OfflineGameplay.instance ?? throw new InvalidOperationException("No match on screen.");

    /// <summary>Match-clock seconds at which the client gave a seat the turn, the first turn included; extra rolls are not new turns.</summary>
    public IReadOnlyList<double> TurnsGiven => _turnsGiven;

    public void PlayToEnd(double limitSeconds)
    {
        var until = Clock.CurrentTime + limitSeconds;
        do
        {
            Clock.Advance(Step);
            EndClockWhenDue();
            Host.GetService<IRoomService>().DispatchPending();
            Host.RunFrame();
            NoteTurnHolder();
            if (_humanFirst && !_autopilot && Host.Screens.CurrentRoot is { } root)
            {
                root.AddChild(new View("Autopilot")).AddElement(new Client.Match.Seats.SeatAutopilot());
                _autopilot = true;
            }
        }
        while (!(OfflineGameplay.instance?.gameover ?? false) && Clock.CurrentTime < until);
    }

    private bool _clockEnded;

    // As the room's referee does: the clock's end is an event of the room, which every client applies in its order.
    private void EndClockWhenDue()
    {
        if (_clockEnded || OfflineGameplay.instance is not { } match || !_room.RoomProperties.TryGetValue(OfflineGameplay.StartTimeProperty, out var start)) return;
        var elapsed = _room.ServerTime - (double)start;
        if (elapsed < match.timer) return;
        _clockEnded = true;
        _room.EndClock(elapsed);
    }

    // A new holder is a new turn: the turn never passes to the seat that had it (the match ends when one seat is
    // left), and a hand-over waits a second after the turn's end, so no frame holds two of them.
    private void NoteTurnHolder()
    {
        if (OfflineGameplay.instance?.CurrentTurn is not { } holder || ReferenceEquals(holder, _turnHolder)) return;
        _turnHolder = holder;
        var start = _room.RoomProperties.TryGetValue(OfflineGameplay.StartTimeProperty, out var value) ? (double)value : _room.ServerTime;
        _turnsGiven.Add(_room.ServerTime - start);
    }

    public void Dispose()
    {
        Host.Screens.CurrentRoot?.Destroy();
        TempGameManager.instance?.DestroyView();
    }

    internal sealed class ResultScreen : IMatchResultScreen
    {
        public List<IResultSeat>? Ranking { get; private set; }

        public void ShowWonUI(IReadOnlyList<IResultSeat> orderedWonPlayerControllers) => Ranking = orderedWonPlayerControllers.ToList();

        public void SetMyWonInfo(int myRank, string prize) { }
    }
}
