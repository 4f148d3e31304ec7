using Ludo.Client.Account;
using Ludo.Client.Account.Menu;
using Ludo.Rules.Records;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Common.Localization;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Bots;
using Ludo.Client.Match.Controller;
using Ludo.Client.Match.Demo;
using Ludo.Client.Match.Screen;
using Ludo.Client.Rooms;
using Ludo.Client.Rooms.Offline;
using Ludo.Client.Rooms.Online;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Engine.Hosting;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Client;

/// <summary>What the platform hands the game; anything left out is replaced by a silent stand-in.</summary>
public sealed record ClientServices
{
    public IAudioPlayer? Audio { get; init; }
    public IDeviceServices? Device { get; init; }
    public IRoomService? Room { get; init; }

    /// <summary>The connections to the room, chat and backend servers; without them the game plays on this device only
    /// (and every backend request fails as unreachable).</summary>
    public INetworkTransports? Network { get; init; }

    /// <summary>The clock behind the room service's shared clock; it is read off the main thread, so a running clock,
    /// not a per-frame sample. The host's clock by default.</summary>
    public IClock? RoomClock { get; init; }

    /// <summary>Seed for dice and bots; none draws one from <see cref="Random"/>.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>The host's source of chance, for what must differ between devices (the offline player id, the guest name)
    /// and the dice seed when <see cref="RandomSeed"/> is unset. Without one, a source seeded with <see cref="RandomSeed"/> (or 0).</summary>
    public Random? Random { get; init; }

    /// <summary>Rolls follow the fixed test sequence (6, 6, then 1 to 5), for scripted runs.</summary>
    public bool TestRolls { get; init; }

    /// <summary>The account sign-in (the desktop's browser page with its loopback answer); none leaves sign-in unavailable.</summary>
    public IAccountSignIn? AccountSignIn { get; init; }

    /// <summary>The identity service client; by default one over <see cref="Network"/> to "Identity:BaseUrl".</summary>
    public IIdentityService? Identity { get; init; }

    /// <summary>Encodes the profile photo as JPEG for its upload.</summary>
    public IPictureEncoder? PictureEncoder { get; init; }

    /// <summary>Camera, picture files and dropped files for the profile photo.</summary>
    public IPhotoDevices? PhotoDevices { get; init; }

    /// <summary>Builds the result screen on a game screen.</summary>
    public Func<View, IMatchResultScreen?>? ResultScreen { get; init; }

    /// <summary>Where this player's match logs are kept (the luck panel reads them); in memory by default.</summary>
    public Match.Records.IMatchArchive? MatchArchive { get; init; }
}

/// <summary>
/// Puts the game together on an engine host: settings, logging, services, the records that
/// survive screen loads, and the screens. The window app and headless runs share this.
/// </summary>
public static class ClientApp
{
    public const string BoardDemoScreenName = "board-demo";

