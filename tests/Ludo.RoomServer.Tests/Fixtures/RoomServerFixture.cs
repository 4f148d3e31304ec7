using Ludo.Testing;
using System.Collections.Concurrent;
using Ludo.RoomServer.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.RoomServer.Tests.Fixtures;

/// <summary>
/// A room server on 127.0.0.1 (port 0) with its backend stub, on a manual clock: nothing time-driven happens unless a test
/// moves the clock. Limits are generous here; fixtures for the limits override <see cref="Configure"/>.
/// </summary>
public class RoomServerFixture : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, string> _tokens = new(StringComparer.Ordinal);
    private int _nextUser;

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));

    public BackendStub Backend { get; private set; } = null!;

    public RoomServerHost Server { get; private set; } = null!;

    public LogSink Logs { get; } = new();

    protected virtual void Configure(RoomServerOptions options)
    {
    }

    public async Task InitializeAsync()
    {
        Backend = await BackendStub.StartAsync();
        var options = new RoomServerOptions
        {
            Port = 0,
            BackendBaseUrl = Backend.BaseAddress.ToString(),
            MessagesPerSecond = 100_000,
            Burst = 100_000,
        };
        Configure(options);
        Server = await RoomServer.StartAsync(options, logging =>
        {
            logging.ClearProviders();
            logging.AddProvider(Logs);
        }, Clock);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        await Backend.DisposeAsync();
    }

    public string NewUserId(string prefix = "p") => $"{prefix}-{Interlocked.Increment(ref _nextUser)}";

    /// <summary>The backend token of a user, issued on first use.</summary>
    public string TokenOf(string userId) => _tokens.GetOrAdd(userId, Backend.Issue);

    public async Task<RoomClient> ConnectAsync(string? userId = null, Uri? via = null, string? nickName = null)
    {
        userId ??= NewUserId();
        var client = new RoomClient(via ?? Server.RoomsHub, userId, TokenOf(userId), nickName ?? "Nick " + userId);
        await client.Connection.StartAsync();
        return client;
    }

    public async Task<ChatClient> ConnectChatAsync(string userId)
    {
        var client = new ChatClient(Server.ChatHub, userId, TokenOf(userId));
        await client.Connection.StartAsync();
        return client;
    }

    /// <summary>Waits (bounded) until the server has seen the user's connection drop and keeps its seat waiting.</summary>
    public async Task WaitUntilSeatWaits(string userId)
    {
        var monitor = Server.App.Services.GetRequiredService<LivenessMonitor>();
        using var patience = new CancellationTokenSource(Inbox.Patience);
        while (!monitor.IsSeatWaiting(userId))
            await Task.Delay(10, patience.Token);
    }
}
