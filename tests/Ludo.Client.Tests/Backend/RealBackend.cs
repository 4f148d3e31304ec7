/*
 * Runs the backend inside the test process and offers the calls a test needs around the game, such
 * as signing in players, creating tournaments and reporting room results. An instance is usable
 * only after StartAsync has filled in the server and the HTTP client that the other calls share.
 * Player calls carry a bearer token, while admin and room-server calls carry their own key
 * headers. Most answers pass through ReadAsync, which turns an error status into an exception;
 * PostAsync hands back the status and body instead. DisposeAsync stops the server and removes its
 * folder.
 */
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
    /// <summary>
    /// The same constant goes into the server's options and into the request header, so the two
    /// cannot drift apart.
    /// </summary>
    public const string AdminKey = "client-tests-admin-key";
    private const string RoomServerKey = "client-tests-room-server-key";

    /// <summary>
    /// A new name for each instance keeps databases apart when several backends run in one test
    /// session.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ludo-client-tests", Guid.NewGuid().ToString("N"));
    private BackendHandle _server = null!;
    private HttpClient _http = null!;

    /// <summary>
    /// Time stands still until a test advances it. Tournament start times are reckoned from this
    /// clock, not from the machine's.
    /// </summary>
    public FakeTimeProvider Clock { get; private init; } = new(new DateTimeOffset(2031, 3, 14, 6, 30, 0, TimeSpan.Zero));

    public string BaseUrl => _server.BaseUrl;

    /// <param name="gateway">A real gateway to make links at; by default a key pair that is never used.</param>
    /// <param name="clock">A clock shared with that gateway.</param>
    /// <param name="logs">Takes every line the backend logs, instead of the console's warnings.</param>
    public static async Task<RealBackend> StartAsync(GatewayOptions? gateway = null, FakeTimeProvider? clock = null, ILoggerProvider? logs = null)
    {
        // Clock can be set only during construction, so a shared clock has to be chosen here,
        // before the server is started with it.
        var backend = clock is null ? new RealBackend() : new RealBackend { Clock = clock };
        // Port 0 lets the system pick the port. The HTTP client is therefore created afterwards,
        // from the address the running server reports.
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
            // Without a gateway no top-up happens; the key pair only has to be set.
            Gateway = gateway ?? new GatewayOptions { KeyId = "client-tests-gateway-key", KeySecret = "client-tests-gateway-secret" },
        }, logging =>
        {
            // Without a provider, the default logging stays but is limited to warnings. With one,
            // the defaults are removed and the level drops to Trace, so the provider receives
            // every line.
            if (logs is null)
            {
                logging.SetMinimumLevel(LogLevel.Warning);
                return;
            }
            logging.ClearProviders();
            logging.SetMinimumLevel(LogLevel.Trace);
            logging.AddProvider(logs);
        }, new BackendHooks { Time = backend.Clock, EmbeddedFormSignIn = true });
        backend._http = new HttpClient { BaseAddress = new Uri(backend._server.BaseUrl) };
        return backend;
    }

    /// <summary>Signs a new player in; answers its id and token.</summary>
    public async Task<(string Id, string Token)> PlayerAsync(string name)
    {
        // The random address makes each call a new player, even when a name is used twice.
        var login = await FormAsync("/api/login", null, ("email", $"{Guid.NewGuid():N}@example.test"), ("first_name", name),
            ("device_type", "android"), ("device_token", "abcdefghijklmnopqrstuv"));
        return (login.GetProperty("player_id").GetString()!, login.GetProperty("token").GetString()!);
    }

    /// <summary>A free two-seat tournament with an 18 rupee prize (or <paramref name="prize"/>), starting <paramref name="startsIn"/> seconds from now.</summary>
    public async Task<string> FreeTournamentAsync(int startsIn = 120, string prize = "18", string bet = "0")
    {
        // The start is reckoned from the test clock: at 06:30:00 the default of 120 seconds gives
        // 06:32:00, with further starts every hour.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/tournaments")
        {
            Content = JsonContent.Create(new
            {
                name = "Evening Cup", betAmount = bet, noPlayers = 2, noOfWinners = 1, twoPlayerWinning = prize,
                fourPlayerWinning1 = "0", fourPlayerWinning2 = "0", fourPlayerWinning3 = "0",
                firstStart = Clock.GetUtcNow().ToUnixTimeSeconds() + startsIn, intervalSeconds = 3600,
                // Its prize is the winnings the test needs, more than two fees bring in.
                guaranteedPool = true,
            }),
        };
        request.Headers.Add("X-Admin-Key", AdminKey);
        return (await ReadAsync(await _http.SendAsync(request))).GetProperty("id").GetString()!;
    }

    /// <summary>Any tournament, starting <paramref name="startsIn"/> seconds from now and every <paramref name="interval"/> after.</summary>
    public async Task<string> TournamentAsync(string name, string fee = "0", int seats = 2, int winners = 1, string two = "18",
        string p1 = "0", string p2 = "0", string p3 = "0", int startsIn = 120, int interval = 300)
    {
        // Unlike FreeTournamentAsync, this leaves fee, seats, winners, prizes and interval to the
        // caller. The pool is guaranteed whatever fee and prizes are passed.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/tournaments")
        {
            Content = JsonContent.Create(new
            {
                name, betAmount = fee, noPlayers = seats, noOfWinners = winners, twoPlayerWinning = two,
                fourPlayerWinning1 = p1, fourPlayerWinning2 = p2, fourPlayerWinning3 = p3,
                firstStart = Clock.GetUtcNow().ToUnixTimeSeconds() + startsIn, intervalSeconds = interval, guaranteedPool = true,
            }),
        };
        request.Headers.Add("X-Admin-Key", AdminKey);
        return (await ReadAsync(await _http.SendAsync(request))).GetProperty("id").GetString()!;
    }

    /// <summary>Whether bots may fill rooms ("boat_status" of the player details).</summary>
    public async Task BotsAsync(bool on)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, "/admin/settings") { Content = JsonContent.Create(new { boatStatus = on ? "1" : "0" }) };
        request.Headers.Add("X-Admin-Key", AdminKey);
        // The answer is not needed, but reading it makes a refused change throw here instead of
        // surfacing later in the test.
        await ReadAsync(await _http.SendAsync(request));
    }

    /// <summary>A registration made outside the game (as by an earlier run of it).</summary>
    public async Task<JsonElement> RegisterAsync((string Id, string Token) player, string tournament, int seats) =>
        await FormAsync("/api/tournament/registration", player.Token, ("tournament_id", tournament), ("player_id", player.Id),
            ("bonus_amount", ""), ("play_amount", "0"), ("use_of", "register"), ("notes", "debited for a registration"), ("players", seats.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Registers for two players, which fits the tournaments FreeTournamentAsync creates, and drops
    /// the answer. A refusal still throws.
    /// </summary>
    public async Task RegisterAsync((string Id, string Token) player, string tournament) =>
        await FormAsync("/api/tournament/registration", player.Token, ("tournament_id", tournament), ("player_id", player.Id),
            ("bonus_amount", ""), ("play_amount", "0"), ("use_of", "register"), ("notes", "debited for Evening Cup registration"), ("players", "2"));

    /// <summary>
    /// Reports room 1 of the tournament as played, with the ranking in the order of the arguments.
    /// It is authorised by the room server's key, not by a player's token.
    /// </summary>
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
        // Only the status is checked. ReadAsync is not used, as it would also require the body to
        // be JSON.
        response.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Returned as the text the backend sent, so tests can compare the exact form and not just the
    /// amount.
    /// </summary>
    public async Task<string> PlayBalanceAsync((string Id, string Token) player) =>
        (await FormAsync("/api/players/details", player.Token, ("player_id", player.Id))).GetProperty("wallet").GetProperty("play_balance").GetString()!;

    public async Task<JsonElement> WalletAsync((string Id, string Token) player) =>
        (await FormAsync("/api/players/details", player.Token, ("player_id", player.Id))).GetProperty("wallet");

    /// <summary>A form post as the game sends it, answered with its status code and body, whatever they are.</summary>
    public async Task<(int Code, JsonElement Body)> PostAsync(string path, string token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        // Added without validation so the header goes out as written, whatever token a test
        // passes.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await _http.SendAsync(request);
        // An error status does not throw here, but the body must be JSON in every case or Parse
        // will.
        return ((int)response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    public Task<Ludo.Backend.Ledger.LedgerReport> LedgerAsync() => _server.CheckLedgerAsync();

    public async ValueTask DisposeAsync()
    {
        // The order matters: the server must have stopped before its folder is deleted, because it
        // may hold the database file open until then. The check allows for a folder that was never
        // created.
        _http.Dispose();
        await _server.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A null token sends no Authorization header at all, as at sign-in. The answer is the parsed
    /// body, or an exception on an error status.
    /// </summary>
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
        // Takes over the response and disposes it on success and failure alike, so callers pass it
        // in without a using of their own.
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync();
            // The exception carries the status and the body, so a failing test shows the backend's
            // own explanation.
            if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{(int)response.StatusCode}: {text}");
            // Clone detaches the element from its document, so it stays valid however long the
            // caller keeps it.
            return JsonDocument.Parse(text).RootElement.Clone();
        }
    }
}
