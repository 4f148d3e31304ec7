/*
 * Runs a client host against a loopback room server, frame by frame. The constructor puts one
 * player's id and token into the preferences and the static GameManager, creates the host, loads
 * the menu and runs one frame. Connect then brings the client into the lobby, and StartPublic
 * fills the shared TempGameManager before it asks matchmaking for a room. Run moves the manual
 * clock, while PumpUntil leaves it still and waits in real time. Statics outlive a host, so they
 * are cleared both before it is built and on disposal.
 */
using System.Diagnostics;
using Ludo.Client.Common;
using Ludo.Client.Match.Controller;
using Ludo.Client.Rooms;
using Ludo.Client.Network;
using Ludo.Client.Rooms.Chat;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Rooms.Online;
using Ludo.Client.Tests.Rooms.Network;
using Ludo.Engine.Hosting;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Testing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Rooms.Online;

/// <summary>
/// The whole app on a manual clock, showing the menu, signed in as a fresh player of the loopback room server. Game time
/// moves only when a test says so; the network runs in real time, so waits for it pump frames without moving the clock.
/// </summary>
internal sealed class OnlineMenuHarness : IDisposable
{
    private readonly LoggerFactory _loggers;

    public OnlineMenuHarness(RoomServerHarness server, string name = "Asha")
    {
        // Has to precede the host's creation: run later, it would destroy the views that the new
        // menu had just registered.
        ForgetSingletons();
        var userId = server.NewUserId();
        Preferences.SetString(PreferenceKeys.PlayerId, userId);
        Preferences.SetString(PreferenceKeys.Token, server.Backend.Issue(userId));
        Preferences.SetString(PreferenceKeys.Login, PreferenceKeys.Yes);
        GameManager.Instance.MyName = name;
        GameManager.Instance.MyPlayerId = userId;
        GameManager.Instance.IsBotAvailable = false;
        _loggers = new LoggerFactory([Logs]);
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Backend:BaseUrl"] = server.Backend.BaseAddress.ToString().TrimEnd('/'),
            ["Rooms:ServerUrl"] = server.Server.BaseAddress.ToString(),
        }).Build();
        // The room clock is separate from the manual clock, so Run does not advance it. The seed
        // is drawn anew for each harness.
        Host = ClientApp.CreateHost(Clock, Preferences, _loggers, configuration, new ClientServices { Network = new NetworkTransports(), RoomClock = new RunningClock(0), RandomSeed = System.Random.Shared.Next() });
        // Subscribed before the first Load, so that the menu's own load is not missed.
        Host.Screens.Loaded += Loads.Add;
        Ludo.Client.Rooms.StartScreen.MenuSession.For(Host).Destination = Ludo.Client.Rooms.StartScreen.PlayPage.PageName;
        Host.Screens.Load("menu");
        Host.RunFrame();
        UserId = userId;
    }

    public ManualClock Clock { get; } = new();
    public InMemoryPreferences Preferences { get; } = new();
    public LogCapture Logs { get; } = new();
    public EngineHost Host { get; }
    public string UserId { get; }
    public List<string> Loads { get; } = new();

    public IMatchmakingService Rooms => Host.GetService<IMatchmakingService>();
    public RoomSetupManager Matchmaking => Menu<RoomSetupManager>();
    /// <summary>
    /// Searches the current screen on each call, so the result belongs to the screen showing now;
    /// ask again after another screen loads.
    /// </summary>
    public T Menu<T>() where T : class => Host.Screens.CurrentRoot!.GetElementInChildren<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name);

    public int LogCount(string text) => Logs.Lines.Count(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Frames without game time, until the network has done its part.</summary>
    public void PumpUntil(Func<bool> done, string what)
    {
        // Timed by a stopwatch because the manual clock stands still here and could never reach a
        // limit. A condition that already holds returns without running a frame.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Frames.Patience) throw new TimeoutException("Still waiting for: " + what);
            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    public void Connect()
    {
        // This only begins the connection; returning once InLobby holds lets callers ask for a
        // room straight away.
        Menu<RoomServiceBootstrap>().ConnectToRoomServer();
        PumpUntil(() => Rooms.InLobby, "the lobby");
    }

    /// <summary>Game seconds, one frame per tenth.</summary>
    public void Run(double seconds)
    {
        // The step count is rounded, so time finer than a tenth is lost: Run(0.25) gives 2.5,
        // which rounds to the even 2, and moves the clock 0.2 seconds.
        for (var step = 0; step < Math.Round(seconds * 10); step++)
        {
            Clock.Advance(0.1);
            Host.RunFrame();
        }
    }

    /// <summary>Matchmaking as a tournament card starts it.</summary>
    public void StartPublic(int seats, string roomNumber, bool create)
    {
        // The room settings are written before the matchmaking calls below, which receive no
        // arguments of their own.
        var setup = TempGameManager.instance!;
        setup.selectedGameMode = SelectedGameMode.Classic;
        setup.SetTableSize(seats);
        setup.betAmount = 10;
        setup.tournamentId = 5;
        setup.RoomNumber = roomNumber;
        Matchmaking.OnClick_PlayOnline();
        Matchmaking.ResetJoinAttempt();
        if (create) Matchmaking.CreateNewRoom();
        else Matchmaking.JoinRandomRoom();
    }

    public void Dispose()
    {
        // Disconnecting needs the host's service, and the frame after it runs while the views
        // still exist; only then are they destroyed.
        Rooms.Disconnect();
        Host.RunFrame();
        ForgetSingletons();
        _loggers.Dispose();
    }

    /// <summary>An earlier host's records would claim the single slots of this one.</summary>
    private static void ForgetSingletons()
    {
        TempGameManager.instance?.DestroyView();
        StaticProfilePicManager.instance?.DestroyView();
        ChatInviteManager.Instance?.DestroyView();
        OfflineGameplay.instance?.DestroyView();
        GameManager.Instance.PrivateRoomSelected = false;
        GameManager.Instance.RoomSetupManager = null;
    }
}

/// <summary>
/// Takes the place of a real refund and only counts the calls, so a test can tell how often one was
/// asked for.
/// </summary>
internal sealed class CountingRefund : IEntryRefund
{
    public int Count { get; private set; }

    public void issue_refund() => Count++;
}
