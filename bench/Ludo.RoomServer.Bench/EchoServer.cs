using System.Net;
using System.Net.WebSockets;
using Ludo.RoomProtocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.RoomServer.Bench;

/// <summary>
/// The floors, on one Kestrel server: a raw WebSocket that sends every frame straight back (<see cref="Address"/>), a bare
/// SignalR hub (<see cref="Hub"/>) that hands a raised event to the other connections and answers the call, with the room
/// hub's method names and types but no grain, log, referee or outbox behind it, and for the capacity ramp a bare hub that
/// keeps rooms as groups (<see cref="RoomsHub"/>, <see cref="BareRoomHub"/>).
/// </summary>
internal sealed class EchoServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EchoServer(WebApplication app, Uri address, Uri hub, Uri roomsHub)
    {
        _app = app;
        Address = address;
        Hub = hub;
        RoomsHub = roomsHub;
    }

    public Uri Address { get; }

    public Uri Hub { get; }

    public Uri RoomsHub { get; }

    public static async Task<EchoServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        // The room server's payload settings, so the floor parses and writes the same messages the same way.
        builder.Services.AddSignalR().AddJsonProtocol(json => WireJson.AddTo(json.PayloadSerializerOptions));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/echo", EchoAsync);
        app.MapHub<BareRelayHub>("/hub", hub => hub.Transports = HttpTransportType.WebSockets);
        app.MapHub<BareRoomHub>(HubRoutes.Rooms, hub => hub.Transports = HttpTransportType.WebSockets);
        await app.StartAsync();
        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new EchoServer(app, new UriBuilder(bound) { Scheme = "ws", Path = "/echo" }.Uri, new UriBuilder(bound) { Path = "/hub" }.Uri,
            new UriBuilder(bound) { Path = HubRoutes.Rooms }.Uri);
    }

    private static async Task EchoAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var received = await socket.ReceiveAsync(buffer, context.RequestAborted);
            if (received.MessageType == WebSocketMessageType.Close)
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                return;
            }
            await socket.SendAsync(buffer.AsMemory(0, received.Count), received.MessageType, received.EndOfMessage, context.RequestAborted);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>SignalR alone: an event goes to every other connection of the hub as it came, numbered by a shared counter.</summary>
internal sealed class BareRelayHub : Hub
{
    private static long _sequence;

    public async Task<long> RaiseEvent(RaiseEventRequest request)
    {
        var sequence = Interlocked.Increment(ref _sequence);
        await Clients.Others.SendAsync(nameof(IRoomClient.RoomEvent),
            new RoomEventNotice(request.Room, sequence, request.Code, request.Data ?? WireTable.Empty, 1, Context.ConnectionId, request.SenderSequence));
        return sequence;
    }

    public double GetServerTime() => 0;
}
