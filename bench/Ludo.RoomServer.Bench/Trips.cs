using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;

namespace Ludo.RoomServer.Bench;

/// <summary>One kind of round trip, timed one after the other on its own connections.</summary>
internal interface ITrip : IAsyncDisposable
{
    string Name { get; }

    /// <summary>One trip; answers its time in milliseconds.</summary>
    Task<double> RunAsync();
}

/// <summary>
/// Two players on one hub: A raises an event, B raises its answer from inside its event callback, and A times from its raise
/// to B's answer. That is two trips through the server (A → server → B, B → server → A).
/// </summary>
internal sealed class RelayTrip : ITrip
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private TaskCompletionSource<long>? _answer;
    private RoomClient? _a;
    private RoomClient? _b;

    private RelayTrip(string name) => Name = name;

    public string Name { get; }

    /// <summary>A pair in a room of the room server: A creates it, B joins.</summary>
    public static async Task<RelayTrip> InRoomAsync(string name, Uri hub, string room, (string User, string Token) a, (string User, string Token) b)
    {
        var trip = new RelayTrip(name);
        try
        {
            await trip.ConnectAsync(hub, a, b);
            await trip._a!.CreateAsync(room, maxPlayers: 4);
            await trip._b!.JoinAsync(room);
            return trip;
        }
        catch
        {
            await trip.DisposeAsync();
            throw;
        }
    }

    /// <summary>A pair on the bare hub, which keeps no rooms and signs no one in.</summary>
    public static async Task<RelayTrip> OnBareHubAsync(string name, Uri hub)
    {
        var trip = new RelayTrip(name);
        try
        {
            await trip.ConnectAsync(hub, ("bare-a", "none"), ("bare-b", "none"));
            trip._a!.UseRoom("bare");
            trip._b!.UseRoom("bare");
            return trip;
        }
        catch
        {
            await trip.DisposeAsync();
            throw;
        }
    }

    private async Task ConnectAsync(Uri hub, (string User, string Token) a, (string User, string Token) b)
    {
        _a = await RoomClient.ConnectAsync(hub, a.User, a.Token, (self, notice) =>
        {
            if (notice.SenderUserId != self.UserId) _answer?.TrySetResult(Stopwatch.GetTimestamp());
        });
        _b = await RoomClient.ConnectAsync(hub, b.User, b.Token, (self, notice) =>
        {
            // Answer on the receive loop itself, without waiting for the server's reply to the answer.
            if (notice.SenderUserId != self.UserId) _ = self.RaiseAsync(RoomClient.SentAt(notice), code: 2);
        });
    }

    public async Task<double> RunAsync()
    {
        var answer = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        _answer = answer;
        var started = Stopwatch.GetTimestamp();
        var raised = _a!.RaiseAsync(started);
        var answered = await answer.Task.WaitAsync(Patience);
        await raised.WaitAsync(Patience);
        return Stopwatch.GetElapsedTime(started, answered).TotalMilliseconds;
    }

    /// <summary>A hub call of A's that reaches no grain.</summary>
    public async Task<double> CallAsync()
    {
        var started = Stopwatch.GetTimestamp();
        await _a!.GetServerTimeAsync().WaitAsync(Patience);
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    public async ValueTask DisposeAsync()
    {
        if (_a is not null) await _a.DisposeAsync();
        if (_b is not null) await _b.DisposeAsync();
    }
}

/// <summary>A hub call that touches no grain (<c>GetServerTime</c>) on a pair's first connection: SignalR's own cost per call.</summary>
internal sealed class HubCallTrip(RelayTrip pair) : ITrip
{
    public string Name => "hub call reaching no grain (GetServerTime)";

    public Task<double> RunAsync() => pair.CallAsync();

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>One frame, about the size of a room event frame as the hub writes it, to the raw WebSocket echo and back.</summary>
internal sealed class EchoTrip : ITrip
{
    private static readonly byte[] Frame = Encoding.UTF8.GetBytes(
        "{\"type\":1,\"target\":\"RoomEvent\",\"arguments\":[{\"room\":\"round-trip\",\"sequence\":12,\"code\":1," +
        "\"data\":{\"t\":{\"l\":123456789012},\"piece\":{\"i\":2},\"steps\":{\"i\":5}},\"senderActor\":1,\"senderUserId\":\"rt-a\"}]}\u001e");
    private readonly ClientWebSocket _socket = new();
    private readonly byte[] _buffer = new byte[4096];

    public string Name => "raw WebSocket echo, one frame there and back";

    public static async Task<EchoTrip> ConnectAsync(Uri echo)
    {
        var trip = new EchoTrip();
        await trip._socket.ConnectAsync(echo, CancellationToken.None);
        return trip;
    }

    public async Task<double> RunAsync()
    {
        var started = Stopwatch.GetTimestamp();
        await _socket.SendAsync(Frame, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        WebSocketReceiveResult received;
        do received = await _socket.ReceiveAsync(_buffer, CancellationToken.None);
        while (!received.EndOfMessage);
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        _socket.Dispose();
    }
}
