/*
 * Runs one client's match screen for tests on a hand-driven clock, with the test acting for the
 * room's other members. The constructor fills the shared GameManager and TempGameManager,
 * registers services and screens, loads the match screen and runs two frames. A test then injects
 * events and lets game time pass; Run, RunUntil and WaitForTurn all advance through Frame.
 * RecordingResults takes the place of the result screen and keeps what the match hands it. The
 * match is reached through static instances, so only one harness can be in use at a time.
 */
using Ludo.Client.Common;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Bots;
using Ludo.Client.Match.Controller;
using Ludo.Client.Match.Screen;
using Ludo.Client.Match.Seats;
using Ludo.Client.Rooms;
using Ludo.Engine.Hosting;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Match;

/// <summary>One client's game screen on a manual clock, with a room whose other members the test plays.</summary>
internal sealed class MatchHarness : IDisposable
{
    /// <summary>
    /// Seconds of game time in one frame; Run(0.6) therefore takes 36 frames.
    /// </summary>
    public const double Step = 1.0 / 60;

    public MatchHarness(
        IReadOnlyList<NumberOfPlayersAndIsBot> seats,
        string localUserId,
        SelectedGameMode mode = SelectedGameMode.Classic,
        bool localIsMaster = true,
        bool privateRoom = true,
        string screen = GameScreens.OfflinePlay,
        int seed = 7,
        Action<TestRoom>? beforeScreen = null,
        IReadOnlyDictionary<string, object>? roomProperties = null)
    {
        // Configured before anything else is built, so that messages logged during setup reach Log
        // as well.
        CustomLogger.Configure(LoggerFactory.Create(b => b.AddProvider(Log)));
        // Single makes setup fail unless exactly one seat carries the local user id.
        var local = seats.Single(s => s.userId == localUserId);
        var game = GameManager.Instance;
        game.MyPlayerId = localUserId;
        game.MyName = local.playerName;
        game.PrivateRoomSelected = privateRoom;
        game.BotWinLogic = 2;

        Host = new EngineHost(Clock, new InMemoryPreferences());
        Host.Error += e => Errors.Add(e);
        Room = new TestRoom(Clock, localUserId, local.playerName);
        // Only remote humans become room members. A bot has a seat but no RoomPlayer, so no event
        // can be sent in its name.
        foreach (var seat in seats.Where(s => s.userId != localUserId && !s.isBot)) Room.AddRemote(seat.userId, seat.playerName);
        // Skip(1) relies on the local player being first in the room's list. With bots as the only
        // opponents and localIsMaster false, the master is null.
        Room.MasterClient = localIsMaster ? Room.Local : Room.Players.Skip(1).FirstOrDefault();
        if (roomProperties is not null) Room.SetRoomProperties(roomProperties);
        Host.AddService<IRoomService>(Room);
        Host.AddService(new GameRandom(seed));
        Host.AddService<IAudioPlayer>(Audio);
        Host.AddService<IDeviceServices>(Device);

        // Singletons left by an earlier test's host would claim the slots on this one.
        TempGameManager.instance?.DestroyView();
        OfflineGameplay.instance?.DestroyView();
        // The table must be described before the screen loads. ToList makes a new list, but its
        // seat objects are still the caller's.
        var setup = Host.PersistentLayer.AddChild(new View("TempGameManager")).AddElement(new TempGameManager());
        setup.selectedGameMode = mode;
        setup.SetTableSize(seats.Count);
        setup.playersInfo = seats.ToList();

        Host.Screens.Register(screen, () => new GameScreen(screen, _ => Results));
        Host.Screens.Register("menu", () => new Engine.Screens.DelegateScreen("menu", (_, _) => { }));
        // Runs while no match exists yet, so a test can leave events or properties in the room for
        // the screen to find on loading.
        beforeScreen?.Invoke(Room);
        Host.Screens.Load(screen);
        Frame();
        Frame();
    }

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public TestRoom Room { get; }
    public SilentAudioPlayer Audio { get; } = new();
    public HeadlessDevice Device { get; } = new();
    public MemoryLoggerProvider Log { get; } = new();
    public List<Exception> Errors { get; } = new();
    public RecordingResults Results { get; } = new();

    /// <summary>
    /// Throws instead of returning null, so a test that touches a missing match fails with a clear
    /// message.
    /// </summary>
    public OfflineGameplay Match => OfflineGameplay.instance ?? throw new InvalidOperationException("No match on screen.");

