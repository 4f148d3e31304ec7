using Ludo.RoomProtocol;
using Ludo.RoomServer.Auth;
using Ludo.RoomServer.Connections;
using Ludo.RoomServer.Hosting;
using Ludo.RoomServer.Hubs;
using Microsoft.AspNetCore.Authentication;
using Ludo.ServiceHost;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer;

/// <summary>
/// The room and chat server: SignalR hubs over WebSockets at <see cref="HubRoutes.Rooms"/> and <see cref="HubRoutes.Chat"/>, with
/// rooms, lobby, users and chat channels kept in Orleans grains by a silo in the same process. Listens on 127.0.0.1 unless told otherwise.
/// </summary>
public static class RoomServer
{
    /// <summary>The settings of a standalone node: its appsettings files, LUDO_ROOMS_* variables and the command line.</summary>
    public static RoomServerOptions ReadOptions(IConfiguration configuration) =>
        ServiceConfiguration.Bind<RoomServerOptions>(configuration, RoomServerOptions.SectionName);

    /// <summary>Builds the server (not yet started). <paramref name="time"/> drives keep-alive, reconnect grace, rate limits,
    /// the token cache and the shared clock; it defaults to the system clock.</summary>
    public static WebApplication Build(RoomServerOptions options, Action<ILoggingBuilder>? logging = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, EnvironmentName = options.Environment });
        // Settings come only from the options and the logging callback, never from files or variables the host happens to find.
        builder.Configuration.Sources.Clear();
        // Clients send nothing but the WebSocket handshake over HTTP.
        builder.WebHost.ListenWith(options.Addresses(), options.Limits, defaultBodyBytes: 64 * 1024);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        // Hosting's request log: it has nothing at Warning, but while it is on at all every WebSocket request keeps an Activity
        // and a logging scope for as long as the connection lives.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(new RoomClock(time ?? TimeProvider.System));
        services.AddSingleton<IPlayerTokenVerifier, BackendPlayerTokenVerifier>();
        services.AddSingleton<ConnectionRegistry>();
        services.AddSingleton<HubConnections>();
        services.AddSingleton<NodeRelay>();
        services.AddSingleton<LocalNode>();
        services.AddSingleton<Grains.LocalRooms>();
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
        }).AddJsonProtocol(json => WireJson.AddTo(json.PayloadSerializerOptions));
        // Registered after AddSignalR, so they replace the default manager and activator for both hubs.
        services.AddSingleton(typeof(HubLifetimeManager<>), typeof(TrackingHubLifetimeManager<>));
        services.AddSingleton(typeof(IHubActivator<>), typeof(SingletonHubActivator<>));
        // A filter type that is a service is taken from the services; otherwise SignalR would make one for every call.
        services.AddSingleton<SessionGuard>();
        var siloPort = SiloSetup.ChoosePort(options.Clustering);
        builder.Services.AddSingleton(new SiloEndpoint(siloPort));
        builder.Host.UseOrleans(silo => SiloSetup.Configure(silo, options.Clustering, siloPort));

        var app = builder.Build();
        app.UseJsonErrors(new ErrorBodies(
            Unreadable: _ => new { status = "fail", message = "The request could not be read" },
            Failed: () => new { status = "error", message = "Something went wrong, try again" }));
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapHub<RoomHub>(HubRoutes.Rooms, hub => hub.Transports = HttpTransportType.WebSockets);
        app.MapHub<ChatHub>(HubRoutes.Chat, hub => hub.Transports = HttpTransportType.WebSockets);
        app.MapGet(HubRoutes.MatchLogPattern, async (string room, HttpContext http, IGrainFactory grains) =>
            {
                var userId = http.User.FindFirst(System.Security.Claims.ClaimTypes.NameIdentifier)?.Value;
                if (userId is null || room.Length is 0 or > 128 || room.Any(char.IsControl)) return Results.NotFound();
                var log = await grains.GetGrain<Grains.IRoomGrain>(room).MatchLog(userId);
                return log is null ? Results.NotFound() : Results.Text(log, "application/x-ndjson");
            })
            .RequireAuthorization(new Microsoft.AspNetCore.Authorization.AuthorizeAttribute { AuthenticationSchemes = PlayerTokenAuthentication.SchemeName });
        app.MapServiceHealth("room server", (http, _) => Task.FromResult<IReadOnlyDictionary<string, object?>>(
            new Dictionary<string, object?> { ["connections"] = http.RequestServices.GetRequiredService<ConnectionRegistry>().Count }));
        return app;
    }

    /// <summary>Builds and starts the server; the handle gives the bound address (useful with port 0).</summary>
    public static async Task<RoomServerHost> StartAsync(RoomServerOptions options, Action<ILoggingBuilder>? logging = null,
        TimeProvider? time = null, CancellationToken cancellation = default)
    {
        // Every connection holds a file: the process takes all the files its hard limit allows before it accepts any.
        var files = OpenFileLimit.RaiseToHard();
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
            if (files is { } limits)
            {
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(RoomServer)).LogInformation(
                    "Open-file limit {Soft} (was {Before}, hard limit {Hard})", limits.After.Soft, limits.Before.Soft, limits.After.Hard);
            }
            return new RoomServerHost(app, app.Services.GetRequiredService<SiloEndpoint>().Port);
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
public sealed class RoomServerHost(WebApplication app, int siloPort) : StartedService(app)
{
    /// <summary>The port of this node's silo; another node joins the cluster through it.</summary>
    public int SiloPort { get; } = siloPort;

    /// <summary>Where the server listens, e.g. http://127.0.0.1:5060/.</summary>
    public Uri BaseAddress => Address;

    public Uri RoomsHub => new(BaseAddress, HubRoutes.Rooms);

    public Uri ChatHub => new(BaseAddress, HubRoutes.Chat);
}

/// <summary>The silo port a node was built with.</summary>
internal sealed record SiloEndpoint(int Port);
