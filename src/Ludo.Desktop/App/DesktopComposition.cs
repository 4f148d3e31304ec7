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
        var app = new DesktopApp(options, settings, loggers);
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
                });
                switch (options.Mode)
                {
                    case StartMode.Autoplay:
                        ClientApp.StartAutoplay(host, options.Seats, options.StartOnBoard);
                        break;
                    case StartMode.BoardDemo:
                        host.Screens.Load(ClientApp.BoardDemoScreenName + (options.StartOnBoard ? "-terminate" : ""));
                        break;
                    default:
                        host.Screens.Load("menu");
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
