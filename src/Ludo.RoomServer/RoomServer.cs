using System.Net;
using Ludo.RoomProtocol;
using Ludo.RoomServer.Auth;
using Ludo.RoomServer.Connections;
using Ludo.RoomServer.Hosting;
using Ludo.RoomServer.Hubs;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer;

/// <summary>
/// The room and chat server: SignalR hubs over WebSockets at <see cref="HubRoutes.Rooms"/> and <see cref="HubRoutes.Chat"/>, with
/// rooms, lobby, users and chat channels kept in Orleans grains by a silo in the same process. Listens on 127.0.0.1 only.
/// </summary>
public static class RoomServer
{
    /// <summary>Builds the server (not yet started). <paramref name="time"/> drives keep-alive, reconnect grace, rate limits,
    /// the token cache and the shared clock; it defaults to the system clock.</summary>
    public static WebApplication Build(RoomServerOptions options, Action<ILoggingBuilder>? logging = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Settings come only from the options and the logging callback, never from files or variables the host happens to find.
        builder.Configuration.Sources.Clear();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.AddServerHeader = false;
            if (options.MaxConnections > 0)
            {
                kestrel.Limits.MaxConcurrentConnections = options.MaxConnections;
                kestrel.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections;
            }
        });
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(new RoomClock(time ?? TimeProvider.System));
        services.AddSingleton<IPlayerTokenVerifier, BackendPlayerTokenVerifier>();
        services.AddSingleton<ConnectionRegistry>();
        services.AddSingleton<NodeRelay>();
        services.AddSingleton<LocalNode>();
        services.AddSingleton<SessionOpener>();
        services.AddSingleton<LivenessMonitor>();
        services.AddSingleton<Referee.IMatchResultReporter, Referee.BackendResultReporter>();
        services.AddHostedService(provider => provider.GetRequiredService<LivenessMonitor>());

        services.AddAuthentication(PlayerTokenAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, PlayerTokenAuthentication>(PlayerTokenAuthentication.SchemeName, _ => { });
        services.AddAuthorization();
        services.AddSignalR(hub =>
        {
            hub.MaximumReceiveMessageSize = options.MaxMessageBytes;
            hub.EnableDetailedErrors = false;
            hub.AddFilter<SessionGuard>();
        });
        var siloPort = SiloSetup.ChoosePort(options.Clustering);
        builder.Services.AddSingleton(new SiloEndpoint(siloPort));
        builder.Host.UseOrleans(silo => SiloSetup.Configure(silo, options.Clustering, siloPort));

        var app = builder.Build();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapHub<RoomHub>(HubRoutes.Rooms, hub => hub.Transports = HttpTransportType.WebSockets);
        app.MapHub<ChatHub>(HubRoutes.Chat, hub => hub.Transports = HttpTransportType.WebSockets);
        app.MapGet("/health", (ConnectionRegistry sessions) => Results.Json(new { status = "ok", connections = sessions.Count }));
        return app;
    }

    /// <summary>Builds and starts the server; the handle gives the bound address (useful with port 0).</summary>
    public static async Task<RoomServerHost> StartAsync(RoomServerOptions options, Action<ILoggingBuilder>? logging = null,
        TimeProvider? time = null, CancellationToken cancellation = default)
    {
        // A free silo port is picked before it is bound, so another process may take it in between: pick again.
        const int attempts = 5;
        for (var attempt = 1; ; attempt++)
        {
            var app = Build(options, logging, time);
            try
            {
                await app.StartAsync(cancellation);
            }
            catch (Exception e) when (options.Clustering.SiloPort == 0 && attempt < attempts && IsAddressInUse(e))
            {
                await app.DisposeAsync();
                continue;
            }
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new RoomServerHost(app, new Uri(bound), app.Services.GetRequiredService<SiloEndpoint>().Port);
        }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? current = e; current is not null; current = current.InnerException)
        {
            if (current is Microsoft.AspNetCore.Connections.AddressInUseException) return true;
            if (current is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }) return true;
        }
        return false;
    }
}

/// <summary>A running room server; dispose to stop it.</summary>
public sealed class RoomServerHost(WebApplication app, Uri baseAddress, int siloPort) : IAsyncDisposable
{
    /// <summary>The port of this node's silo; another node joins the cluster through it.</summary>
    public int SiloPort { get; } = siloPort;

    /// <summary>Where the server listens, e.g. http://127.0.0.1:5060/.</summary>
    public Uri BaseAddress { get; } = baseAddress;

    public Uri RoomsHub => new(BaseAddress, HubRoutes.Rooms);

    public Uri ChatHub => new(BaseAddress, HubRoutes.Chat);

    public WebApplication App { get; } = app;

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

/// <summary>The silo port a node was built with.</summary>
internal sealed record SiloEndpoint(int Port);
