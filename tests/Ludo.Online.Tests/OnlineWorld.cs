using Ludo.Backend;
using Ludo.RoomServer;
using Ludo.Testing;
using Microsoft.Extensions.Logging;

namespace Ludo.Online.Tests;

/// <summary>The real backend (on a SQLite file) and the room server on loopback, shared by the tests of a class.</summary>
public class OnlineWorld : IAsyncLifetime
{
    /// <summary>A world's own settings on top of the common ones.</summary>
    protected virtual void Configure(BackendOptions backend, RoomServerOptions rooms)
    {
    }

    /// <summary>Starts what the backend needs beside the room server (a payment gateway) and points its settings there.</summary>
    protected virtual Task StartNeighboursAsync(BackendOptions backend) => Task.CompletedTask;

    /// <summary>Stops what <see cref="StartNeighboursAsync"/> started.</summary>
    protected virtual Task StopNeighboursAsync() => Task.CompletedTask;

    /// <summary>The clock of the backend and the room server; the system clock when null.</summary>
    protected virtual TimeProvider? Time => null;

    /// <summary>The match length the headless clients of this world play with (0: their table's own). On the real clock
    /// the referee counts its table's length in real seconds, so a match here does not run to its clock's end.</summary>
    public virtual double ClientMatchSeconds => 150;

    private string _folder = "";
    private RoomServerOptions _roomOptions = null!;

    /// <summary>The operator key of this world's backend (header X-Admin-Key).</summary>
    public string AdminKey { get; private set; } = "";

    public BackendHandle Backend { get; private set; } = null!;
    public RoomServerHost Rooms { get; private set; } = null!;

    /// <summary>What the room server logged: its referee's refusals among it.</summary>
    public LogCapture RoomLog { get; } = new();

    public async Task InitializeAsync()
    {
        _folder = Directory.CreateTempSubdirectory("ludo-online-").FullName;
        var backend = new BackendOptions
        {
            Environment = "Test",
            Port = 0,
            ConnectionString = "Data Source=" + Path.Combine(_folder, "backend.db"),
            DataDirectory = _folder,
            TokenSigningKey = "online-tests-signing-key-" + Guid.NewGuid().ToString("N"),
            AdminKey = "online-tests-admin-" + Guid.NewGuid().ToString("N"),
            // Guests sign in by their device's address; there is no phone check in these runs.
            AllowUnverifiedLogin = true,
            SeedDemoData = false,
            LoginRequestsPerMinute = 1000,
            // No top-up happens here; the backend still needs a gateway key pair to start.
            Gateway = new GatewayOptions { KeyId = "rzp_test_online", KeySecret = "online-gateway-secret-" + Guid.NewGuid().ToString("N") },
        };
        var rooms = new RoomServerOptions
        {
            Port = 0,
            // The clients' games run many times faster than real time, and so do their messages.
            MessagesPerSecond = 10_000,
            Burst = 10_000,
        };
        Configure(backend, rooms);
        await StartNeighboursAsync(backend);
        AdminKey = backend.AdminKey;
        Backend = await BackendServer.StartAsync(backend, logging => logging.ClearProviders(), new BackendHooks { EmbeddedFormSignIn = true, Time = Time });
        rooms.BackendBaseUrl = Backend.BaseUrl;
        _roomOptions = rooms;
        Rooms = await StartRooms();
        // A restart comes back where the clients look for it.
        rooms.Port = Rooms.BaseAddress.Port;
    }

    /// <summary>Stops the room server, with every room it held, and starts a new one at the same address.</summary>
    public async Task RestartRoomServerAsync()
    {
        await Rooms.DisposeAsync();
        Rooms = await StartRooms();
    }

    private Task<RoomServerHost> StartRooms() => RoomServer.RoomServer.StartAsync(_roomOptions, logging =>
    {
        logging.ClearProviders();
        logging.AddProvider(RoomLog);
    }, Time);

    public async Task DisposeAsync()
    {
        await Rooms.DisposeAsync();
        await Backend.DisposeAsync();
        await StopNeighboursAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
