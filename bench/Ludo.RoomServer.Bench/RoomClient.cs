using System.Net.WebSockets;
using Ludo.RoomProtocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.RoomServer.Bench;

/// <summary>
/// One player's connection to the room hub, on the raw SignalR <see cref="HubConnection"/>: events are handled on the receive
/// loop the moment they arrive, so a measurement sees the server and the wire, not a game's frame loop.
/// </summary>
internal sealed class RoomClient : IAsyncDisposable
{
    private readonly HubConnection _connection;

    private RoomClient(HubConnection connection, string userId)
    {
        _connection = connection;
        UserId = userId;
    }

    private long _lastSequence;

    public string UserId { get; }

    /// <summary>The sequence of the last room event received.</summary>
    public long LastSequence => Volatile.Read(ref _lastSequence);

    public string? Room { get; private set; }

    public HubConnectionState State => _connection.State;

    /// <summary>Connects as <paramref name="userId"/>; <paramref name="onEvent"/> sees every room event, the own echo included.
    /// <paramref name="dialer"/>, when given, opens the WebSocket (one shared by many clients, or one that picks a source address).</summary>
    public static async Task<RoomClient> ConnectAsync(Uri hub, string userId, string token, Action<RoomClient, RoomEventNotice> onEvent,
        Action<Exception?>? onClosed = null, HttpMessageInvoker? dialer = null, CancellationToken cancellation = default)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(hub, HttpTransportType.WebSockets, options =>
            {
                options.SkipNegotiation = true;
                options.AccessTokenProvider = () => Task.FromResult<string?>(token);
                options.Headers[HubRoutes.PlayerIdHeader] = userId;
                if (dialer is not null) options.WebSocketFactory = (context, cancel) => DialAsync(context.Uri, dialer, userId, token, cancel);
            })
            .AddJsonProtocol(json => WireJson.AddTo(json.PayloadSerializerOptions))
            .Build();
        var client = new RoomClient(connection, userId);
        connection.On<RoomEventNotice>(nameof(IRoomClient.RoomEvent), notice =>
        {
            Volatile.Write(ref client._lastSequence, notice.Sequence);
            onEvent(client, notice);
        });
        if (onClosed is not null)
        {
            connection.Closed += failure =>
            {
                onClosed(failure);
                return Task.CompletedTask;
            };
        }
        try
        {
            await connection.StartAsync(cancellation);
            return client;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    // The hub client sends no headers of its own through a custom factory: the sign-in headers go here.
    private static async ValueTask<WebSocket> DialAsync(Uri uri, HttpMessageInvoker dialer, string userId, string token, CancellationToken cancellation)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        socket.Options.SetRequestHeader(HubRoutes.PlayerIdHeader, userId);
        try
        {
            await socket.ConnectAsync(uri, dialer, cancellation);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public async Task CreateAsync(string room, int maxPlayers, CancellationToken cancellation = default)
    {
        var snapshot = await _connection.InvokeAsync<RoomSnapshot>(nameof(IRoomHub.CreateRoom),
            new CreateRoomRequest(room, maxPlayers), cancellation);
        Room = snapshot.Name;
    }

    /// <summary>Names the room to raise into without joining it, for a hub that keeps no rooms.</summary>
    public void UseRoom(string room) => Room = room;

    public async Task JoinAsync(string room, CancellationToken cancellation = default)
    {
        var snapshot = await _connection.InvokeAsync<RoomSnapshot>(nameof(IRoomHub.JoinRoom), room, cancellation);
        Room = snapshot.Name;
    }

    /// <summary>Raises an event whose data carries <paramref name="sentAt"/> (a Stopwatch timestamp) for the receivers to time.</summary>
    public Task<long> RaiseAsync(long sentAt, int code = 1) =>
        _connection.InvokeAsync<long>(nameof(IRoomHub.RaiseEvent),
            new RaiseEventRequest(Room!, code, new Dictionary<string, WireValue> { [SentAtKey] = sentAt, ["piece"] = 2, ["steps"] = 5 }));

    /// <summary>The keep-alive a game client sends, acknowledging what it has received so the room can forget it.</summary>
    public Task<double> PingAsync() =>
        _connection.InvokeAsync<double>(nameof(IRoomHub.Ping), new PingRequest(Room, LastSequence));

    /// <summary>A hub call that touches no grain: what SignalR alone costs per call.</summary>
    public Task<double> GetServerTimeAsync() => _connection.InvokeAsync<double>(nameof(IRoomHub.GetServerTime));

    public const string SentAtKey = "t";

    public static long SentAt(RoomEventNotice notice) =>
        notice.Data.TryGetValue(SentAtKey, out var value) && value.Kind == WireKind.Long ? (long)value.ToObject() : 0;

    public ValueTask DisposeAsync() => _connection.DisposeAsync();
}
