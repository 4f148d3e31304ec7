using Ludo.Client;
using Ludo.Client.Network;
using Ludo.Engine.Hosting;
using Ludo.Engine.Preferences;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.App;

/// <summary>Builds the game on the window's platform services and picks the first screen.</summary>
internal static class DesktopComposition
{
    /// <param name="start">Completes when the services are up; the window opens at once and shows a splash until then.</param>
    public static int Run(DesktopOptions options, WindowSettings settings, Task<GameStart> start, IPreferences preferences, ILoggerFactory loggers,
        Client.Match.Records.IMatchArchive? archive = null, Rules.Records.MatchRecord? replay = null)
    {
        var photos = new Platform.DesktopPhotoDevices(loggers.CreateLogger<Platform.DesktopPhotoDevices>());
        var app = new DesktopApp(options, settings, loggers) { FileDropped = photos.Drop };
        var network = new NetworkTransports();
        return app.Run(new DesktopRun(
            start,
            (started, clock, audio, device) =>
            {
                if (replay is not null) return Replay(replay, options, clock, preferences, loggers, started, audio, device);
                var host = ClientApp.CreateHost(clock, preferences, loggers, started.Configuration, new ClientServices
                {
                    Audio = audio,
                    Device = device,
                    Network = network,
                    Random = Random.Shared,
                    TestRolls = options.TestRolls,
                    RoomClock = new Platform.StopwatchClock(),
                    MatchArchive = archive,
                    AccountSignIn = new Platform.BrowserAccountSignIn(loggers.CreateLogger<Platform.BrowserAccountSignIn>(),
                        started.Configuration["Desktop:BrowserCommand"] is { Length: > 0 } browser ? browser : Platform.BrowserAccountSignIn.DefaultBrowser),
                    PictureEncoder = new Platform.SkiaPictureEncoder(new Pictures.GamePictures()),
                    PhotoDevices = photos,
                });
                switch (options.Mode)
                {
                    case StartMode.Autoplay:
                        ClientApp.StartAutoplay(host, options.Seats, options.StartOnBoard);
                        break;
                    case StartMode.BoardDemo:
                        host.Screens.Load(ClientApp.BoardDemoScreenName + (options.StartOnBoard ? "-terminate" : ""));
                        break;
                    // A player's start: splash, start-up check, then the menu or the sign-in. Test and capture runs open the
                    // offline match setup at once unless --splash asks for the player's way in.
                    case StartMode.Menu when options.StartsAtSplash:
                        host.Screens.Load(Client.Account.AccountScreens.Splash);
                        break;
                    default:
                        host.Screens.Load(Client.Account.AccountScreens.Menu);
                        break;
                }
                return host;
            },
            ReadyForScreenshot));
    }

    /// <summary>The game on a clock that can run 4× as fast, its room the log's replay, the replay's bar on top.</summary>
    private static EngineHost Replay(Rules.Records.MatchRecord record, DesktopOptions options, Engine.Timing.IClock clock, IPreferences preferences,
        ILoggerFactory loggers, GameStart started, Engine.Platform.IAudioPlayer audio, Engine.Platform.IDeviceServices device)
    {
        var scaled = new Client.Rooms.Replay.ScaledClock(clock);
        var viewer = ClientApp.ReplayViewer(record);
        var replay = new Client.Rooms.Replay.ReplayRoomService(record, scaled, viewer) { Stepping = options.ReplaySpeed == 0 };
        if (options.ReplaySpeed > 1) scaled.Rate = options.ReplaySpeed;
        var host = ClientApp.CreateHost(scaled, preferences, loggers, started.Configuration, new ClientServices
        {
            Audio = audio,
            Device = device,
            Room = replay,
            Random = Random.Shared,
            RoomClock = scaled,
        });
        // A screenshot shows the board alone, as the live match's own did; a script may click the bar.
        if (options.ScreenshotPath is null || options.ScriptPath is not null)
        {
            var bar = host.PersistentLayer.AddChild(Engine.Layout.Layouts.Screen("ReplayBar", new Engine.Layout.Thickness(Client.Common.Widgets.GameTheme.Instance.Spacing.Small)));
            bar.AddChild(new Client.Rooms.Replay.ReplayControls(Client.Common.Widgets.GameTheme.Instance, replay, scaled).Root);
        }
        ClientApp.StartReplay(host, record, viewer);
        return host;
    }

    private static bool ReadyForScreenshot(EngineHost host) =>
        ClientApp.CurrentDemo(host)?.IsFinished
        ?? Client.Match.Controller.OfflineGameplay.instance?.gameover
        ?? true;
}
