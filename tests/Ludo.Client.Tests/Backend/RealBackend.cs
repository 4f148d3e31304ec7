using System.Net.Http.Json;
using System.Text.Json;
using Ludo.Backend;
using Ludo.Backend.Settlement;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Client.Tests.Backend;

/// <summary>The real backend on a free loopback port, on a SQLite file of its own and a clock the test moves.</summary>
public sealed class RealBackend : IAsyncDisposable
{
    private const string AdminKey = "client-tests-admin-key";
    private const string RoomServerKey = "client-tests-room-server-key";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ludo-client-tests", Guid.NewGuid().ToString("N"));
    private BackendHandle _server = null!;
    private HttpClient _http = null!;

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2031, 3, 14, 6, 30, 0, TimeSpan.Zero));

    public string BaseUrl => _server.BaseUrl;

    public static async Task<RealBackend> StartAsync()
    {
        var backend = new RealBackend();
        backend._server = await BackendServer.StartAsync(new BackendOptions
        {
            Environment = "Test",
            Port = 0,
            ConnectionString = "Data Source=backend.db",
            DataDirectory = backend._folder,
            TokenSigningKey = "client-tests-signing-key-0123456789abcdef",
            AdminKey = AdminKey,
            AllowUnverifiedLogin = true,
            SeedDemoData = false,
            Rooms = new RoomResultOptions { ServerKey = RoomServerKey },
            // No top-up happens here; the key pair only has to be set.
            Gateway = new GatewayOptions { KeyId = "client-tests-gateway-key", KeySecret = "client-tests-gateway-secret" },
        }, logging => logging.SetMinimumLevel(LogLevel.Warning), new BackendHooks { Time = backend.Clock, EmbeddedFormSignIn = true });
        backend._http = new HttpClient { BaseAddress = new Uri(backend._server.BaseUrl) };
        return backend;
    }

    /// <summary>Signs a new player in; answers its id and token.</summary>
    public async Task<(string Id, string Token)> PlayerAsync(string name)
    {
        var login = await FormAsync("/api/login", null, ("email", $"{Guid.NewGuid():N}@example.test"), ("first_name", name),
            ("device_type", "android"), ("device_token", "abcdefghijklmnopqrstuv"));
        return (login.GetProperty("player_id").GetString()!, login.GetProperty("token").GetString()!);
    }

    /// <summary>A free two-seat tournament with an 18 rupee prize, starting <paramref name="startsIn"/> seconds from now.</summary>
    public async Task<string> FreeTournamentAsync(int startsIn = 120)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/tournaments")
        {
            Content = JsonContent.Create(new
            {
                name = "Evening Cup", betAmount = "0", noPlayers = 2, noOfWinners = 1, twoPlayerWinning = "18",
                fourPlayerWinning1 = "0", fourPlayerWinning2 = "0", fourPlayerWinning3 = "0",
                firstStart = Clock.GetUtcNow().ToUnixTimeSeconds() + startsIn, intervalSeconds = 3600,
            }),
        };
        request.Headers.Add("X-Admin-Key", AdminKey);
        return (await ReadAsync(await _http.SendAsync(request))).GetProperty("id").GetString()!;
    }

    public async Task RegisterAsync((string Id, string Token) player, string tournament) =>
        await FormAsync("/api/tournament/registration", player.Token, ("tournament_id", tournament), ("player_id", player.Id),
            ("bonus_amount", ""), ("play_amount", "0"), ("use_of", "register"), ("notes", "debited for Evening Cup registration"), ("players", "2"));

    public async Task RoomResultAsync(string tournament, params string[] ranking)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/internal/rooms/result")
        {
            Content = JsonContent.Create(new Dictionary<string, object>
            {
                ["tournament_id"] = tournament, ["room_number"] = "1", ["played"] = true, ["ranking"] = ranking, ["events"] = 90,
            }),
        };
        request.Headers.Add("X-Room-Server-Key", RoomServerKey);
        var response = await _http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    public async Task<string> PlayBalanceAsync((string Id, string Token) player) =>
        (await FormAsync("/api/players/details", player.Token, ("player_id", player.Id))).GetProperty("wallet").GetProperty("play_balance").GetString()!;

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private async Task<JsonElement> FormAsync(string path, string? token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return await ReadAsync(await _http.SendAsync(request));
    }

    private static async Task<JsonElement> ReadAsync(HttpResponseMessage response)
    {
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{(int)response.StatusCode}: {text}");
            return JsonDocument.Parse(text).RootElement.Clone();
        }
    }
}
