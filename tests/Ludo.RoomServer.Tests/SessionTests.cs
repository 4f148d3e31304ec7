/*
 * Checks what a single connection can learn and what the server refuses before looking at any
 * room. The first test reads the session before and after a rename and a join, the theory sends
 * one invalid request per case through a delegate, and the last asks the health endpoint over
 * plain HTTP. All of them use the server, clock and clients of the shared fixture.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ludo.RoomServer.Tests;

public sealed class SessionTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    [Fact]
    public async Task A_connection_learns_its_verified_identity_its_nickname_and_the_shared_clock()
    {
        // Text outside ASCII shows that the nickname survives the trip to the server and back
        // unchanged.
        await using var client = await server.ConnectAsync(nickName: "आशा ₹");
        await using var other = await server.ConnectAsync();

        var session = await client.Session();
        var serverTime = await client.Connection.InvokeAsync<double>(nameof(IRoomHub.GetServerTime));
        await client.Connection.InvokeAsync(nameof(IRoomHub.SetNickName), "Asha");
        var room = await other.Create(new CreateRoomRequest(null, 2));
        var joined = await client.Join(room.Name);

        // Server time is seconds since the Unix epoch. The expected value is read from the
        // fixture's clock after the calls, so it matches to six decimals only while that clock
        // stands still.
        var expectedTime = (server.Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;
        Assert.Equal((client.UserId, "आशा ₹", 10.0, 20.0, (string?)null),
            (session.UserId, session.NickName, session.KeepAliveSeconds, session.ReconnectGraceSeconds, session.HeldRoom));
        Assert.Equal(expectedTime, session.ServerTime, precision: 6);
        Assert.Equal(expectedTime, serverTime, precision: 6);
        Assert.Equal("Asha", joined.Members.Single(m => m.UserId == client.UserId).NickName);
        Assert.Equal(room.Name, (await client.Session()).HeldRoom);
    }

    /// <summary>
    /// The client is in no room and "room" was never created, so getting InvalidRequest shows that
    /// the arguments are checked before membership or existence. The numbers sit outside the
    /// limits: 300 is above 255, and 65 characters is one too many.
    /// </summary>
    public static TheoryData<string, Func<RoomClient, Task>> BadRequests => new()
    {
        { "event code above 255", c => c.Raise("room", 300) },
        { "negative maximum", c => c.Create(new CreateRoomRequest(null, -1)) },
        { "room name of 65 characters", c => c.Join(new string('r', 65)) },
        { "room name with a control character", c => c.Join("room\n1") },
        { "empty property key", c => c.Create(new CreateRoomRequest(null, 2, Properties: new Dictionary<string, WireValue> { [""] = 1 })) },
        { "missing request", c => c.Connection.InvokeAsync<RoomSnapshot>(nameof(IRoomHub.JoinRandomRoom), (JoinRandomRoomRequest?)null) },
        { "negative resume sequence", c => c.Resume("room", -1) },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_are_refused_and_say_why(string @case, Func<RoomClient, Task> call)
    {
        await using var client = await server.ConnectAsync();

        var refusal = await Assert.ThrowsAsync<HubException>(() => call(client));

        // Assert.True is used for its message, which names the case and shows the refusal text.
        Assert.True(RoomErrors.CodeOf(refusal.Message) == RoomErrors.InvalidRequest, @case + ": " + refusal.Message);
        Assert.Equal(HubConnectionState.Connected, client.Connection.State);
    }

    [Fact]
    public async Task Health_answers_json()
    {
        using var http = new HttpClient { BaseAddress = server.Server.BaseAddress };

        var health = await http.GetFromJsonAsync<JsonElement>("/health");

        Assert.Equal("ok", health.GetProperty("status").GetString());
    }
}