    public static EngineHost CreateHost(IClock clock, IPreferences preferences, ILoggerFactory loggers, IConfiguration configuration, ClientServices? services = null)
    {
        services ??= new ClientServices();
        CustomLogger.Configure(loggers);
        GameManager.Instance.ApplySettings(ClientSettings.From(configuration));

        var host = new EngineHost(clock, preferences, loggers);
        host.AddService(services.Audio ?? new SilentAudioPlayer());
        host.AddService(services.Device ?? new HeadlessDevice());
        var chance = services.Random ?? new Random(services.RandomSeed ?? 0);
        host.AddService(chance);
        host.AddService(new GameRandom(services.RandomSeed ?? chance.Next()));
        host.AddService(ClientText.CreateTranslator(preferences));
        host.AddService(services.MatchArchive ?? new Match.Records.MemoryMatchArchive());
        var network = services.Network;
        var rooms = services.Room ?? DefaultRooms(host.Clock, services.RoomClock ?? host.Clock, network, loggers);
        RoomServicePump.Install(host, rooms);
        if (rooms is IMatchmakingService matchmaking)
        {
            host.AddService(matchmaking);
            if (network is not null)
            {
                var chatLog = loggers.CreateLogger("Ludo.Client.Rooms.Chat");
                host.PersistentLayer.AddChild(new View("Chat"))
                    .AddElement(new Rooms.Chat.ChatInviteManager(() => GameManager.Instance.Settings.Rooms.ServerUrl, () => network.CreateChatConnection(chatLog)));
            }
        }

        host.AddService(network?.CreateBackend(preferences) ?? new UnreachableBackend());
        AddIdentity(host, configuration, services);
        var results = services.ResultScreen ?? BuildResultScreen;
        // The splash and the start-up check come first: the splash loads the screen at position 1.
        AccountScreens.Register(host);
        // "menu" is the offline pages alone for a player who came in without signing in.
        var menuSession = MenuSession.For(host);
        host.Screens.Register(MenuScreen.ScreenName, () => menuSession.OfflineOnly ? new OfflineScreen() : new MenuScreen());
        host.Screens.Register(OfflineScreen.ScreenName, () => new OfflineScreen());
        host.Screens.Register(Tournaments.TournamentScreen.ScreenName, () => new Tournaments.TournamentScreen());
        host.Screens.Loaded += name =>
        {
            if (name == OfflineScreen.SignInScreen) menuSession.OfflineOnly = false;
        };
        host.Screens.Register(GameScreens.OfflinePlay, () => new GameScreen(GameScreens.OfflinePlay, results) { TestRolls = services.TestRolls });
        host.Screens.Register(GameScreens.TerminateMode, () => new GameScreen(GameScreens.TerminateMode, results) { TestRolls = services.TestRolls });
        host.Screens.Register(BoardDemoScreenName, () => new BoardDemoScreen(GameScreens.OfflinePlay, loop: true));
        host.Screens.Register(BoardDemoScreenName + "-terminate", () => new BoardDemoScreen(GameScreens.TerminateMode, loop: true));

        host.PersistentLayer.AddChild(new View("TempGameManager")).AddElement(new TempGameManager());
        return host;
    }

    /// <summary>The identity settings and, when an address is set, its client and the platform's account sign-in.</summary>
    private static void AddIdentity(EngineHost host, IConfiguration configuration, ClientServices services)
    {
        var settings = configuration.GetSection(IdentitySettings.Section).Get<IdentitySettings>() ?? new IdentitySettings();
        host.AddService(settings);
        var identity = services.Identity ?? (settings.BaseUrl.Length > 0 ? services.Network?.CreateIdentity(settings.BaseUrl) : null);
        if (identity is not null) host.AddService(identity);
        if (services.AccountSignIn is { } accounts) host.AddService(accounts);
        if (services.PictureEncoder is { } encoder) host.AddService(encoder);
        if (services.PhotoDevices is { } photos) host.AddService(photos);
    }

    /// <summary>The room server over <paramref name="network"/> when one is configured, this device alone in offline mode.</summary>
    /// <param name="gameClock">The shared clock of offline matches.</param>
    public static RoomServiceClient CreateRoomService(IClock gameClock, IRoomConnection network, ILoggerFactory loggers) =>
        new(network, new OfflineRoomService(gameClock), () => GameManager.Instance.Settings.Rooms.ServerUrl, RoomsLog(loggers));

    /// <summary>The room server over the host's transports; without them, this device alone.</summary>
    private static IRoomService DefaultRooms(IClock gameClock, IClock roomClock, INetworkTransports? network, ILoggerFactory loggers) =>
        network is null
            ? new OfflineRoomService(gameClock)
            : CreateRoomService(gameClock, network.CreateRoomConnection(roomClock, RoomsLog(loggers)), loggers);

    /// <summary>Where the room service and its connection log.</summary>
    public static ILogger RoomsLog(ILoggerFactory loggers) => loggers.CreateLogger("Ludo.Client.Rooms");

    /// <summary>At the app's exit: out of the room at once, so the others (and the bots' new master) need not wait for the
    /// reconnect grace of a dropped connection; then the connection is closed. Bounded, so exit never hangs on the network.</summary>
    public static void Close(EngineHost host)
    {
        if (host.FindService<IMatchmakingService>() is not { } rooms) return;
        try
        {
            rooms.CloseAsync(TimeSpan.FromSeconds(2)).Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException failure)
        {
            host.Loggers.CreateLogger("Ludo.Client.Rooms").LogWarning("Closing the room connection failed: {Failure}", failure.InnerException?.Message);
        }
    }

