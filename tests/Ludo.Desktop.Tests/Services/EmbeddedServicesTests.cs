/*
 * Exercises the embedded payment gateway, identity service, backend and room server as real HTTP
 * services on loopback. One fixture starts them and is shared by the tests, which read its
 * addresses, data folder and captured log, so a test must leave the services running for the
 * others. The tests follow a sign-in from identity token to backend to room server, check what the
 * game client is told, and start a second set on the same ports to see it reuse the first. The
 * remaining checks cover how secrets are stored and which tokens the backend refuses.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Client.Common;
using Ludo.Client.Network.Rooms;
using Ludo.Desktop.Services;
using Ludo.Engine.Timing;
using Ludo.Testing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Tests.Services;

public sealed class EmbeddedServicesTests(EmbeddedServicesFixture fixture) : IClassFixture<EmbeddedServicesFixture>
{
    /// <summary>
    /// Shared by the tests here and given an absolute address on each request, because every
    /// service has its own port.
    /// </summary>
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task Every_service_is_started_on_loopback_and_answers_health()
    {
        var services = fixture.Services.Services;

        // The comparison is ordered, so adding, renaming or reordering a service in the list fails
        // here.
        Assert.Equal(["payment gateway", "identity service", "backend", "room server"], services.Select(s => s.Name));
        foreach (var service in services)
        {
            // StartedHere is true only if this instance launched the service; the second-window
            // test below relies on the opposite value.
            Assert.True(service.StartedHere, service.Name);
            Assert.Equal("127.0.0.1", service.BaseUrl.Host);
            using var health = await Http.GetAsync(new Uri(service.BaseUrl, "health"));
            Assert.True(health.StatusCode == HttpStatusCode.OK, $"{service.Name}: {health.StatusCode}");
        }
    }

    [Fact]
    public async Task A_sign_in_through_the_backend_gives_a_token_the_room_server_accepts()
    {
        var addresses = fixture.Services.Addresses;
        var (playerId, token) = await EmbeddedServicesFixture.SignInAsync(addresses, "asha@example.com");

        await using var rooms = new NetworkRoomService(new ManualClock());
        // The room server gets the id and token exactly as the backend issued them, so connecting
        // proves that the two services agree on how a token is checked.
        await rooms.ConnectAsync(addresses.Rooms.ToString(), playerId, token, "Asha");

        Assert.True(rooms.IsConnected);
        Assert.Equal(playerId, rooms.UserId);
    }

    [Fact]
    public async Task The_client_reads_the_addresses_and_holds_no_gateway_key_pair()
    {
        var addresses = fixture.Services.Addresses;
        // The settings pass through a real configuration, so key names are tested too: a misspelt
        // key would reach ClientSettings as a missing value.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(addresses.ClientSettings()).Build();
        var client = ClientSettings.From(configuration);

        // Uri.ToString ends a bare host address with a slash, while the client settings hold it
        // without one, so the slash is trimmed before comparing.
        Assert.Equal(addresses.Backend.ToString().TrimEnd('/'), client.Backend.BaseUrl);
        Assert.Equal(addresses.PaymentGateway.ToString().TrimEnd('/'), client.PaymentGateway.BaseUrl);
        Assert.Equal(addresses.Rooms.ToString().TrimEnd('/'), configuration["Rooms:ServerUrl"]);

        // Asks for a payment link with Basic credentials and returns only the status. With both
        // parts empty the header carries the encoding of a lone colon, so the request still has
        // credentials, just blank ones.
        async Task<HttpStatusCode> AskGateway(string keyId, string keySecret)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(addresses.PaymentGateway, "v1/payment_links/plink_unknown"));
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes($"{keyId}:{keySecret}")));
            using var answer = await Http.SendAsync(request);
            return answer.StatusCode;
        }
        // Links are made by the backend with its own pair; whatever the game holds, the gateway refuses it.
        Assert.Equal(("", ""), (client.PaymentGateway.KeyId, client.PaymentGateway.KeySecret));
        // The link id is made up, so a 401 rather than a not-found answer shows that the key pair
        // is what the gateway objects to.
        Assert.Equal(HttpStatusCode.Unauthorized, await AskGateway(client.PaymentGateway.KeyId, client.PaymentGateway.KeySecret));
    }

    [Fact]
    public async Task A_second_window_on_the_same_ports_uses_the_services_already_running()
    {
        var first = fixture.Services;
        // Starts from the fixture's usual settings, then points all four ports at the running
        // services so that each one is found occupied by its own kind.
        var settings = EmbeddedServicesFixture.OnFreePorts();
        settings.PaymentGatewayPort = first.Addresses.PaymentGateway.Port;
        settings.IdentityPort = first.Addresses.Identity.Port;
        settings.BackendPort = first.Addresses.Backend.Port;
        settings.RoomsPort = first.Addresses.Rooms.Port;
        var logs = new LogCapture();
        using var loggers = LoggerFactory.Create(builder => builder.AddProvider(logs));

        // The inner block disposes the second instance before the health checks below; without it
        // they would run while the second was still open and prove nothing about closing.
        await using (var second = await EmbeddedServices.StartAsync(settings, fixture.DataFolder, loggers))
        {
            Assert.All(second.Services, service => Assert.False(service.StartedHere, service.Name));
            Assert.Equal(first.Addresses, second.Addresses);
            // One such line is expected for each of the four services, which shows that each was
            // probed and reused.
            Assert.Equal(4, logs.Lines.Count(line => line.Contains("already answers at", StringComparison.Ordinal)));
        }

        // Closing the second window leaves the first one's services running.
        foreach (var service in first.Services)
        {
            using var health = await Http.GetAsync(new Uri(service.BaseUrl, "health"));
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }
    }

    [Fact]
    [SupportedOSPlatform("linux")]
    public void Secrets_live_in_an_owner_only_file_and_never_in_the_log()
    {
        var folder = Path.Combine(fixture.DataFolder, EmbeddedServices.FolderName);
        var secretsFile = Path.Combine(folder, "secrets.json");

        // Equality on the whole mode means that any extra group or other bit fails, not only a
        // missing owner bit.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretsFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        // Key ids are left out because they identify a key and may appear in a log; the other
        // entries are treated as secret.
        var secrets = JsonNode.Parse(File.ReadAllText(secretsFile))!.AsObject()
            .Where(entry => !entry.Key.EndsWith("KeyId", StringComparison.Ordinal))
            .Select(entry => entry.Value!.ToString())
            .ToList();
        // Guards the checks below: with an empty list both the length check and the log search
        // would pass without testing anything.
        Assert.Equal(4, secrets.Count);
        Assert.All(secrets, secret => Assert.True(secret.Length >= 24));
        // Copies the log first, so the search runs over a fixed list even if the shared services
        // write more lines meanwhile.
        var lines = fixture.Logs.Lines.ToList();
        Assert.DoesNotContain(lines, line => secrets.Any(secret => line.Contains(secret, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_backend_signs_in_only_what_the_identity_stand_in_proves()
    {
        var addresses = fixture.Services.Addresses;
        var genuine = await EmbeddedServicesFixture.IdTokenAsync(addresses.Identity, "meera@example.com");
        // Another account's token, an altered signature and no token at all: none signs Meera in.
        var other = await EmbeddedServicesFixture.IdTokenAsync(addresses.Identity, "kiran@example.com");
        // Swaps the last four characters for others of the same length. A token already ending in
        // AAAA gets BBBB instead, so the result always differs from the genuine one.
        var forged = genuine[..^4] + (genuine[^4..] == "AAAA" ? "BBBB" : "AAAA");
        // Null stands for a login without a token; it must be refused just like the forged one.
        foreach (var token in new[] { forged, null })
        {
            using var refused = await EmbeddedServicesFixture.LoginAsync(addresses.Backend, "meera@example.com", token);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }
        // The e-mail comes from the token: Kiran's token signs in Kiran, whatever the form says.
        using var kiran = await EmbeddedServicesFixture.LoginAsync(addresses.Backend, "meera@example.com", other);
        using var meera = await EmbeddedServicesFixture.LoginAsync(addresses.Backend, "meera@example.com", genuine);
        Assert.Equal(HttpStatusCode.OK, meera.StatusCode);
        // Both logins name Meera's address, so different player ids can only come from the tokens.
        // A refused login for Kiran would normally lack player_id and fail here too.
        Assert.NotEqual(JsonNode.Parse(await kiran.Content.ReadAsStringAsync())!["player_id"]!.ToString(),
            JsonNode.Parse(await meera.Content.ReadAsStringAsync())!["player_id"]!.ToString());
        Assert.Contains(fixture.Logs.Lines, line => line.Contains("Sign-in checks id tokens of", StringComparison.Ordinal));
    }
}
