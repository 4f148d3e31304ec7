using System.Collections.Concurrent;
using System.Threading.Channels;
using Ludo.RoomProtocol;
using Ludo.RoomServer.Grains;
using Ludo.RoomServer.Hosting;
using Ludo.RoomServer.Hubs;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Connections;

/// <summary>
/// Disconnect detection on this node, ticking on the server clock: a connection silent for longer than the keep-alive window
/// is closed, and its seat waits like that of a dropped connection; a seat whose connection dropped is freed once the
/// reconnect grace has run out and the player has not resumed it.
/// </summary>
internal sealed class LivenessMonitor(
    RoomClock clock,
    RoomServerOptions options,
    ConnectionRegistry sessions,
    IGrainFactory grains,
    IHubContext<RoomHub, IRoomClient> rooms,
    IHubContext<ChatHub, IChatClient> chat,
    ILogger<LivenessMonitor> log) : IHostedService, IAsyncDisposable
{
    // Ticks coalesce: a sweep that is due while one runs happens once right after it, reading the clock afresh.
    private readonly Channel<bool> _ticks = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly ConcurrentDictionary<(string UserId, string Room), DateTimeOffset> _waitingSeats = new();
    private ITimer? _timer;
    private Task? _sweeping;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _sweeping = SweepOnTicksAsync();
        var period = TimeSpan.FromSeconds(Math.Clamp(options.KeepAliveSeconds / 4, 0.05, 1));
        _timer = clock.Time.CreateTimer(_ => _ticks.Writer.TryWrite(true), null, period, period);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _timer?.Dispose();
        _ticks.Writer.TryComplete();
        if (_sweeping is not null) await _sweeping.WaitAsync(cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    public async ValueTask DisposeAsync()
    {
        _timer?.Dispose();
        _ticks.Writer.TryComplete();
        if (_sweeping is not null) await _sweeping.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    /// <summary>A connection that dropped at <paramref name="droppedAt"/> left its seat in <paramref name="room"/> waiting.</summary>
    public void SeatWaiting(string userId, string room, DateTimeOffset droppedAt) => _waitingSeats[(userId, room)] = droppedAt;

    internal bool IsSeatWaiting(string userId) => _waitingSeats.Keys.Any(seat => seat.UserId == userId);

    private async Task SweepOnTicksAsync()
    {
        await foreach (var _ in _ticks.Reader.ReadAllAsync())
        {
            try
            {
                await SweepAsync();
            }
            catch (Exception failure)
            {
                log.LogWarning(failure, "Liveness sweep failed");
            }
        }
    }

    private async Task SweepAsync()
    {
        var now = clock.Now;
        var silent = sessions.All.Where(session => !session.IsClosing && now - session.LastSeen > options.KeepAlive).ToList();
        foreach (var session in silent) await CloseSilentAsync(session);

        foreach (var ((userId, room), droppedAt) in _waitingSeats)
        {
            if (now - droppedAt < options.ReconnectGrace) continue;
            _waitingSeats.TryRemove((userId, room), out _);
            await grains.GetGrain<IRoomGrain>(room).ExpireSeats();
        }
    }

    private async Task CloseSilentAsync(ClientSession session)
    {
        session.MarkClosing();
        log.LogInformation("Connection {ConnectionId} of {UserId} was silent past the keep-alive window; closing it",
            session.ConnectionId, session.UserId);
        var user = grains.GetGrain<IUserGrain>(session.UserId);
        var notice = new ClosingNotice(CloseReasons.KeepAliveExpired);
        var connectionId = session.ConnectionId;
        if (session.Kind == HubKind.Rooms)
        {
            var closedAt = clock.Now;
            if (await user.RoomConnectionClosed(connectionId, silent: true, closedAt) is { } waiting) SeatWaiting(session.UserId, waiting, closedAt);
            session.CloseAfter(() => rooms.Clients.Client(connectionId).Closing(notice));
        }
        else
        {
            await ChatHub.ForgetAsync(session, grains);
            session.CloseAfter(() => chat.Clients.Client(connectionId).Closing(notice));
        }
    }
}
