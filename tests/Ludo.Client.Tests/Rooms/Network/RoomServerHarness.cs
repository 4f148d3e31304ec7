using Ludo.Testing;
using System.Diagnostics;
using Ludo.Client.Network.Rooms;
using Ludo.Engine.Timing;
using Ludo.RoomServer;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Rooms.Network;

/// <summary>A room server on loopback (real clock) with its backend stub, shared by the tests of one class.</summary>
public sealed class RoomServerHarness : IAsyncLifetime
{
    private int _nextUser;

    public BackendStub Backend { get; private set; } = null!;

    public RoomServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Backend = await BackendStub.StartAsync();
        Server = await RoomServer.RoomServer.StartAsync(new RoomServerOptions
        {
            Port = 0,
            BackendBaseUrl = Backend.BaseAddress.ToString(),
            MessagesPerSecond = 10_000,
            Burst = 10_000,
        }, logging => logging.ClearProviders());
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        await Backend.DisposeAsync();
    }

    public string NewUserId() => $"player-{Interlocked.Increment(ref _nextUser)}";

    /// <summary>A connected client with its own local clock (started at <paramref name="clockStart"/>).</summary>
    public async Task<NetworkRoomService> ConnectAsync(string? nickName = null, double clockStart = 0, Uri? via = null)
    {
        var userId = NewUserId();
        var client = new NetworkRoomService(new RunningClock(clockStart));
        await client.ConnectAsync((via ?? Server.BaseAddress).ToString(), userId, Backend.Issue(userId), nickName ?? "Nick " + userId);
        return client;
    }
}

/// <summary>Real elapsed time from a chosen start.</summary>
public sealed class RunningClock(double start) : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double CurrentTime => start + _watch.Elapsed.TotalSeconds;
}

/// <summary>Pumps clients' notifications as a frame loop would, until a condition holds (bounded).</summary>
public static class Frames
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static async Task Until(Func<bool> condition, params NetworkRoomService[] clients)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            foreach (var client in clients) client.DispatchPending();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Waited {Patience.TotalSeconds} s for the clients to get there.");
            await Task.Delay(5);
        }
    }

    /// <summary>A few more frames, for notifications that must not come.</summary>
    public static async Task Idle(params NetworkRoomService[] clients)
    {
        for (var frame = 0; frame < 20; frame++)
        {
            foreach (var client in clients) client.DispatchPending();
            await Task.Delay(5);
        }
    }
}
