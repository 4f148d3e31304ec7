/*
 * Checks that RoomServiceClient stores match events until TakeMatchEvents is called, both through
 * a real room server and in offline mode. Connect builds a signed-in client and Until pumps
 * DispatchPending while it waits, since events are delivered during that call. A sender gets its
 * own events back, so the host holds a copy just as the guest does.
 */
using Ludo.Client.Common;
using Ludo.Client.Network.Rooms;
using Ludo.Client.Rooms;
using Ludo.Client.Rooms.Offline;
using Ludo.Client.Rooms.Online;
using Ludo.Engine.Timing;

namespace Ludo.Client.Tests.Rooms.Network;

/// <summary>The room-service client keeps a room's match events until the game screen takes them.</summary>
public sealed class MatchEventHoldTests(RoomServerHarness harness) : IClassFixture<RoomServerHarness>
{
    [Fact]
    public async Task Match_events_that_arrive_before_the_screen_listens_are_kept_in_order_until_it_takes_them()
    {
        await using var host = await Connect();
        await using var guest = await Connect();
        host.CreateRoom(new RoomCreation(null, 2, new Dictionary<string, object>(), []));
        await Until(() => host.InRoom, host);
        guest.JoinRoom(host.RoomName!);
        await Until(() => host.Players.Count == 2 && guest.InRoom, host, guest);

        // The guest's game screen is still loading: nobody on its side listens to room events yet.
        host.RaiseEvent((int)GameplayValues.SetTurn, new EventData().Set("turn", host.UserId));
        // Not a match event: listeners hear it, so the host counts three, but the held lists below
        // leave it out.
        host.RaiseEvent((int)RoomEvent.LoadScene, new EventData());
        host.RaiseEvent((int)GameplayValues.DiceRotate, new EventData().Set("DiceValue", 4).Set("PlayerIndex", 0));
        var hostHeard = new List<int>();
        host.EventReceived += (code, _, _) => hostHeard.Add(code);
        await Until(() => hostHeard.Count == 3, host, guest);
        // The host having heard all three says nothing about the guest, so the guest gets 20
        // frames, about 100 ms, to receive them.
        for (var frame = 0; frame < 20; frame++)
        {
            guest.DispatchPending();
            await Task.Delay(5);
        }

        var held = guest.TakeMatchEvents();
        var heard = new List<int>();
        guest.EventReceived += (code, _, _) => heard.Add(code);
        host.RaiseEvent((int)GameplayValues.PawnClick, new EventData().Set("PlayerIndex", 0).Set("ClickedPawn", 1).Set("MoveValue", 4));
        await Until(() => heard.Count == 1, host, guest);

        Assert.Equal([(int)GameplayValues.SetTurn, (int)GameplayValues.DiceRotate], held.Select(e => e.Code));
        Assert.All(held, e => Assert.Equal(host.UserId, e.Sender?.UserId));
        Assert.Equal(4, held[1].Payload.Values["DiceValue"]);
        // The first take ended the holding, so PawnClick went to the guest's handler only. A
        // handler alone does not end it: the host has had one all along and still holds its three
        // events.
        Assert.Empty(guest.TakeMatchEvents());
        // The host's own events are kept for its own screen alike.
        Assert.Equal([(int)GameplayValues.SetTurn, (int)GameplayValues.DiceRotate, (int)GameplayValues.PawnClick], host.TakeMatchEvents().Select(e => e.Code));
    }

    [Fact]
    public void An_offline_match_gets_its_own_events_back_through_the_same_path()
    {
        var clock = new ManualClock(10);
        var client = new RoomServiceClient(new NetworkRoomService(clock), new OfflineRoomService(clock) { UserId = "7", NickName = "Solo" },
            () => "http://127.0.0.1:1");
        client.OfflineMode = true;
        var heard = new List<(int Code, bool Local)>();
        client.EventReceived += (code, _, sender) => heard.Add((code, sender!.IsLocal));

        // Even without a network the event waits for the next dispatch, so a handler does not run
        // inside RaiseEvent.
        client.RaiseEvent((int)GameplayValues.SetTurn, new EventData().Set("turn", "7"));
        Assert.Empty(heard);
        client.DispatchPending();

        Assert.Equal([((int)GameplayValues.SetTurn, true)], heard);
        Assert.Single(client.TakeMatchEvents());
    }

    private async Task<RoomServiceClient> Connect()
    {
        // The same id goes to the offline service, the credentials and the token, so the backend
        // can match the token to its user.
        var userId = harness.NewUserId();
        var clock = new RunningClock(0);
        var client = new RoomServiceClient(new NetworkRoomService(clock), new OfflineRoomService(clock) { UserId = userId },
            () => harness.Server.BaseAddress.ToString())
        {
            AuthValues = new RoomAuthValues(userId, harness.Backend.Issue(userId)),
        };
        // Returns before the connection is up, hence the pumping wait.
        client.ConnectUsingSettings();
        await Until(() => client.IsConnected, client);
        return client;
    }

    private static async Task Until(Func<bool> condition, params RoomServiceClient[] clients)
    {
        var deadline = DateTime.UtcNow + Frames.Patience;
        // Tests the condition before pumping, so a condition that already holds dispatches
        // nothing.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The clients did not get there.");
            foreach (var client in clients) client.DispatchPending();
            await Task.Delay(5);
        }
    }
}
