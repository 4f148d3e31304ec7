using Ludo.Client.Common;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Demo;
using Ludo.Engine.Hosting;
using Ludo.Engine.Logging;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Client;

/// <summary>
/// Puts the game together on an engine host: settings, logging, the records that survive screen
/// loads, and the screens. The window app and headless runs share this.
/// </summary>
public static class ClientApp
{
    public static EngineHost CreateHost(IClock clock, IPreferences preferences, ILoggerFactory loggers, IConfiguration configuration, bool loopDemo = true)
    {
        CustomLogger.Configure(loggers);
        GameManager.Instance.ApplySettings(ClientSettings.From(configuration));

        var host = new EngineHost(clock, preferences, loggers);
        host.Screens.Register(GameScreens.OfflinePlay, () => new BoardDemoScreen(GameScreens.OfflinePlay, loopDemo));
        host.Screens.Register(GameScreens.TerminateMode, () => new BoardDemoScreen(GameScreens.TerminateMode, loopDemo));

        host.PersistentLayer.AddChild(new View("TempGameManager")).AddElement(new TempGameManager());
        return host;
    }

    /// <summary>The demo on the current screen, when there is one.</summary>
    public static BoardDemo? CurrentDemo(EngineHost host) => host.Screens.CurrentRoot?.GetElement<BoardDemo>();
}
