/*
 * Runs the game's four services in this process, or adopts ones already answering on their ports.
 * StartAsync takes a startup lock and calls StartAllAsync, which puts the gateway, identity
 * service, backend and room server through EnsureAsync in that order, because the backend needs
 * the first two addresses and the room server needs the backend's. EnsureAsync records each
 * service in _services, and those started here also leave a handle in _started, which DisposeAsync
 * walks backwards. A failed start disposes whatever was already running before the exception
 * reaches the caller.
 */
using System.Net.Sockets;
using Ludo.Backend;
using Ludo.Identity;
using Ludo.PaymentGateway;
using Ludo.RoomServer;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Services;

/// <summary>One service as this window uses it: its address, and whether this window started it.</summary>
internal sealed record ServiceInstance(string Name, Uri BaseUrl, bool StartedHere);

/// <summary>
/// The game's services run inside the app on 127.0.0.1: the payment gateway and identity stand-ins, the backend
/// (SQLite in the data folder, sign-ins proved by the identity stand-in's id tokens) and the room server pointed at it. A service whose port already
/// answers "/health" — another window's, or one started by hand — is used instead of starting a second one.
/// Disposing stops only what this window started.
/// </summary>
internal sealed class EmbeddedServices : IAsyncDisposable
{
    public const string FolderName = "services";
    /// <summary>
    /// Longer than the busy-port wait, since the lock is held while all four services are probed
    /// and started.
    /// </summary>
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan DefaultBusyPortPatience = TimeSpan.FromSeconds(10);

    private readonly ILogger _log;
    private readonly HealthProbe _probe = new();
    private readonly List<ServiceInstance> _services = [];
    /// <summary>
    /// Handles of services started here only, in start order; DisposeAsync relies on that order.
    /// </summary>
    private readonly List<(string Name, IAsyncDisposable Handle)> _started = [];
    private readonly CancellationTokenSource _stopRequested = new();
    private readonly TimeSpan _busyPortPatience;
    /// <summary>
    /// Raised before any handle is disposed, so the ApplicationStopping callbacks can tell this
    /// window's own shutdown from a stop requested outside. Volatile because those callbacks may
    /// run on other threads.
    /// </summary>
    private volatile bool _stopping;

    private EmbeddedServices(ILogger log, TimeSpan busyPortPatience)
    {
        _log = log;
        _busyPortPatience = busyPortPatience;
    }

    /// <summary>What this window uses, in start order.</summary>
    public IReadOnlyList<ServiceInstance> Services => _services;

    /// <summary>
    /// Null until StartAllAsync has finished; StartAsync hands out the instance only after that.
    /// </summary>
    public ServiceAddresses Addresses { get; private set; } = null!;

    /// <summary>Fires when a service this window started is told to stop from outside (Ctrl+C, SIGTERM): the app should end.</summary>
    public CancellationToken StopRequested => _stopRequested.Token;

    /// <summary>Starts (or finds) every service. Port 0 in the settings starts that service on a free port.</summary>
    /// <param name="busyPortPatience">How long a taken port is watched for the service another process may be starting there.</param>
    /// <exception cref="ServiceStartException">A service could not start, e.g. its port is taken by another program.</exception>
    public static async Task<EmbeddedServices> StartAsync(ServicesSettings settings, string dataFolder, ILoggerFactory loggers,
        TimeSpan? busyPortPatience = null, CancellationToken cancellation = default)
    {
        settings.ValidatePorts();
        var folder = Path.GetFullPath(Path.Combine(dataFolder, FolderName));
        CreateOwnerOnlyFolder(folder);
        // Created outside the try so that the catch block has an instance to dispose after a
        // partial start.
        var services = new EmbeddedServices(loggers.CreateLogger<EmbeddedServices>(), busyPortPatience ?? DefaultBusyPortPatience);
        try
        {
            // Held across probing and starting, so a second process using the same data folder
            // waits its turn, then finds the services answering instead of racing for ports and
            // secrets.json.
            using (await StartupLock.AcquireAsync(Path.Combine(folder, "startup.lock"), LockPatience, services._log, cancellation))
            {
                await services.StartAllAsync(settings, folder, loggers, cancellation);
            }
            return services;
        }
        catch
        {
            // If the backend fails, for example, this stops the gateway and identity service if
            // they were started here. DisposeAsync logs handle failures instead of throwing them,
            // so the original exception is the one rethrown.
            await services.DisposeAsync();
            throw;
        }
    }

