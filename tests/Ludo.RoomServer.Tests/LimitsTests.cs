/*
 * Checks what happens to clients that exceed the rate, size or silence limits, using a fixture
 * with small values. Time moves only when a test advances the clock, so expiry is exact and needs
 * no real waiting. KeepTalking does this while keeping chosen clients alive, and
 * WaitUntilSeatWaits makes sure the server has noticed a lost connection before the grace period
 * is measured. The tests share one server and clock, so they rely on elapsed time, not on absolute
 * time.
 */
using Ludo.Testing;
using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace Ludo.RoomServer.Tests;

/// <summary>Small limits and a keep-alive of 10 s, a reconnect grace of 20 s, all on the fixture's manual clock.</summary>
public sealed class TightLimitsFixture : RoomServerFixture
{
    public const int Burst = 5;

    protected override void Configure(RoomServerOptions options)
    {
        options.Burst = Burst;
        options.MessagesPerSecond = 1;
        options.KeepAliveSeconds = 10;
        options.ReconnectGraceSeconds = 20;
        options.MaxMessageBytes = 4096;
    }
}

public sealed class LimitsTests(TightLimitsFixture server) : IClassFixture<TightLimitsFixture>
{
    [Fact]
    public async Task Calls_beyond_the_token_bucket_are_refused_and_logged_until_it_refills()
    {
        await using var client = await server.ConnectAsync();
        // The clock stands still, so these five calls empty the bucket and none of it refills
        // before the sixth.
        for (var i = 0; i < TightLimitsFixture.Burst; i++) await client.Ping();

        var refused = await Assert.ThrowsAsync<HubException>(() => client.Ping());
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await client.Ping();
        // One second at one message per second gave back a single token, which the ping before
        // this one used up.
        var refusedAgain = await Assert.ThrowsAsync<HubException>(() => client.Ping());

        Assert.Equal(RoomErrors.RateLimited, RoomErrors.CodeOf(refused.Message));
        Assert.Equal(RoomErrors.RateLimited, RoomErrors.CodeOf(refusedAgain.Message));
        Assert.Contains(server.Logs.Lines, line => line.Level == LogLevel.Warning && line.Text.Contains("Rate limit") && line.Text.Contains(client.UserId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_silent_client_is_closed_but_keeps_its_seat_for_the_reconnect_grace(bool comesBack)
    {
        await using var silent = await server.ConnectAsync();
        await using var talking = await server.ConnectAsync();
        var room = await silent.Create(new CreateRoomRequest(null, 2));
        var seat = await talking.Join(room.Name);

        // Eleven seconds exceed the keep-alive of 10 for the silent client, while the other pings
        // every second.
        await KeepTalking(talking, TimeSpan.FromSeconds(11));
        Assert.Equal(CloseReasons.KeepAliveExpired, (await silent.Inbox.WaitFor<ClosingNotice>()).Reason);
        await silent.Closed.WaitAsync(Inbox.Patience);
        // The closed socket is seen by the client first; moving the clock before the server has
        // registered the waiting seat would make the grace period start late.
        await server.WaitUntilSeatWaits(silent.UserId);
        Assert.Empty(talking.Inbox.All<PlayerLeftNotice>());

        if (comesBack)
        {
            await using var back = await server.ConnectAsync(silent.UserId);
            var resumed = await back.Resume(room.Name, 0);
            // Twenty-five seconds go past the grace of 20, so a seat still being timed would be
            // freed here. The returned client must ping too, or it would fall to the keep-alive.
            await KeepTalking(talking, TimeSpan.FromSeconds(25), also: back);
            Assert.Equal(room.Name, resumed.Room);
            Assert.Empty(talking.Inbox.All<PlayerLeftNotice>());
            return;
        }
        await KeepTalking(talking, TimeSpan.FromSeconds(21));
        var left = await talking.Inbox.WaitFor<PlayerLeftNotice>();
        var switched = await talking.Inbox.WaitFor<MasterClientSwitchedNotice>();
        Assert.Equal((silent.UserId, LeaveReason.ReconnectGraceExpired), (left.Player.UserId, left.Reason));
        // The silent client created the room, so its departure passes the master role to the only
        // member left.
        Assert.Equal(seat.LocalActorNumber, switched.NewMaster.ActorNumber);
        Assert.Equal(HubConnectionState.Connected, talking.Connection.State);
    }

    [Fact]
    public async Task A_dropped_seat_waits_out_the_reconnect_grace_then_is_freed()
    {
        await using var network = new TcpProxy(server.Server.BaseAddress);
        await using var staying = await server.ConnectAsync();
        // Only this client goes through the proxy, so cutting it leaves the others connected.
        await using var dropped = await server.ConnectAsync(via: network.Through(server.Server.RoomsHub));
        var room = await staying.Create(new CreateRoomRequest(null, 2));
        await dropped.Join(room.Name);

        network.Cut();
        await server.WaitUntilSeatWaits(dropped.UserId);
        await KeepTalking(staying, TimeSpan.FromSeconds(19));
        await using var newcomer = await server.ConnectAsync();
        // Nineteen of the 20 seconds have passed. The room has two places and the dropped seat
        // still takes one, so the newcomer is refused.
        var stillSeated = await Assert.ThrowsAsync<HubException>(() => newcomer.Join(room.Name));
        // Brings the total to 21 seconds, just past the grace.
        await KeepTalking(staying, TimeSpan.FromSeconds(2));

        var left = await staying.Inbox.WaitFor<PlayerLeftNotice>();
        Assert.Equal(RoomErrors.RoomFull, RoomErrors.CodeOf(stillSeated.Message));
        Assert.Equal((dropped.UserId, LeaveReason.ReconnectGraceExpired), (left.Player.UserId, left.Reason));
        await using var back = await server.ConnectAsync(dropped.UserId);
        var late = await Assert.ThrowsAsync<HubException>(() => back.Resume(room.Name, 0));
        Assert.Equal(RoomErrors.SeatExpired, RoomErrors.CodeOf(late.Message));
    }

    [Fact]
    public async Task A_message_over_the_size_limit_closes_the_connection()
    {
        await using var member = await server.ConnectAsync();
        var room = await member.Create(new CreateRoomRequest(null, 2));

        // The send is not awaited because the connection is expected to close; 8000 characters
        // exceed the limit of 4096 bytes.
        _ = member.Connection.SendAsync(nameof(IRoomHub.RaiseEvent),
            new RaiseEventRequest(room.Name, 20, new Dictionary<string, WireValue> { ["MESSAGE"] = new string('x', 8000) }));

        await member.Closed.WaitAsync(Inbox.Patience);
    }

    /// <summary>Moves the clock in steps shorter than the keep-alive, pinging in between, so only the dropped seat ages.</summary>
    private async Task KeepTalking(RoomClient client, TimeSpan total, RoomClient? also = null)
    {
        // One ping per second also matches the refill rate of one token per second, so even 25
        // steps do not run into the rate limit.
        for (var moved = TimeSpan.Zero; moved < total; moved += TimeSpan.FromSeconds(1))
        {
            server.Clock.Advance(TimeSpan.FromSeconds(1));
            await client.Ping();
            if (also is not null) await also.Ping();
        }
    }
}
