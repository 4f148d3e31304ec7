using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Ludo.Testing;
using Microsoft.Extensions.Logging;

namespace Ludo.RoomServer.Bench;

internal sealed record RoundTripResult(double RoomP50, double RoomP99, double HubCallP50, double HubCallP99, double EchoP50, double EchoP99,
    int Samples);

/// <summary>
/// Two players in one room on loopback: A raises an event, B answers with an event the moment it receives it, A times
/// from its raise to B's answer. That is two trips through the server (A → server → B, B → server → A). Beside it, one
/// frame to a raw WebSocket echo and back, timed the same way, and between the two a hub call that reaches no grain
/// (SignalR's own share of one trip).
/// </summary>
internal static class RoundTripBench
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public static async Task<RoundTripResult> RunAsync(int roundTrips)
    {
        var warmUp = Math.Max(200, roundTrips / 5);
        await using var backend = await BackendStub.StartAsync();
        var (room, hubCall) = await MeasureRoomAsync(backend, warmUp, roundTrips);
        var echo = await MeasureEchoAsync(warmUp, roundTrips);
        return new RoundTripResult(Percentiles.Of(room, 0.50), Percentiles.Of(room, 0.99), Percentiles.Of(hubCall, 0.50),
            Percentiles.Of(hubCall, 0.99), Percentiles.Of(echo, 0.50), Percentiles.Of(echo, 0.99), roundTrips);
    }

    private static async Task<(List<double> Room, List<double> HubCall)> MeasureRoomAsync(BackendStub backend, int warmUp, int roundTrips)
    {
        await using var server = await RoomServer.StartAsync(new RoomServerOptions
        {
            Port = 0,
            BackendBaseUrl = backend.BaseAddress.ToString(),
            MessagesPerSecond = 100_000,
            Burst = 100_000,
        }, logging => logging.ClearProviders());

        TaskCompletionSource<long>? answer = null;
        await using var a = await RoomClient.ConnectAsync(server.RoomsHub, "rt-a", backend.Issue("rt-a"), (self, notice) =>
        {
            if (notice.SenderUserId != self.UserId) answer?.TrySetResult(Stopwatch.GetTimestamp());
        });
        await using var b = await RoomClient.ConnectAsync(server.RoomsHub, "rt-b", backend.Issue("rt-b"), (self, notice) =>
        {
            // Answer on the receive loop itself, without waiting for the server's reply to the answer.
            if (notice.SenderUserId != self.UserId) _ = self.RaiseAsync(RoomClient.SentAt(notice), code: 2);
        });
        await a.CreateAsync("round-trip", maxPlayers: 4);
        await b.JoinAsync("round-trip");

        var samples = new List<double>(roundTrips);
        for (var i = 0; i < warmUp + roundTrips; i++)
        {
            answer = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            var started = Stopwatch.GetTimestamp();
            var raised = a.RaiseAsync(started);
            var answered = await answer.Task.WaitAsync(Patience);
            await raised.WaitAsync(Patience);
            if (i >= warmUp) samples.Add(Stopwatch.GetElapsedTime(started, answered).TotalMilliseconds);
        }
        samples.Sort();

        var calls = new List<double>(roundTrips);
        for (var i = 0; i < warmUp + roundTrips; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await a.GetServerTimeAsync().WaitAsync(Patience);
            if (i >= warmUp) calls.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        calls.Sort();
        return (samples, calls);
    }

    private static async Task<List<double>> MeasureEchoAsync(int warmUp, int roundTrips)
    {
        await using var echo = await EchoServer.StartAsync();
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(echo.Address, CancellationToken.None);
        // About the size of a room event frame as the hub writes it.
        var frame = Encoding.UTF8.GetBytes(
            "{\"type\":1,\"target\":\"RoomEvent\",\"arguments\":[{\"room\":\"round-trip\",\"sequence\":12,\"code\":1," +
            "\"data\":{\"t\":{\"l\":123456789012},\"piece\":{\"i\":2},\"steps\":{\"i\":5}},\"senderActor\":1,\"senderUserId\":\"rt-a\"}]}\u001e");
        var buffer = new byte[4096];
        var samples = new List<double>(roundTrips);
        for (var i = 0; i < warmUp + roundTrips; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            WebSocketReceiveResult received;
            do received = await socket.ReceiveAsync(buffer, CancellationToken.None);
            while (!received.EndOfMessage);
            if (i >= warmUp) samples.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        samples.Sort();
        return samples;
    }
}
