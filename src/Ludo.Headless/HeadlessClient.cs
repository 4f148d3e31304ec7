/*
 * Runs a game client as one loop on the main thread, with a background thread that does nothing
 * but queue input lines. A pass of the loop sets the game clock, shows a held screen once it is
 * due, runs one engine frame, executes the queued commands and then compares the visible state
 * with what was last reported. Commands act through the menu's own objects, so most of them need
 * the menu to be the current screen. The loading of a play screen adds the autopilot and applies
 * the match options. The loop ends on a quit command or at the end of input.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Ludo.Client;
using Ludo.Client.Account;
using Ludo.Client.Common;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Controller;
using Ludo.Client.Match.Seats;
using Ludo.Client.Network;
using Ludo.Client.Rooms;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Rooms.Offline;
using Ludo.Client.Rooms.Online;
using Ludo.Client.Rooms.PrivateRooms;
using Ludo.Engine.Hosting;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Headless;

/// <summary>
/// The menu and the match as in the desktop app, without a window: driven by commands on standard input and reporting
/// what it sees on standard output, one "@what value" line per change. Its own seat is played by <see cref="SeatAutopilot"/>.
/// The game clock runs <see cref="HeadlessOptions.Speed"/> times the wall clock from <see cref="HeadlessOptions.Epoch"/>,
/// so clients started with one epoch share one game time (and use it as the room's shared clock).
/// </summary>
internal sealed class HeadlessClient
{
    private readonly HeadlessOptions _options;
    private readonly ManualClock _clock;
    private readonly EngineHost _host;
    private readonly IMatchmakingService _rooms;
    private readonly CountingRefund _refunds = new();
    private readonly ConcurrentQueue<string> _commands = new();
    private readonly ILoggerFactory _loggers;

    /// <summary>
    /// These fields hold what Look saw on the previous pass. A report is due when the present value
    /// differs, so they are updated even when no line is written.
    /// </summary>
    private string _room = "";
    private string _code = "";
    private bool? _play;
    private bool _lobby;
    private bool _result;
    private string _seats = "";
    private int _refundsReported;
    private string _turn = "";
    private string _message = "";
    /// <summary>
    /// Non-null while a loaded play screen is kept inactive; _screenReadyAt is then the game time
    /// at which Run activates it.
    /// </summary>
    private View? _heldScreen;
    private double _screenReadyAt;

    public HeadlessClient(HeadlessOptions options)
    {
        _options = options;
        _loggers = LoggerFactory.Create(builder => builder
            .SetMinimumLevel(options.Verbose ? LogLevel.Information : LogLevel.Warning)
            // Logs go to standard error: standard output carries the reports only.
            .AddSimpleConsole(o => o.SingleLine = true)
            .AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(level => level >= (options.Verbose ? LogLevel.Information : LogLevel.Warning)));
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Backend:BaseUrl"] = options.Backend,
            ["Rooms:ServerUrl"] = options.Rooms,
            ["Player:Name"] = options.Name,
        }).Build();

        // The clock comes first because the room service, the wrapper around it and the host all
        // take this one instance, which Run moves forward.
        _clock = new ManualClock(GameTime());
        var preferences = new InMemoryPreferences();
        // The preferences live in memory and start empty on every run, so the device id is stored
        // before the host is created from them. Passing the same --device value again gives the
        // same offline player id.
        preferences.SetString(LocalIdentity.OfflinePlayerIdKey, options.DeviceId);
        var network = new NetworkTransports();
        // The connection is timed in real seconds, while the room service built on it follows the
        // game clock. At speed 10 the two drift apart by nine seconds per real second.
        var roomConnection = network.CreateRoomConnection(new RealClock(), ClientApp.RoomsLog(_loggers));
        _rooms = new SharedClockRooms(ClientApp.CreateRoomService(_clock, roomConnection, _loggers), _clock);
        _host = ClientApp.CreateHost(_clock, preferences, _loggers, configuration,
            new ClientServices { Room = _rooms, Network = network, Random = Random.Shared, RandomSeed = options.Seed });
        _host.Error += failure => Report("error", failure.GetType().Name + ": " + failure.Message);
        // Subscribed before Run loads the menu, so the menu's own loading is reported too.
        _host.Screens.Loaded += OnScreenLoaded;
    }

    public int Run()
    {
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        // A read from standard input can block indefinitely. As a background thread it does not
        // keep the process alive after Run returns, and the queue leaves the execution of commands
        // to the main thread.
        new Thread(ReadCommands) { IsBackground = true, Name = "commands" }.Start();
        _host.Screens.Load("menu");
        Report("started", _options.DeviceId);
        var quit = false;
        while (!quit)
        {
            // The wall clock can be set back, but game time must not be. If the clock stands at
            // 30.0 and the new reading is 29.5, it stays at 30.0 until the reading catches up.
            _clock.CurrentTime = Math.Max(_clock.CurrentTime, GameTime());
            // Done before RunFrame, so the screen is already active in the frame that follows.
            if (_heldScreen is not null && _clock.CurrentTime >= _screenReadyAt)
            {
                _heldScreen.SetActive(true);
                _heldScreen = null;
                Report("screen-ready", _host.Screens.CurrentName ?? "");
            }
            _host.RunFrame();
            // Commands run between frames, in the order they arrived. Those still queued behind a
            // quit are dropped.
            while (!quit && _commands.TryDequeue(out var command))
            {
                try
                {
                    quit = Execute(command.Split(' ', StringSplitOptions.RemoveEmptyEntries));
                }
                catch (Exception failure)
                {
                    // A wrong number, a missing word or a command that needs the menu elsewhere
                    // ends up here as an error line, and the client keeps running.
                    Report("error", command + ": " + failure.Message);
                }
            }
            // Looks after the commands, so a change they make at once is reported in the same
            // pass.
            Look();
            // Yields the processor between frames. The pause is wall time: at speed 50, one
            // millisecond is already 0.05 game seconds, so a higher speed means coarser frames.
            Thread.Sleep(1);
        }
        // The host was given the logger factory, so it is closed before the factory is disposed.
        ClientApp.Close(_host);
        _loggers.Dispose();
        return 0;
    }

    /// <summary>
    /// Wall seconds since the epoch, times the speed: 3 seconds after the epoch at speed 10 gives
    /// 30. Clients agree on it only if both their epoch and their speed match.
    /// </summary>
    private double GameTime() => (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0 - _options.Epoch) * _options.Speed;

    private void ReadCommands()
    {
        while (Console.In.ReadLine() is { } line)
            if (line.Trim().Length > 0) _commands.Enqueue(line.Trim());
        // A closed input counts as a quit, queued behind the commands already read, so those still
        // run first.
        _commands.Enqueue("quit");
    }

    /// <summary>
    /// Returns true only for quit. The array has at least one word, because ReadCommands discards
    /// blank lines.
    /// </summary>
    private bool Execute(string[] words)
    {
        // Null when the current screen is not the menu. Cases that use it with "!" then throw, and
        // Run reports the failure; "leave" simply does nothing.
        var matchmaking = Menu<RoomSetupManager>();
        switch (words[0])
        {
            case "connect":
                var bootstrap = Menu<RoomServiceBootstrap>() ?? throw new InvalidOperationException("not on the menu");
                bootstrap.StartRoutine(Connect(bootstrap));
                break;
            case "online":
                // As a tournament card does: "online SEATS BET TOURNAMENT ROOM_NO create|join [bots]".
                var setup = TempGameManager.instance!;
                // "online 4 100 7 2 create bots" means four seats, bet 100, tournament 7, room
                // number "2", a new room and bots allowed. Any sixth word other than "create"
                // joins a random room. The settings are written before the matchmaking calls that
                // follow.
                setup.selectedGameMode = SelectedGameMode.Classic;
                setup.SetTableSize(Int(words[1]));
                setup.betAmount = float.Parse(words[2], CultureInfo.InvariantCulture);
                setup.tournamentId = Int(words[3]);
                setup.RoomNumber = words[4];
                GameManager.Instance.IsBotAvailable = words.Length > 6 && words[6] == "bots";
                matchmaking!.refund = _refunds;
                matchmaking.OnClick_PlayOnline();
                matchmaking.waitingForPlayersPanel?.SetActive(true);
                matchmaking.ResetJoinAttempt();
                if (words[5] == "create") matchmaking.CreateNewRoom();
                else matchmaking.JoinRandomRoom();
                break;
            case "quick":
                // The menu's Online page: "quick SEATS BET_CHOICE", then Find Match.
                var online = Menu<Ludo.Client.Rooms.StartScreen.OnlineMenu>()!;
                Menu<RoomSetupManager>()!.refund = _refunds;
                online.ChooseOnlineSeats(Int(words[1]));
                online.ChooseBet(Int(words[2]));
                online.FindMatch();
                break;
            case "private-create":
                TempGameManager.instance!.selectedGameMode = SelectedGameMode.Classic;
                matchmaking!.OnClickNumberOfPlayers(Int(words[1]));
                matchmaking.OnClick_CreatePrivateRoom();
                break;
            case "private-join":
                TempGameManager.instance!.selectedGameMode = SelectedGameMode.Classic;
                matchmaking!.roomIdInput!.Input!.Text = words[1];
                matchmaking.JoinPlayerPrivateRoom();
                break;
            case "play":
                var panel = Menu<PlayWithFriendsClassic>();
                // Reports true only when the button is active in the hierarchy, has a Button
                // element and its Click returns true; a missing panel gives false.
                var pressed = panel?.plyBtn is { ActiveInHierarchy: true, Button: { } button } && button.Click();
                Report("play-pressed", pressed ? "true" : "false");
                break;
            case "leave":
                if (GameManager.Instance.PrivateRoomSelected) matchmaking?.DisablePrivateRoom();
                else matchmaking?.StopMatchmaking();
                break;
            case "quit":
                return true;
            default:
                Report("error", "unknown command " + words[0]);
                break;
        }
        return false;
    }

    private IEnumerator Connect(RoomServiceBootstrap bootstrap)
    {
        string? failure = null;
        // The routine resumes here after the guest sign-in has finished. A null failure means
        // success, and only then is the room server contacted.
        yield return GuestSignIn.Run(bootstrap, result => failure = result);
        if (failure is not null)
        {
            Report("error", failure);
            yield break;
        }
        Report("signed-in", GameManager.Instance.MyPlayerId);
        bootstrap.ConnectToRoomServer();
    }

    private void OnScreenLoaded(string screen)
    {
        Report("screen", screen);
        if (screen is not (GameScreens.OfflinePlay or GameScreens.TerminateMode)) return;
        var root = _host.Screens.CurrentRoot!;
        // Added while the root is still active and before any delay, so the autopilot is held back
        // and shown together with the screen.
        root.AddChild(new View("Autopilot")).AddElement(new SeatAutopilot());
        if (_options.ScreenDelay > 0)
        {
            // Nothing on the screen starts until it is shown: the room goes on meanwhile.
            root.SetActive(false);
            _heldScreen = root;
            // Counted in game seconds: a delay of 5 at speed 10 lasts half a real second.
            _screenReadyAt = _clock.CurrentTime + _options.ScreenDelay;
        }
        // Both timers are set, so the limit holds for either table size. Zero keeps the screen's
        // own values.
        if (_options.MatchSeconds > 0 && root.GetElementInChildren<OfflineGameplay>() is { } match)
        {
            match.twoPlayerMatchTimer = _options.MatchSeconds;
            match.fourPlayerMatchTimer = _options.MatchSeconds;
        }
    }

    /// <summary>Reports what changed since the last frame.</summary>
    private void Look()
    {
        if (_rooms.InLobby && !_lobby) Report("lobby", _rooms.UserId);
        _lobby = _rooms.InLobby;

        // Folding the room into one string makes a change of any part a new report, for example
        // when players=2 becomes players=3 or the master changes.
        var room = _rooms.InRoom
            ? $"name={_rooms.RoomName} players={_rooms.Players.Count} max={_rooms.RoomMaxPlayers} master={(_rooms.IsMasterClient ? "true" : "false")}"
            : "none";
        if (room != _room) Report("room", room);
        _room = room;

        if (_rooms.InRoom && GameManager.Instance.PrivateRoomSelected && GameManager.Instance.PrivateRoomName != _code)
        {
            _code = GameManager.Instance.PrivateRoomName;
            Report("code", _code);
        }

        if (Menu<PlayWithFriendsClassic>() is { plyBtn: { } play })
        {
            var visible = play.ActiveInHierarchy;
            if (visible != _play) Report("play-visible", visible ? "true" : "false");
            _play = visible;
        }

        if (Menu<RoomSetupManager>() is { } matchmaking)
        {
            // An empty seat, or one without a name, shows as "-", so positions stay readable:
            // "Ann,-,Bo,-".
            var seats = string.Join(",", matchmaking._numberOfPlayersAndIsBots.Select(seat => seat?.playerName ?? "-"));
            if (seats != _seats) Report("seats", seats);
            _seats = seats;
        }

        // Reports the running total, so two refunds between two looks give a single line with the
        // count raised by two.
        if (_refunds.Count != _refundsReported) Report("refund", _refunds.Count.ToString(CultureInfo.InvariantCulture));
        _refundsReported = _refunds.Count;

        // An absent turn is stored but not reported, so the same player is reported again after a
        // gap. Consecutive turns of one player without a gap give one line.
        var turn = OfflineGameplay.instance?.CurrentTurn?._userId ?? "";
        if (turn != _turn && turn.Length > 0) Report("turn", turn);
        _turn = turn;

        var message = OfflineGameplay.instance is { errorPanelController: { IsShown: true } panel } ? panel.Reason : "";
        if (message != _message && message.Length > 0) Report("message", message.Replace('\n', ' '));
        _message = message;

        // Waits for a non-empty ranking as well as the game-over flag, because the summary
        // includes the ranking. The flag _result stays set, so the result is reported once per
        // run.
        if (!_result && OfflineGameplay.instance is { gameover: true } match && match.Ranking.Count > 0)
        {
            _result = true;
            Report("result", MatchSummary.Of(match));
        }
    }

    /// <summary>
    /// Looks the element up afresh on each call, so no reference to a menu that has been replaced
    /// is kept.
    /// </summary>
    private T? Menu<T>() where T : class =>
        _host.Screens.CurrentName == "menu" ? _host.Screens.CurrentRoot?.GetElementInChildren<T>() : null;

    private static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static void Report(string what, string value) => Console.WriteLine("@" + what + " " + value);

    /// <summary>
    /// Handed to matchmaking as its refund target. It pays nothing back and only counts, which lets
    /// Look report that a refund was issued.
    /// </summary>
    private sealed class CountingRefund : IEntryRefund
    {
        public int Count { get; private set; }

        public void issue_refund() => Count++;
    }
}

/// <summary>The wall clock in seconds, for estimating the server's clock.</summary>
internal sealed class RealClock : IClock
{
    /// <summary>
    /// A stopwatch is unaffected by changes to the system time. It starts at zero when the object
    /// is created, so its readings are useful as differences, not as dates.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

    public double CurrentTime => _watch.Elapsed.TotalSeconds;
}
