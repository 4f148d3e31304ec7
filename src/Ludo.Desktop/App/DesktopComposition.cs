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
    public static int Run(DesktopOptions options, WindowSettings settings, Task<GameStart> start, IPreferences preferences, ILoggerFactory loggers)
    {
        var photos = new Platform.DesktopPhotoDevices(loggers.CreateLogger<Platform.DesktopPhotoDevices>());
        var app = new DesktopApp(options, settings, loggers) { FileDropped = photos.Drop };
        var network = new NetworkTransports();
        return app.Run(new DesktopRun(
            start,
            (started, clock, audio, device) =>
            {
                var host = ClientApp.CreateHost(clock, preferences, loggers, started.Configuration, new ClientServices
                {
                    Audio = audio,
                    Device = device,
                    Network = network,
                    Random = Random.Shared,
                    TestRolls = options.TestRolls,
                    RoomClock = new Platform.StopwatchClock(),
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

    private static bool ReadyForScreenshot(EngineHost host) =>
        ClientApp.CurrentDemo(host)?.IsFinished
        ?? Client.Match.Controller.OfflineGameplay.instance?.gameover
        ?? true;
}
