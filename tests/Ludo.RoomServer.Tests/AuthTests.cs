/*
 * Checks which tokens let a client connect to the room and chat hubs, with a fake backend giving
 * the verdict on each token. One test runs a table of token cases, and the other follows a single
 * token through caching, revocation and expiry of the cached verdict. The server, its clock and
 * the backend's call counter are shared by the class, so each case takes new user ids.
 */
using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;

namespace Ludo.RoomServer.Tests;

public sealed class AuthTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    public static TheoryData<string, string, string?> Tokens => new()
    {
        // case, hub, the status the server answers (null: connected)
        { "valid token of this player", HubRoutes.Rooms, null },
        { "valid token of this player", HubRoutes.Chat, null },
        { "forged token", HubRoutes.Rooms, "401" },
        { "forged token", HubRoutes.Chat, "401" },
        { "expired token", HubRoutes.Rooms, "401" },
        { "another player's token", HubRoutes.Rooms, "401" },
        { "answer without players", HubRoutes.Rooms, "401" },
        { "no token", HubRoutes.Rooms, "401" },
        { "backend failing", HubRoutes.Rooms, "503" },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public async Task Connections_are_signed_in_only_with_a_token_the_backend_accepts(string @case, string hub, string? refusedWith)
    {
        var userId = server.NewUserId("auth");
        // The case text selects how the token is made, so it must match the table exactly; "no
        // token" falls through to the empty string.
        var token = @case switch
        {
            "valid token of this player" => server.Backend.Issue(userId),
            "forged token" => "tok-" + Guid.NewGuid().ToString("N"),
            "expired token" => server.Backend.IssueExpired(userId),
            "another player's token" => server.Backend.Issue(server.NewUserId("auth")),
            "answer without players" => server.Backend.IssueWithoutPlayers(userId),
            "backend failing" => server.Backend.IssueFailing(userId),
            _ => "",
        };
        var address = new Uri(server.Server.BaseAddress, hub);
        await using HubClient client = hub == HubRoutes.Chat
            ? new ChatClient(address, userId, token)
            : new RoomClient(address, userId, token, "Nick");

        if (refusedWith is null)
        {
            await client.Connection.StartAsync();
            // Only room clients offer Session, which shows that the server signed in the expected
            // user; for chat, a successful start is the whole check.
            if (client is RoomClient rooms) Assert.Equal(userId, (await rooms.Session()).UserId);
        }
        else
        {
            // Accepts any exception type, because the check rests on the status code in the
            // message.
            var refusal = await Assert.ThrowsAnyAsync<Exception>(() => client.Connection.StartAsync());
            Assert.Contains(refusedWith, refusal.Message);
        }
        // The length test is needed because every string contains the empty one, so the "no token"
        // case would fail on any line.
        Assert.DoesNotContain(server.Logs.Lines, line => token.Length > 0 && line.Text.Contains(token));
    }

    [Fact]
    public async Task A_revoked_token_is_refused_once_its_cached_verdict_runs_out()
    {
        var userId = server.NewUserId("auth");
        var token = server.Backend.Issue(userId);
        await using (var first = new RoomClient(server.Server.RoomsHub, userId, token, null)) await first.Connection.StartAsync();
        server.Backend.Revoke(token);
        // Read after the first connection, so that only later backend calls count.
        var calls = server.Backend.Calls;

        await using (var cached = new RoomClient(server.Server.RoomsHub, userId, token, null)) await cached.Connection.StartAsync();
        // Moves past the cached verdict's lifetime. The cached connection adds no backend call and
        // the late one adds one, hence calls + 1 below.
        server.Clock.Advance(TimeSpan.FromSeconds(31));
        await using var late = new RoomClient(server.Server.RoomsHub, userId, token, null);
        var refusal = await Assert.ThrowsAnyAsync<Exception>(() => late.Connection.StartAsync());

        Assert.Equal(calls + 1, server.Backend.Calls);
        Assert.Contains("401", refusal.Message);
    }
}
