/*
 * Runs NetworkRoomService clients against a real room server on loopback, from joining, events and
 * properties to refusals, drops and resumption. A client takes in the server's notices during
 * DispatchPending, so a test starts a call and then pumps the clients involved through
 * Frames.Until until the result shows. The drop tests put a TcpProxy between client and server and
 * cut or redirect it. The harness server is shared by the tests of the class, so random modes and
 * fresh user ids keep their rooms apart.
 */
using Microsoft.Extensions.Logging;
using Ludo.Testing;
using Ludo.Client.Rooms;
using Ludo.Client.Network.Rooms;
using Ludo.RoomProtocol;

namespace Ludo.Client.Tests.Rooms.Network;

/// <summary>
/// xUnit makes a new instance for each test, so _clients holds one test's clients, while the
/// harness lives for the whole class.
/// </summary>
public sealed class NetworkRoomServiceTests(RoomServerHarness harness) : IClassFixture<RoomServerHarness>, IAsyncLifetime
{
    /// <summary>
    /// Names the room properties that the lobby shows and a random join can match; a property
    /// outside this list, such as "speed" or "secret", is known only inside the room.
    /// </summary>
    private static readonly string[] LobbyKeys = ["mode", "stake"];

    private readonly List<NetworkRoomService> _clients = [];

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Runs after a failed test too, so its clients do not stay connected to the shared server.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var client in _clients) await client.DisposeAsync();
    }

    private async Task<NetworkRoomService> Connect(string? nickName = null, double clockStart = 0)
    {
        var client = await harness.ConnectAsync(nickName, clockStart);
        _clients.Add(client);
        return client;
    }

    /// <summary>Host creates a classic room; guest finds it by a random join on its lobby keys.</summary>
    private async Task<(NetworkRoomService Host, NetworkRoomService Guest)> MeetInRoom()
    {
        var host = await Connect("Host");
        var guest = await Connect("Guest");
        // The random suffix means that the random join can match only this room, whatever other
        // rooms the shared server still has.
        var mode = "classic-" + Guid.NewGuid().ToString("N");
        await host.CreateRoom(null, 4, new Dictionary<string, object> { ["mode"] = mode, ["stake"] = 10, ["speed"] = 1.5f }, LobbyKeys);
        await Frames.Until(() => host.InRoom, host);
        await guest.JoinRandomRoom(new Dictionary<string, object> { ["mode"] = mode, ["stake"] = 10 });
        // Each client learns of the other through its own dispatch, so both counts are awaited.
        await Frames.Until(() => host.Players.Count == 2 && guest.Players.Count == 2, host, guest);
        return (host, guest);
    }

    [Fact]
    public async Task Two_players_meet_by_random_join_and_see_each_other_and_the_master()
    {
        var host = await Connect("Host");
        var guest = await Connect("Guest");
        var entered = new List<RoomPlayer>();
        host.PlayerEntered += entered.Add;
        var mode = "classic-" + Guid.NewGuid().ToString("N");

        var room = await host.CreateRoom(null, 4, new Dictionary<string, object> { ["mode"] = mode, ["stake"] = 10, ["speed"] = 1.5f }, LobbyKeys);
        // CreateRoom has already returned the name here, yet nothing has been dispatched.
        Assert.False(host.InRoom); // the state changes on a dispatch, not under the game's feet
        await Frames.Until(() => host.InRoom, host);
        Assert.Equal(room, await guest.JoinRandomRoom(new Dictionary<string, object> { ["mode"] = mode, ["stake"] = 10 }));
        await Frames.Until(() => host.Players.Count == 2 && guest.Players.Count == 2, host, guest);

        Assert.True(host.IsMasterClient);
        Assert.False(guest.IsMasterClient);
        Assert.Equal(host.UserId, host.MasterClient?.UserId);
        Assert.Equal(host.UserId, guest.MasterClient?.UserId);
        // Players come in the order they joined, host first, which is why the local flags below
        // read false, true on the guest's side.
        Assert.Equal(["Host", "Guest"], guest.Players.Select(player => player.NickName));
        Assert.Equal([false, true], guest.Players.Select(player => player.IsLocal));
        // The host hears of the guest only; its own entry raises no PlayerEntered.
        Assert.Equal(guest.UserId, Assert.Single(entered).UserId);
        Assert.Equal(mode, guest.RoomProperties["mode"]);
        // Number types must survive the wire: 10 comes back as an int and 1.5f as a float, not
        // both as one general number type.
        Assert.IsType<int>(guest.RoomProperties["stake"]);
        Assert.IsType<float>(guest.RoomProperties["speed"]);
    }

    [Fact]
    public async Task Events_reach_every_member_the_sender_too_in_one_order_with_their_types()
    {
        var (host, guest) = await MeetInRoom();
        var hostHeard = new List<(int Code, RoomPlayer? Sender)>();
        var guestHeard = new List<(int Code, EventData Data, RoomPlayer? Sender)>();
        host.EventReceived += (code, _, sender) => hostHeard.Add((code, sender));
        guest.EventReceived += (code, data, sender) => guestHeard.Add((code, data, sender));

        // Both send at once: the room puts them in one order, and that is what each of them hears, its own events included.
        for (var code = 1; code <= 3; code++)
        {
            // The whole-valued double 10.0 is the hard case for keeping types, as it could easily
            // come back as an integer. The host uses codes 1 to 3 and the guest 11 to 13, so a
            // code tells its sender.
            Assert.True(host.RaiseEvent(code, new EventData().Set("step", code).Set("at", 0.25f * code).Set("who", "host").Set("exact", 10.0)));
            Assert.True(guest.RaiseEvent(10 + code, new EventData().Set("step", code)));
        }
        // Three events from each of two senders make six for each listener.
        await Frames.Until(() => guestHeard.Count == 6 && hostHeard.Count == 6, host, guest);

        // How the two senders interleave is not predictable, so the lists are compared with each
        // other, and only the host's own sequence is checked against fixed codes.
        Assert.Equal(hostHeard.Select(heard => heard.Code), guestHeard.Select(heard => heard.Code));
        Assert.Equal([1, 2, 3], hostHeard.Select(heard => heard.Code).Where(code => code < 10));
        Assert.All(hostHeard, heard => Assert.Equal(heard.Code < 10, heard.Sender!.IsLocal));
        Assert.All(guestHeard, heard => Assert.Equal(heard.Code > 10, heard.Sender!.IsLocal));
        // Once a sender has heard its own events come back, none of them still waits for
        // acknowledgement.
        Assert.Equal((0, 0), (host.UnacknowledgedEvents, guest.UnacknowledgedEvents));
        // The host's last event is code 3, so "step" is 3 and "at" is 0.25 * 3 = 0.75.
        var (_, last, from) = guestHeard.Last(heard => heard.Code < 10);
        Assert.Equal(host.UserId, from?.UserId);
        Assert.Equal(3, last.Values["step"]);
        Assert.Equal(0.75f, last.Values["at"]);
        Assert.Equal("host", last.Values["who"]);
        Assert.IsType<double>(last.Values["exact"]);
    }

    [Fact]
    public async Task Room_properties_set_by_one_member_reach_every_member_through_dispatch()
    {
        var (host, guest) = await MeetInRoom();
        var hostHeard = new List<IReadOnlyDictionary<string, object>>();
        var guestHeard = new List<IReadOnlyDictionary<string, object>>();
        host.RoomPropertiesUpdated += hostHeard.Add;
        guest.RoomPropertiesUpdated += guestHeard.Add;

        guest.SetRoomProperties(new Dictionary<string, object> { ["turn"] = 2, ["phase"] = "rolling" });
        // The setter sees no early local change either; its own update comes back through the
        // server.
        Assert.False(guest.RoomProperties.ContainsKey("turn"));
        await Frames.Until(() => hostHeard.Count == 1 && guestHeard.Count == 1, host, guest);

        foreach (var client in new[] { host, guest })
        {
            Assert.Equal(2, client.RoomProperties["turn"]);
            Assert.Equal("rolling", client.RoomProperties["phase"]);
            // An update is merged into the properties: "stake", set at creation, is still there
            // although the guest sent only "turn" and "phase".
            Assert.IsType<int>(client.RoomProperties["stake"]);
        }
        Assert.Equal(2, hostHeard[0]["turn"]);
    }

    [Fact]
    public async Task The_master_leaving_hands_the_master_role_to_the_other()
    {
        var (host, guest) = await MeetInRoom();
        var left = new List<RoomPlayer>();
        var switched = new List<RoomPlayer>();
        var hostLeft = 0;
        guest.PlayerLeft += left.Add;
        guest.MasterClientSwitched += switched.Add;
        host.LeftRoom += () => hostLeft++;

        host.LeaveRoom();
        // The two sides finish separately: the guest hears of the new master, the host of its own
        // leaving.
        await Frames.Until(() => switched.Count == 1 && hostLeft == 1, host, guest);

        Assert.False(host.InRoom);
        Assert.Empty(host.Players);
        Assert.Null(host.MasterClient);
        Assert.Equal(host.UserId, Assert.Single(left).UserId);
        // MasterClientSwitched carries the new master, whereas PlayerLeft above carries the one
        // who went.
        Assert.Equal(guest.UserId, switched[0].UserId);
        Assert.True(guest.IsMasterClient);
        Assert.Equal(guest.UserId, Assert.Single(guest.Players).UserId);
    }

    [Fact]
    public async Task Server_time_agrees_between_clients_whose_local_clocks_differ()
    {
        var early = await Connect(clockStart: 0);
        var late = await Connect(clockStart: 5_000);

        // The local clocks start 5,000 s apart, yet ServerTime may differ by 50 ms at most.
        // Nothing is dispatched first, so the time must be in step as soon as ConnectAsync
        // returns.
        Assert.InRange(Math.Abs(early.ServerTime - late.ServerTime), 0, 0.05);
    }

    [Fact]
    public async Task The_lobby_lists_a_new_room_with_its_lobby_properties()
    {
        var watcher = await Connect();
        var host = await Connect();
        IReadOnlyCollection<LobbyRoom> listed = [];
        // Each update replaces the list held here, so the search below relies on an update
        // carrying the new room's full listing.
        watcher.RoomListUpdated += rooms => listed = rooms;
        await watcher.JoinLobby();

        var room = await host.CreateRoom(null, 2, new Dictionary<string, object> { ["mode"] = "quick", ["stake"] = 5, ["secret"] = "x" }, LobbyKeys);
        // Rooms of other tests may be listed too, so the room is looked up by name and never by
        // count.
        await Frames.Until(() => listed.Any(listing => listing.Name == room), watcher, host);

        var listing = listed.Single(candidate => candidate.Name == room);
        // The creator already counts as a player: one of two seats is taken.
        Assert.Equal((1, 2), (listing.PlayerCount, listing.MaxPlayers));
        Assert.Equal(5, listing.Properties["stake"]);
        // "secret" is a room property but not among LobbyKeys, so it must not show outside the
        // room.
        Assert.False(listing.Properties.ContainsKey("secret"));
    }

    [Fact]
    public async Task Refused_room_calls_fail_with_the_servers_code()
    {
        var client = await Connect();

        // A refusal comes out of the awaited call itself, without a dispatch, and carries the
        // server's code.
        var missing = await Assert.ThrowsAsync<RoomServiceException>(() => client.JoinRoom("no-such-room-" + Guid.NewGuid().ToString("N")));
        var noMatch = await Assert.ThrowsAsync<RoomServiceException>(() =>
            client.JoinRandomRoom(new Dictionary<string, object> { ["mode"] = Guid.NewGuid().ToString("N") }));

        Assert.Equal(RoomErrors.RoomNotFound, missing.Code);
        Assert.Equal(RoomErrors.NoMatch, noMatch.Code);
        Assert.False(client.InRoom);
    }

    [Fact]
    public async Task A_token_the_backend_does_not_vouch_for_is_refused()
    {
        // Made directly, because the harness would connect it with a valid token.
        await using var client = new NetworkRoomService(new RunningClock(0));

        // Accepts any exception type: what counts is the cause that ConnectFailureCause derives
        // from it.
        var failure = await Assert.ThrowsAnyAsync<Exception>(() =>
            client.ConnectAsync(harness.Server.BaseAddress.ToString(), harness.NewUserId(), "tok-forged", "Nick"));
        Assert.False(client.IsConnected);
        Assert.Equal(DisconnectCause.AuthenticationFailed, client.ConnectFailureCause(failure));
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_is_not_taken_for_a_refused_token()
    {
        await using var client = new NetworkRoomService(new RunningClock(0));

        var failure = await Assert.ThrowsAnyAsync<Exception>(() =>
            client.ConnectAsync($"http://127.0.0.1:{ClosedPort()}", harness.NewUserId(), "tok", "Nick"));
        // A cause other than AuthenticationFailed lets a caller tell an unreachable server from a
        // bad token.
        Assert.Equal(DisconnectCause.ServerRefused, client.ConnectFailureCause(failure));
    }

    /// <summary>A loopback port nothing listens on: one the system just handed out and took back.</summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Read before Stop, while the listener is still bound to the port it was given.
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public async Task Disconnect_leaves_the_room_and_is_heard_on_the_next_dispatch()
    {
        var (host, guest) = await MeetInRoom();
        var causes = new List<DisconnectCause>();
        host.Disconnected += causes.Add;

        host.Disconnect();
        // The connection and room state change at once, but the event waits for a dispatch, so a
        // handler never runs inside Disconnect here.
        Assert.Empty(causes);
        Assert.False(host.IsConnected);
        Assert.False(host.InRoom);
        // Outside a room an event is turned down with false rather than queued or thrown.
        Assert.False(host.RaiseEvent(1, new EventData()));
        host.DispatchPending();

        Assert.Equal([DisconnectCause.ClientRequest], causes);
        // A second dispatch shows that the notice is delivered once and not repeated.
        host.DispatchPending();
        Assert.Single(causes);
    }

    [Fact]
    public async Task After_a_dropped_connection_the_client_reconnects_resumes_its_seat_and_gets_what_it_missed()
    {
        // Only the guest goes through the proxy, so the host stays connected when it is cut.
        await using var network = new TcpProxy(harness.Server.BaseAddress);
        var host = await Connect("Host");
        var guest = await harness.ConnectAsync("Guest", via: network.Through(harness.Server.BaseAddress));
        // The harness made this client, so it is added by hand for DisposeAsync to close.
        _clients.Add(guest);
        var mode = "classic-" + Guid.NewGuid().ToString("N");
        await host.CreateRoom(null, 4, new Dictionary<string, object> { ["mode"] = mode, ["stake"] = 1 }, LobbyKeys);
        await Frames.Until(() => host.InRoom, host);
        await guest.JoinRandomRoom(new Dictionary<string, object> { ["mode"] = mode, ["stake"] = 1 });
        await Frames.Until(() => guest.Players.Count == 2, host, guest);
        var heard = new List<int>();
        var causes = new List<DisconnectCause>();
        guest.EventReceived += (code, _, _) => heard.Add(code);
        guest.Disconnected += causes.Add;

        network.Cut();
        // The host must not raise its events before the guest is seen to be offline, or they could
        // arrive as ordinary traffic and prove nothing about the resume.
        await Frames.Until(() => !guest.IsConnected, guest);
        host.RaiseEvent(7, new EventData().Set("n", 1));
        host.RaiseEvent(8, new EventData().Set("n", 2));
        await Frames.Until(() => heard.Count == 2, host, guest);

        Assert.Equal([7, 8], heard);
        Assert.True(guest.IsConnected);
        Assert.True(guest.InRoom);
        // A drop that is mended by a resume is not reported as a disconnection.
        Assert.Empty(causes);
        // The room's own notices of the drop and the return follow the events: both clients come to the same point of the log.
        await Frames.Until(() => host.LastAppliedSequence == guest.LastAppliedSequence, host, guest);
    }

    [Fact]
    public async Task A_connection_that_cannot_come_back_takes_the_client_out_of_its_room_before_the_disconnection()
    {
        // Needs a server of its own: the grace period is cut to 1 s so that giving up falls well
        // within the 20 s that Frames.Until waits.
        await using var server = await RoomServer.RoomServer.StartAsync(new RoomServer.RoomServerOptions
        {
            Port = 0,
            BackendBaseUrl = harness.Backend.BaseAddress.ToString(),
            ReconnectGraceSeconds = 1,
        }, logging => logging.ClearProviders());
        // Not declared with await using, because disposing of it midway is the failure being
        // tested.
        var network = new TcpProxy(server.BaseAddress);
        var userId = harness.NewUserId();
        await using var client = new NetworkRoomService(new RunningClock(0));
        await client.ConnectAsync(network.Through(server.BaseAddress).ToString(), userId, harness.Backend.Issue(userId), "Lone");
        await client.CreateRoom(null, 2);
        await Frames.Until(() => client.InRoom, client);
        var heard = new List<string>();
        client.LeftRoom += () => heard.Add("left room");
        client.Disconnected += cause => heard.Add("disconnected " + cause);

        // The way back is gone for good: the reconnection gives up after the server's grace period.
        await network.DisposeAsync();
        await Frames.Until(() => heard.Count == 2, client);

        // The order matters to listeners: the room is left first, then the connection is reported
        // lost.
        Assert.Equal(["left room", "disconnected " + DisconnectCause.ConnectionLost], heard);
        Assert.False(client.InRoom);
        Assert.Equal(RoomExit.ConnectionLost, client.LastRoomExit);
    }

    [Fact]
    public async Task After_a_room_server_restart_the_client_learns_that_its_room_was_lost()
    {
        // Both servers use the same backend, so the client's token is still good at the second
        // one. Port 0 gives each its own free port, which is why the proxy has to be redirected.
        RoomServer.RoomServerOptions Options() => new() { Port = 0, BackendBaseUrl = harness.Backend.BaseAddress.ToString() };
        var first = await RoomServer.RoomServer.StartAsync(Options(), logging => logging.ClearProviders());
        await using var network = new TcpProxy(first.BaseAddress);
        var userId = harness.NewUserId();
        await using var client = new NetworkRoomService(new RunningClock(0));
        await client.ConnectAsync(network.Through(first.BaseAddress).ToString(), userId, harness.Backend.Issue(userId), "Left behind");
        await client.CreateRoom(null, 2);
        await Frames.Until(() => client.InRoom, client);
        var heard = new List<string>();
        client.LeftRoom += () => heard.Add("left room " + client.LastRoomExit);
        client.Disconnected += cause => heard.Add("disconnected " + cause);

        await first.DisposeAsync();
        await using var second = await RoomServer.RoomServer.StartAsync(Options(), logging => logging.ClearProviders());
        // Redirect before the cut, so that a reconnection set off by the cut finds the new server.
        network.RedirectTo(second.BaseAddress);
        // The old process's connections die with it.
        network.Cut();
        await Frames.Until(() => heard.Count > 0, client);

        // There is no "disconnected" entry: the client is connected again, but to a server that
        // does not know its room. The handler reads LastRoomExit, so it must be set before
        // LeftRoom is raised.
        Assert.Equal(["left room " + RoomExit.RoomLost], heard);
        Assert.True(client.IsConnected);
    }

    [Fact]
    public async Task A_client_that_falls_silent_past_the_keep_alive_keeps_its_seat_and_comes_back()
    {
        // With a keep-alive of 0.5 s, the 3 s delay below spans six such periods of silence.
        await using var server = await RoomServer.RoomServer.StartAsync(new RoomServer.RoomServerOptions
        {
            Port = 0,
            BackendBaseUrl = harness.Backend.BaseAddress.ToString(),
            KeepAliveSeconds = 0.5,
        }, logging => logging.ClearProviders());
        await using var host = await ConnectTo(server, "Host", TimeProvider.System);
        // Its keep-alive never ticks, as a stalled device's would not.
        await using var stalled = await ConnectTo(server, "Stalled", new StoppedTimers());
        var room = await host.CreateRoom(null, 2);
        await stalled.JoinRoom(room);
        await Frames.Until(() => host.Players.Count == 2 && stalled.Players.Count == 2, host, stalled);
        // Collects both views of a lost seat: the host seeing a player leave and the stalled
        // client leaving by itself.
        var left = new List<string>();
        var heard = new List<int>();
        host.PlayerLeft += player => left.Add(player.UserId);
        stalled.LeftRoom += () => left.Add("stalled left");
        host.EventReceived += (code, _, _) => heard.Add(code);

        // Closed for silence again and again; each time it comes back within the grace.
        await Task.Delay(TimeSpan.FromSeconds(3));
        // Accepted even if the connection happens to be down at this moment; the wait below shows
        // that it reaches the host.
        Assert.True(stalled.RaiseEvent(24, new EventData().Set("DiceValue", 3)));
        await Frames.Until(() => heard.Count == 1, host, stalled);

        Assert.Empty(left);
        Assert.True(stalled.InRoom);
        Assert.Equal(2, host.Players.Count);
    }

    /// <summary>
    /// Does not add the client to _clients: the caller owns it, and await using closes it before
    /// the test's own server.
    /// </summary>
    private async Task<NetworkRoomService> ConnectTo(RoomServer.RoomServerHost server, string nickName, TimeProvider time)
    {
        var userId = harness.NewUserId();
        var client = new NetworkRoomService(new RunningClock(0), time: time);
        await client.ConnectAsync(server.BaseAddress.ToString(), userId, harness.Backend.Issue(userId), nickName);
        return client;
    }

    /// <summary>Timers that are made but never fire.</summary>
    private sealed class StoppedTimers : TimeProvider
    {
        /// <summary>
        /// Only timers are replaced; the clock members inherited from TimeProvider still follow
        /// system time.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) => new Stopped();

        private sealed class Stopped : ITimer
        {
            /// <summary>
            /// True reports the change as accepted, so the code that owns the timer carries on as
            /// if it were running.
            /// </summary>
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;
            public void Dispose() { }
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task Events_raised_around_a_dropped_connection_reach_the_room_once_each_after_the_resume()
    {
        await using var network = new TcpProxy(harness.Server.BaseAddress);
        var host = await Connect("Host");
        var guest = await harness.ConnectAsync("Guest", via: network.Through(harness.Server.BaseAddress));
        _clients.Add(guest);
        var room = await host.CreateRoom(null, 2);
        await guest.JoinRoom(room);
        await Frames.Until(() => host.Players.Count == 2 && guest.Players.Count == 2, host, guest);
        var hostHeard = new List<int>();
        var guestHeard = new List<(int Code, bool Local)>();
        host.EventReceived += (code, _, _) => hostHeard.Add(code);
        guest.EventReceived += (code, _, sender) => guestHeard.Add((code, sender!.IsLocal));

        // The first may or may not reach the room before the cut; the second is raised while the connection is down.
        Assert.True(guest.RaiseEvent(24, new EventData().Set("DiceValue", 6)));
        network.Cut();
        await Frames.Until(() => !guest.IsConnected, guest);
        // True here means taken for sending, not sent: there is no connection at this point.
        Assert.True(guest.RaiseEvent(23, new EventData().Set("ClickedPawn", 1)));
        // The first event still counts although it may have reached the room, because no
        // acknowledgement has been taken in.
        Assert.Equal(2, guest.UnacknowledgedEvents);
        // Waits for at least two, so that a duplicate does not make the wait time out; the exact
        // lists are checked below.
        await Frames.Until(() => hostHeard.Count >= 2 && guestHeard.Count >= 2, host, guest);
        // Gives a late duplicate 20 more frames in which to show up.
        await Frames.Idle(host, guest);

        // Order and count together: the events arrive as they were raised, 24 then 23, and
        // resending the first does not make the room deliver it twice.
        Assert.Equal([24, 23], hostHeard);
        Assert.Equal([(24, true), (23, true)], guestHeard);
        Assert.Equal(0, guest.UnacknowledgedEvents);
        Assert.True(guest.InRoom);
    }

    [Fact]
    public async Task Offline_mode_is_refused()
    {
        await using var client = new NetworkRoomService(new RunningClock(0));

        // Only switching it on is refused; setting false is accepted, so code that resets the flag
        // works with this service too.
        Assert.Throws<NotSupportedException>(() => client.OfflineMode = true);
        client.OfflineMode = false;
        Assert.False(client.OfflineMode);
    }
}
