/*
 * Runs a backend and a room server side by side, joined by BackendBaseUrl, to show that the room
 * server leaves the question of who a token belongs to to the backend. Two players sign in over
 * HTTP, then hub connections are opened with a matching and a mismatched pair of id and token. The
 * backend must be up first, because its address goes into the room server's options.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Ludo.Backend;
using Ludo.RoomServer.Tests.Fixtures;
using Microsoft.Extensions.Logging;

namespace Ludo.RoomServer.Tests;

/// <summary>Sign-in against the real backend: a player's own token is accepted, a token used for another id is not.</summary>
public sealed class RealBackendTests
{
    [Fact]
    public async Task The_room_server_takes_the_user_id_from_the_backend_token()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-rooms-backend-").FullName;
        // Port 0 lets the system pick a free port, so the address is read back from BaseUrl. The
        // database and data go to a new temporary folder, which keeps runs apart.
        await using var backend = await BackendServer.StartAsync(new BackendOptions
        {
            Environment = "Test",
            Port = 0,
            ConnectionString = "Data Source=" + Path.Combine(folder, "backend.db"),
            DataDirectory = folder,
            TokenSigningKey = "rooms-signing-key-0123456789abcdef-0123456789",
            AdminKey = "rooms-admin-key-0123456789",
            AllowUnverifiedLogin = true,
            SeedDemoData = false,
            // No top-up happens here; the backend still needs a gateway key pair to start.
            Gateway = new GatewayOptions { KeyId = "rzp_test_rooms", KeySecret = "rooms-gateway-secret-0123456789" },
        }, logging => logging.ClearProviders(), new BackendHooks { EmbeddedFormSignIn = true });
        using var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
        // The form carries an email and no password; the answer gives the player's id and the
        // token issued for it.
        async Task<(string Id, string Token)> SignIn(string email)
        {
            using var answer = await http.PostAsync("/api/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["first_name"] = "P" }));
            var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
            return (json["player_id"]!.ToString(), json["token"]!.ToString());
        }
        var asha = await SignIn("asha@example.com");
        var ravi = await SignIn("ravi@example.com");

        await using var rooms = await RoomServer.StartAsync(new RoomServerOptions { Port = 0, BackendBaseUrl = backend.BaseUrl }, logging => logging.ClearProviders());

        await using (var own = new RoomClient(rooms.RoomsHub, asha.Id, asha.Token, "Asha"))
        {
            await own.Connection.StartAsync();
            Assert.Equal(asha.Id, (await own.Session()).UserId);
        }
        // Ravi's id exists and Asha's token has just worked, so only the mismatch between them can
        // cause the refusal.
        await using var borrowed = new RoomClient(rooms.RoomsHub, ravi.Id, asha.Token, "Ravi");
        var refusal = await Assert.ThrowsAnyAsync<Exception>(() => borrowed.Connection.StartAsync());
        Assert.Contains("401", refusal.Message);
    }
}