    private async Task StartAllAsync(ServicesSettings settings, string folder, ILoggerFactory loggers, CancellationToken cancellation)
    {
        // Loaded once and shared so both ends agree: the gateway key pair goes to the gateway and
        // the backend, the room result key to the backend and the room server.
        var secrets = ServiceSecrets.LoadOrCreate(Path.Combine(folder, "secrets.json"), settings);
        // Every service started here logs through the app's own loggers, with the Microsoft and
        // Orleans categories limited to warnings and above.
        Action<ILoggingBuilder> logging = builder => builder
            .ClearProviders()
            .AddProvider(new ForwardingLoggerProvider(loggers))
            .AddFilter("Microsoft", LogLevel.Warning)
            .AddFilter("Orleans", LogLevel.Warning);

        var gateway = await EnsureAsync("payment gateway", nameof(settings.PaymentGatewayPort), settings.PaymentGatewayPort, async port =>
        {
            var started = await PaymentGatewayServer.StartAsync(new PaymentGatewayOptions
            {
                Port = port,
                KeyId = secrets.PaymentGatewayKeyId,
                KeySecret = secrets.PaymentGatewayKeySecret,
                StorageFile = Path.Combine(folder, "payment-links.json"),
            }, logging, cancellationToken: cancellation);
            return (started.BaseUrl, started, started.Services.GetRequiredService<IHostApplicationLifetime>());
        }, cancellation);

        var identity = await EnsureAsync("identity service", nameof(settings.IdentityPort), settings.IdentityPort, async port =>
        {
            var started = await IdentityServer.StartAsync(new IdentityOptions
            {
                Port = port,
                ClientId = settings.IdentityClientId,
                KeyFile = Path.Combine(folder, "identity-signing-key.pem"),
            }, logging, cancellation: cancellation);
            return (started.BaseAddress, started, started.App.Lifetime);
        }, cancellation);

        // The identity and gateway addresses are those EnsureAsync returned, not ones built from
        // the settings, so they hold the real port even when the setting is 0.
        var backend = await EnsureAsync("backend", nameof(settings.BackendPort), settings.BackendPort, async port =>
        {
            var started = await BackendServer.StartAsync(new BackendOptions
            {
                Port = port,
                DataDirectory = Path.Combine(folder, "backend"),
                ConnectionString = "Data Source=ludo-backend.db",
                TokenSigningKey = secrets.BackendTokenSigningKey,
                AdminKey = secrets.BackendAdminKey,
                // Sign-ins are proved like anywhere else: by the identity service's id token, numbers by its phone token.
                Identity = new Ludo.Backend.Identity.IdentityServiceOptions
                {
                    Authority = identity.GetLeftPart(UriPartial.Authority),
                    WebClientId = settings.IdentityClientId,
                },
                SeedDemoData = settings.SeedDemoData,
                Rooms = new Ludo.Backend.Settlement.RoomResultOptions { ServerKey = secrets.RoomResultKey },
                Gateway = new GatewayOptions
                {
                    BaseUrl = gateway.ToString().TrimEnd('/'),
                    KeyId = secrets.PaymentGatewayKeyId,
                    KeySecret = secrets.PaymentGatewayKeySecret,
                },
            }, logging, ct: cancellation);
            return (new Uri(started.BaseUrl), started, started.App.Lifetime);
        }, cancellation);

        var rooms = await EnsureAsync("room server", nameof(settings.RoomsPort), settings.RoomsPort, async port =>
        {
            var started = await Ludo.RoomServer.RoomServer.StartAsync(new RoomServerOptions
            {
                Port = port,
                BackendBaseUrl = backend.ToString().TrimEnd('/'),
                Referee = new Ludo.RoomServer.Referee.RefereeOptions { ResultKey = secrets.RoomResultKey },
            }, logging, cancellation: cancellation);
            return (started.BaseAddress, started, started.App.Lifetime);
        }, cancellation);

        // Assigned last, when all four addresses are known.
        Addresses = new ServiceAddresses(backend, rooms, gateway, identity) { IdentityClientId = settings.IdentityClientId };
    }