    /// <summary>The seat with this user id.</summary>
    public OfflinePlayerController Seat(string userId) => Match.OfflinePlayerControllers.Single(s => s._userId == userId);

    /// <summary>
    /// The seat's place in the ordered list, which is the number events carry as PlayerIndex or
    /// PlayerTurn; -1 if no seat has the id.
    /// </summary>
    public int IndexOf(string userId) => Match.orderedOfflinePlayerControllers.FindIndex(s => s._userId == userId);

    public IEnumerable<string> Lines(LogLevel? level = null) => Log.Messages(level);

    public void Frame()
    {
        // The order matters: time moves first, then the room hands out what is pending, so the
        // host's frame already works with those events.
        Clock.Advance(Step);
        Room.DispatchPending();
        Host.RunFrame();
    }

    public void Run(double seconds)
    {
        // The small tolerance in the loop absorbs rounding from adding 1/60 repeatedly, which
        // could otherwise cost one extra frame.
        var until = Clock.CurrentTime + seconds;
        while (Clock.CurrentTime < until - 1e-9) Frame();
    }

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public void RunUntil(Func<bool> condition, double limitSeconds = 60)
    {
        // The limit is game time, not real time. The condition is tested before the first frame,
        // so one that already holds costs no time.
        var until = Clock.CurrentTime + limitSeconds;
        while (!condition())
        {
            if (Clock.CurrentTime > until) throw new TimeoutException($"Condition not met within {limitSeconds} s of game time.");
            Frame();
        }
    }

    /// <summary>The local client rolls <paramref name="value"/> for its seat (as a click on the dice with that result), and the
    /// room's echo is heard on the next frame (unless the room holds its echoes).</summary>
    public void Roll(string userId, int value)
    {
        Match.OnDiceRotate(value, Seat(userId));
        Frame();
    }

    /// <summary>A remote member sends a dice event.</summary>
    public void RemoteRoll(RoomPlayer sender, int playerIndex, int value) =>
        Room.Deliver((int)GameplayValues.DiceRotate, new EventData().Set("DiceValue", value).Set("PlayerIndex", playerIndex), sender);

    public void RemoteMove(RoomPlayer sender, int playerIndex, int pawn, int value) =>
        Room.Deliver((int)GameplayValues.PawnClick, new EventData().Set("PlayerIndex", playerIndex).Set("ClickedPawn", pawn).Set("MoveValue", value), sender);

    /// <summary>Waits for the seat to hold the turn with its dice offered and no roll pending.</summary>
    public void WaitForTurn(string userId, double limit = 30) =>
        RunUntil(() => Match.CurrentTurn?._userId == userId && Match.CurrentTurn.HeldValue == -1 && Match.CurrentTurn.playerInfoUIController.Views.diceUI.Active && !Match.CurrentTurn.pawns.Any(p => p.isPawnMoving), limit);

    public void Dispose()
    {
        // Takes down the screen and the setup object, so that their static instances do not linger
        // into the next test.
        Host.Screens.CurrentRoot?.Destroy();
        TempGameManager.instance?.DestroyView();
    }

    /// <summary>
    /// Numbers seats by position: ("1", false), ("3", true) gives seat 0 named "P1" and seat 1
    /// named "_Bot1".
    /// </summary>
    public static List<NumberOfPlayersAndIsBot> Players(params (string Id, bool Bot)[] seats) =>
        seats.Select((s, i) => new NumberOfPlayersAndIsBot(i, s.Bot, s.Bot ? "_Bot" + i : "P" + s.Id, s.Id)).ToList();
}

/// <summary>Records what the match hands to the result screen.</summary>
internal sealed class RecordingResults : Client.Match.Controller.IMatchResultScreen
{
    /// <summary>
    /// Stays null until the match shows its results, which lets a test check that none were shown.
    /// </summary>
    public List<Client.Rooms.Results.IResultSeat>? Ranking { get; private set; }
    public List<(int Rank, string Prize)> MyInfo { get; } = new();

    public void ShowWonUI(IReadOnlyList<Client.Rooms.Results.IResultSeat> orderedWonPlayerControllers) => Ranking = orderedWonPlayerControllers.ToList();

    public void SetMyWonInfo(int myRank, string prize) => MyInfo.Add((myRank, prize));
}