    /// <summary>The result screen of a game screen, with its way home and the room's prize table.</summary>
    private static IMatchResultScreen BuildResultScreen(View gameScreenRoot)
    {
        var screen = Rooms.Results.ResultScreenBuilder.Build(gameScreenRoot);
        screen.HomeClicked += () => OfflineGameplay.instance?.OnClick_HomeBtn();
        if (gameScreenRoot.Host?.FindService<Rooms.Results.IPrizeTable>() is { } prizes) screen.prizeTable = prizes;
        return screen;
    }

    /// <summary>The demo on the current screen, when there is one.</summary>
    public static BoardDemo? CurrentDemo(EngineHost host) => host.Screens.CurrentRoot?.GetElement<BoardDemo>();

    /// <summary>
    /// Sets up and opens a match of bots only on this device, for watching and measuring. The local
    /// player's seat is played by the computer too.
    /// </summary>
    /// <summary>
    /// Plays back a finished match from its log on the game screen: the log's own seat (or its first person's) is seated
    /// first, and <paramref name="replay"/> (the host's room service) sends the events again.
    /// </summary>
    public static void StartReplay(EngineHost host, MatchRecord record, string viewer)
    {
        if (host.FindService<IRoomService>() is Rooms.Replay.ReplayRoomService replay)
            replay.IsCaughtUp = () => Match.Controller.OfflineGameplay.instance?.IsCaughtUp ?? true;
        var game = GameManager.Instance;
        game.Replaying = true;
        game.PrivateRoomSelected = true;
        game.MyPlayerId = viewer;
        game.MyName = record.Seats.FirstOrDefault(s => s.UserId == viewer)?.Name ?? viewer;
        var setup = TempGameManager.instance!;
        setup.selectedGameMode = Enum.TryParse<SelectedGameMode>(record.Mode, out var mode) ? mode : SelectedGameMode.Classic;
        setup.SetTableSize(record.Seats.Count);
        setup.betAmount = 0;
        setup.playersInfo = record.Seats.Select((s, i) => new NumberOfPlayersAndIsBot(i, s.IsBot, s.Name, s.UserId) { profilePicIndex = i }).ToList();
        host.Screens.Load(record.PawnsStartOnBoard ? GameScreens.TerminateMode : GameScreens.OfflinePlay);
    }

    /// <summary>The seat a replay of <paramref name="record"/> is watched from.</summary>
    public static string ReplayViewer(MatchRecord record) =>
        record.Viewer is { } viewer && record.Seats.Any(s => s.UserId == viewer) ? viewer
        : record.Seats.FirstOrDefault(s => !s.IsBot)?.UserId ?? record.Seats[0].UserId;

    public static void StartAutoplay(EngineHost host, int seats, bool startOnBoard)
    {
        var game = GameManager.Instance;
        LocalIdentity.EnsureOfflinePlayer(game, host.Preferences, host.GetService<Random>());
        game.PrivateRoomSelected = true;
        var room = host.GetService<IRoomService>();
        room.OfflineMode = true;
        var setup = TempGameManager.instance!;
        setup.selectedGameMode = startOnBoard ? SelectedGameMode.Terminate : SelectedGameMode.Classic;
        setup.SetTableSize(seats);
        setup.betAmount = 0;
        setup.playersInfo = Enumerable.Range(0, seats)
            .Select(i => new NumberOfPlayersAndIsBot(i, true, i == 0 ? game.MyName : "_Bot" + i, i == 0 ? game.MyPlayerId : Rooms.OfflineSetup.OfflineGamePlaySelectionUI.SeatUserId(game.MyPlayerId, i)) { profilePicIndex = i })
            .ToList();
        host.Screens.Load(startOnBoard ? GameScreens.TerminateMode : GameScreens.OfflinePlay);
    }
}