    /// <summary>
    /// Returns the base address of a reused or newly started service. The start callback gets the
    /// port and gives back the address, the handle to dispose and the lifetime to watch;
    /// portSetting only names the setting in the error message.
    /// </summary>
    private async Task<Uri> EnsureAsync(string name, string portSetting, int port,
        Func<int, Task<(Uri Url, IAsyncDisposable Handle, IHostApplicationLifetime Lifetime)>> start, CancellationToken cancellation)
    {
        var expected = new Uri($"http://127.0.0.1:{port}/");
        // Port 0 means any free port, so there is no known address to probe and a new service is
        // started.
        if (port != 0 && await _probe.AnswersAsync(expected, cancellation)) return Reuse(name, expected);

        (Uri Url, IAsyncDisposable Handle, IHostApplicationLifetime Lifetime) started;
        try
        {
            started = await start(port);
        }
        catch (Exception e) when (port != 0 && IsAddressInUse(e))
        {
            // Another process may have bound the port after the first probe, or be bound but not
            // answering yet. The port is treated as a stranger's only when no healthy answer comes
            // within the patience.
            if (await _probe.AnswersWithinAsync(expected, _busyPortPatience, cancellation)) return Reuse(name, expected);
            throw new ServiceStartException(
                $"Port {port} is taken by a program that is not the game's {name}. " +
                $"Set {ServicesSettings.Section}:{portSetting} to a free port, or run with --remote.", e);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Cancellation is excluded by the filter and reaches the caller unwrapped.
            throw new ServiceStartException($"The {name} could not start: {e.Message}", e);
        }

        // Recorded straight after the start, so a failure in a later service still gets this one
        // disposed.
        _started.Add((name, started.Handle));
        // This also fires when DisposeAsync stops the service, hence the check of _stopping before
        // the app is told to end.
        started.Lifetime.ApplicationStopping.Register(() =>
        {
            if (!_stopping) _stopRequested.Cancel();
        });
        // Taken from the started service rather than from expected, which would still say port 0
        // when a free port was chosen.
        var url = Normalised(started.Url);
        _services.Add(new ServiceInstance(name, url, StartedHere: true));
        _log.LogInformation("Started the {Service} at {Url}", name, url);
        return url;
    }

    /// <summary>
    /// Adds nothing to _started, so DisposeAsync leaves the service running for whoever owns it.
    /// </summary>
    private Uri Reuse(string name, Uri url)
    {
        _services.Add(new ServiceInstance(name, url, StartedHere: false));
        _log.LogInformation("The {Service} already answers at {Url} (another window's?): using it", name, url);
        return url;
    }

    public async ValueTask DisposeAsync()
    {
        // A repeated call returns at once.
        if (_stopping) return;
        _stopping = true;
        // Reverse start order: the room server stops before the backend it calls, and the backend
        // before the gateway and identity service.
        for (var i = _started.Count - 1; i >= 0; i--)
        {
            var (name, handle) = _started[i];
            try
            {
                await handle.DisposeAsync();
                _log.LogInformation("Stopped the {Service}", name);
            }
            catch (Exception e)
            {
                // Logged and passed over, so one failing service does not keep the others from
                // being stopped.
                _log.LogWarning(e, "The {Service} did not stop cleanly", name);
            }
        }
        _probe.Dispose();
        _stopRequested.Dispose();
    }

    // Handles report e.g. "http://127.0.0.1:5080" or "http://localhost:5080/": one form, with the trailing slash.
    private static Uri Normalised(Uri url) => new UriBuilder(url) { Host = "127.0.0.1", Path = "/" }.Uri;

    /// <summary>
    /// Server start-up can wrap the socket error in other exceptions, so the whole inner chain is
    /// searched for either form of it.
    /// </summary>
    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? current = e; current is not null; current = current.InnerException)
        {
            if (current is AddressInUseException) return true;
            if (current is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
        }
        return false;
    }

    /// <summary>
    /// The folder holds the secrets and the identity signing key, so on Unix it is created with
    /// access for the owner alone. Windows has no Unix file modes and that overload throws there,
    /// so the plain call is used.
    /// </summary>
    private static void CreateOwnerOnlyFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
