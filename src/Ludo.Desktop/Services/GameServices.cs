using Ludo.Desktop.App;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Services;

/// <summary>The services this window talks to: embedded ones it started or found, or the configured remote ones.</summary>
internal sealed class GameServices : IAsyncDisposable
{
    private GameServices(ServiceAddresses addresses, EmbeddedServices? embedded)
    {
        Addresses = addresses;
        Embedded = embedded;
    }

    public ServiceAddresses Addresses { get; }

    /// <summary>Null when nothing was started: remote services, or a run that needs none.</summary>
    public EmbeddedServices? Embedded { get; }

    public CancellationToken StopRequested => Embedded?.StopRequested ?? CancellationToken.None;

    /// <summary>
    /// Embedded unless the settings or --remote say otherwise. Autoplay, the demo, screenshots, scripts and frame reports
    /// play offline, so they start nothing unless --services asks for it.
    /// </summary>
    public static bool ShouldEmbed(DesktopOptions options, ServicesSettings settings) =>
        settings.Embedded && !options.Remote && (options.WithServices || options.PlaysOnline);

    public static async Task<GameServices> OpenAsync(bool embedded, ServicesSettings settings, string dataFolder, ILoggerFactory loggers,
        CancellationToken cancellation = default)
    {
        if (!embedded)
        {
            var remote = settings.RemoteAddresses();
            loggers.CreateLogger<GameServices>().LogInformation("Services: starting none; backend {Backend}, rooms {Rooms}", remote.Backend, remote.Rooms);
            return new GameServices(remote, null);
        }
        var services = await EmbeddedServices.StartAsync(settings, dataFolder, loggers, cancellation: cancellation);
        return new GameServices(services.Addresses, services);
    }

    public ValueTask DisposeAsync() => Embedded?.DisposeAsync() ?? ValueTask.CompletedTask;
}
