using Ludo.Client;
using Ludo.Client.Network;
using Ludo.Engine.Hosting;
using Ludo.Engine.Preferences;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.App;

/// <summary>Builds the game on the window's platform services and picks the first screen.</summary>
internal static class DesktopComposition
{
    /// <param name="quit">Ends the window loop, e.g. when the embedded services were told to stop.</param>
    public static int Run(DesktopOptions options, IConfiguration configuration, IPreferences preferences, ILoggerFactory loggers,
        CancellationToken quit = default)
    {
        var app = new DesktopApp(options, loggers);
        var network = new NetworkTransports();
        return app.Run(new DesktopRun(
            (clock, audio, device) =>
            {
                var host = ClientApp.CreateHost(clock, preferences, loggers, configuration, new ClientServices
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
            ReadyForScreenshot)
        {
            Backend = Uri.TryCreate(configuration["Backend:BaseUrl"], UriKind.Absolute, out var backend) ? backend : null,
            Quit = quit,
        });
    }

    private static bool ReadyForScreenshot(EngineHost host) =>
        ClientApp.CurrentDemo(host)?.IsFinished
        ?? Client.Match.Controller.OfflineGameplay.instance?.gameover
        ?? true;
}
