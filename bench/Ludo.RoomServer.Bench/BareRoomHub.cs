using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Ludo.RoomProtocol;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Bench;

/// <summary>
/// The capacity ramp's floor: a SignalR hub with the room hub's path, method names and types that keeps each room as a
/// SignalR group and hands a raised event to the whole group, the sender included, as the room server does. No sign-in,
/// grain, log, referee, outbox or liveness check behind it, so what it costs at a load is what SignalR and the sockets cost.
/// </summary>
internal sealed class BareRoomHub : Hub
{
    private static readonly ConcurrentDictionary<string, StrongBox<long>> Sequences = new(StringComparer.Ordinal);
    private static readonly object PlayerKey = new();
    private static int _connections;

    public static int Connections => Volatile.Read(ref _connections);

    public override Task OnConnectedAsync()
    {
        // Who the player is, unchecked: the bench's clients name themselves as game clients do, and notices carry it back.
        Context.Items[PlayerKey] = Context.GetHttpContext()?.Request.Headers[HubRoutes.PlayerIdHeader].ToString() ?? "";
        Interlocked.Increment(ref _connections);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        Interlocked.Decrement(ref _connections);
        return Task.CompletedTask;
    }

    public Task<RoomSnapshot> CreateRoom(CreateRoomRequest request) => Enter(request.Name!, request.MaxPlayers);

    public Task<RoomSnapshot> JoinRoom(string name) => Enter(name, 4);

    public async Task<long> RaiseEvent(RaiseEventRequest request)
    {
        var sequence = Interlocked.Increment(ref Sequences.GetOrAdd(request.Room, static _ => new StrongBox<long>()).Value);
        await Clients.Group(request.Room).SendAsync(nameof(IRoomClient.RoomEvent),
            new RoomEventNotice(request.Room, sequence, request.Code, request.Data ?? WireTable.Empty, 1, (string)Context.Items[PlayerKey]!, request.SenderSequence));
        return sequence;
    }

    public double Ping(PingRequest request) => 0;

    public double GetServerTime() => 0;

    private async Task<RoomSnapshot> Enter(string name, int maxPlayers)
    {
        await Groups.AddToGroupAsync(Context.ConnectionId, name);
        return new RoomSnapshot(name, 0, maxPlayers, true, true, true, WireTable.Empty, [], [], 1, 1);
    }
}
