/*
 * Runs a whole backend inside the test process and offers the requests a game client, an operator
 * or a room server would send it. InitializeAsync prepares the database, starts the gateway stub,
 * builds the options and then starts the server, and DisposeAsync takes these down again. Helpers
 * build form or JSON requests, send them through the shared Http client and return an Answer for
 * the test to inspect. The clock, logs and gateway stub outlive a restart, while Server and Http
 * are replaced. When Unavailable is set, nothing was started and tests must not use Server.
 */
using Ludo.Testing;
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Ludo.Backend.Ledger;
using Ludo.Backend.Security;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Ludo.Backend.Tests.Support;

public enum Store
{
    Sqlite,
    Postgres,
}

/// <summary>One answer: the HTTP status and the JSON body, read member by member as the client does.</summary>
public sealed record Answer(HttpStatusCode Code, JsonElement Body)
{
    /// <summary>A member by dotted path ("players.no_of_loose"); null when it is missing.</summary>
    public string? this[string path]
    {
        // Walks one object level for each part of the path. Arrays cannot be entered, so a path
        // through one gives null, as does any path on an empty body.
        get
        {
            var current = Body;
            foreach (var name in path.Split('.'))
            {
                if (current.ValueKind != JsonValueKind.Object || !current.TryGetProperty(name, out current))
                {
                    return null;
                }
            }
            // Strings lose their quotes and other values keep their JSON text: 12 gives "12", and
            // a JSON null gives the text "null", not a null reference.
            return current.ValueKind == JsonValueKind.String ? current.GetString() : current.GetRawText();
        }
    }

    /// <summary>
    /// A missing or non-array "data" gives an empty list, but the body itself must be an object,
    /// because TryGetProperty throws on other kinds.
    /// </summary>
    public IReadOnlyList<JsonElement> Data => Body.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Array
        ? data.EnumerateArray().ToList()
        : [];

    public override string ToString() => $"{(int)Code} {Body.GetRawText()}";
}

/// <summary>A signed-in test player.</summary>
public sealed record Player(long Id, string Token, string Email)
{
    public string IdText => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// A backend started in-process on a free loopback port against its own database (a temporary SQLite file
/// or a fresh PostgreSQL schema), with a gateway stub beside it and a manual clock.
/// </summary>
public abstract class BackendFixture : IAsyncLifetime
{
    public const string SigningKey = "test-signing-key-CANARY-5c1e-0123456789abcdef";
    public const string AdminKey = "admin-key-CANARY-92d0";
    public const string RoomServerKey = "room-server-key-CANARY-7f31";
    public const string PostgresVariable = "LUDO_TEST_POSTGRES";

    /// <summary>
    /// Only a path at this point: nothing here creates the folder, which is why DisposeAsync checks
    /// that it exists before deleting it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ludo-backend-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null for SQLite and for a skipped PostgreSQL run; a value tells DisposeAsync that there is a
    /// schema to drop.
    /// </summary>
    private string? _schema;
    private int _players;

    protected abstract Store Store { get; }

    /// <summary>
    /// Stands still until a test advances it, so expiry and start times can be worked out exactly
    /// from 06:30 UTC.
    /// </summary>
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2031, 3, 14, 6, 30, 0, TimeSpan.Zero));

    public GatewayStub Gateway { get; } = new();

    public LogCapture Logs { get; } = new();

    /// <summary>
    /// Starts as a client without an address so that DisposeAsync has something to dispose even
    /// when initialization stops early.
    /// </summary>
    public HttpClient Http { get; private set; } = new();

    /// <summary>
    /// Null until InitializeAsync has finished, and still null after a skipped run.
    /// </summary>
    public BackendHandle Server { get; private set; } = null!;

    public BackendOptions Options { get; private set; } = null!;

    /// <summary>Why this store cannot run here, or null when it runs.</summary>
    public string? Unavailable { get; private set; }

    public string DataFolder => _folder;

    /// <summary>
    /// Runs once, after the defaults are filled in and before the server starts, so a derived
    /// fixture can override any option. RestartAsync reuses the same changed object without calling
    /// this again.
    /// </summary>
    protected virtual void Configure(BackendOptions options)
    {
    }

    public async Task InitializeAsync()
    {
        var connection = "Data Source=backend.db";
        if (Store == Store.Postgres)
        {
            var server = Environment.GetEnvironmentVariable(PostgresVariable);
            if (string.IsNullOrWhiteSpace(server))
            {
                Unavailable = $"{PostgresVariable} is not set: the PostgreSQL run is skipped";
                // Returns without failing, so the fixture still builds; each test has to look at
                // Unavailable and leave by itself.
                return;
            }
            // "t_" and sixteen hexadecimal digits start with a letter and hold only lower-case
            // characters, so the name needs no quoting in the CREATE and DROP statements.
            _schema = "t_" + Guid.NewGuid().ToString("N")[..16];
            await using (var admin = new NpgsqlConnection(server))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE SCHEMA {_schema}", admin);
                await create.ExecuteNonQueryAsync();
            }
            // The search path sends unqualified table names to the new schema, which keeps runs on
            // one server apart.
            connection = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema, MaxPoolSize = 40 }.ToString();
        }

        // Has to come before the options: the stub listens on a free port, and its BaseUrl is
        // empty until it has started.
        await Gateway.StartAsync();
        // Port 0 lets the system pick a free port, so fixtures can run side by side. The request
        // limits are set far above what a test sends, since its many logins all come from the same
        // loopback address.
        Options = new BackendOptions
        {
            Environment = "Test",
            Port = 0,
            ConnectionString = connection,
            DataDirectory = _folder,
            TokenSigningKey = SigningKey,
            AdminKey = AdminKey,
            AllowUnverifiedLogin = true,
            SeedDemoData = false,
            LoginRequestsPerMinute = 100_000,
            CodeRequestsPerMinute = 100_000,
            Gateway = new GatewayOptions { BaseUrl = Gateway.BaseUrl, KeyId = GatewayStub.KeyId, KeySecret = GatewayStub.KeySecret },
            Rooms = new Settlement.RoomResultOptions { ServerKey = RoomServerKey },
        };
        Configure(Options);
        await StartServerAsync();
        // Allowed only because this client has sent nothing yet; HttpClient refuses a new
        // BaseAddress after its first request.
        Http.BaseAddress = new Uri(Server.BaseUrl);
    }

    /// <summary>
    /// Shared by the first start and by RestartAsync. Both pass the same Options, Clock and Logs,
    /// so time carries on and log lines from before a restart stay available.
    /// </summary>
    private async Task StartServerAsync() =>
        Server = await BackendServer.StartAsync(Options, logging =>
        {
            logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace);
            logging.AddProvider(Logs);
        }, new BackendHooks { Time = Clock, EmbeddedFormSignIn = true });

    /// <summary>Stops the backend and starts it again on the same database; the address changes.</summary>
    public async Task RestartAsync()
    {
        // The old server is stopped before the new one opens the same database, so two never run
        // on it together.
        await Server.DisposeAsync();
        await StartServerAsync();
        Http.Dispose();
        // A new client is needed because the port has changed and the used one can no longer take
        // another address. A test must read Http again after a restart rather than keep the old
        // reference.
        Http = new HttpClient { BaseAddress = new Uri(Server.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // Server is null after a skipped run. The gateway needs no such check, as its own
        // DisposeAsync accepts a stub that never started.
        if (Unavailable is null)
        {
            await Server.DisposeAsync();
        }
        await Gateway.DisposeAsync();
        // Comes after the server has stopped, so its requests are no longer using the tables.
        // CASCADE is needed because PostgreSQL will not drop a schema that still holds objects.
        if (_schema is not null)
        {
            await using var admin = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    public Task<LedgerReport> LedgerAsync() => Server.CheckLedgerAsync();

    /// <summary>A token of the same key made on another clock, for expiry cases.</summary>
    public string TokenAt(long playerId, DateTimeOffset at, TimeSpan lifetime) =>
        new TokenService(SigningKey, lifetime, new FakeTimeProvider(at)).Issue(playerId);

    /// <summary>
    /// A given content replaces the fields, and with neither the request has no body. A null token
    /// leaves the Authorization header out, for cases without a sign-in.
    /// </summary>
    public async Task<Answer> SendAsync(HttpMethod method, string path, string? token, IEnumerable<KeyValuePair<string, string>>? fields = null, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            // Skips HttpClient's header check so that a malformed token reaches the server instead
            // of throwing in the test.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }
        if (content is not null)
        {
            request.Content = content;
        }
        else if (fields is not null)
        {
            request.Content = new FormUrlEncodedContent(fields);
        }
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        JsonElement body;
        try
        {
            // Clone detaches the element from its JsonDocument, so the Answer can outlive it. An
            // empty body becomes an undefined element, on which the Answer indexer gives null.
            body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
            // Fails with the path, status and text, which say more about an HTML or plain-text
            // error page than a bare parse error would.
            throw new Xunit.Sdk.XunitException($"{path} answered {(int)response.StatusCode} with a body that is not JSON: {text}");
        }
        return new Answer(response.StatusCode, body);
    }

    public Task<Answer> PostAsync(string path, string? token, params (string Name, string Value)[] fields) =>
        SendAsync(HttpMethod.Post, path, token, fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));

    public Task<Answer> GetAsync(string path, string? token) => SendAsync(HttpMethod.Get, path, token);

    /// <summary>
    /// Sends the operator key by default; pass another key to test a wrong one, or null to leave
    /// the header out. An empty answer is read as {}, so its members read as null and Data as an
    /// empty list.
    /// </summary>
    public async Task<Answer> AdminAsync(HttpMethod method, string path, object? body = null, string? key = AdminKey)
    {
        using var request = new HttpRequestMessage(method, path);
        if (key is not null)
        {
            request.Headers.Add("X-Admin-Key", key);
        }
        if (body is not null)
        {
            request.Content = JsonContent(body);
        }
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, JsonDocument.Parse(text.Length == 0 ? "{}" : text).RootElement.Clone());
    }

    private static StringContent JsonContent(object body)
    {
        var content = new StringContent(JsonSerializer.Serialize(body));
        // Replaces the text/plain type that StringContent sets by default, and leaves no charset
        // parameter behind.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    /// <summary>Signs in a new player with a unique address and gives it a mobile number.</summary>
    public async Task<Player> NewPlayerAsync(string? name = null)
    {
        // Atomic, so players signed in at the same time get different numbers. The Guid in the
        // address also keeps it from matching one made by another fixture.
        var n = Interlocked.Increment(ref _players);
        var email = $"player{n}.{Guid.NewGuid():N}@example.test";
        var login = await PostAsync("/api/login", null, ("email", email), ("first_name", name ?? $"Player {n}"),
            ("device_type", "android"), ("device_token", "abcdefghijklmnopqrstuv"));
        // Stops here when the login fails, before the missing id or token causes a less clear
        // error in the test.
        Assert.Equal(HttpStatusCode.OK, login.Code);
        return new Player(long.Parse(login["player_id"]!), login["token"]!, email);
    }

    /// <summary>Makes a paid link at the gateway stub for this player and asks the backend to credit it.</summary>
    public async Task<Answer> TopUpAsync(Player player, long rupees, string method = "upi", string? coupon = null, string status = "paid", long? paidPaise = null)
    {
        var link = PaidLink(player, rupees, method, status, paidPaise);
        return await CreditAsync(player, link, coupon);
    }

    /// <summary>
    /// Only puts the link into the stub; the backend hears of it when CreditAsync is called. This
    /// lets a test credit one link twice, or for another player.
    /// </summary>
    public GatewayStub.Link PaidLink(Player player, long rupees, string method = "upi", string status = "paid", long? paidPaise = null)
    {
        var id = "plink_" + Guid.NewGuid().ToString("N")[..14];
        // For player 7 and 250 rupees the reference is 7_250_ followed by the fourteen characters
        // after "plink_", and the amount is 25000 paise. Without paidPaise, a "paid" link counts
        // as paid in full and any other status as 0; paidPaise overrides both, for part payments.
        var link = new GatewayStub.Link(id, $"{player.Id}_{rupees}_{id[6..]}", rupees * 100, paidPaise ?? (status == "paid" ? rupees * 100 : 0), status, method);
        Gateway.Add(link);
        return link;
    }

    public Task<Answer> CreditAsync(Player player, GatewayStub.Link link, string? coupon = null)
    {
        // The claim is the link's full amount in whole rupees, not what was paid: a 25000 paise
        // link with 10000 paid still asks for 250. The link is named only by its reference at the
        // end of the notes.
        var fields = new List<(string, string)>
        {
            ("player_id", player.IdText), ("loaded_amount", (link.Amount / 100).ToString()), ("use_of", "top-up"),
            ("notes", "top-up Ref-id: " + link.ReferenceId), ("wallet_type", "play_balance"),
        };
        if (coupon is not null)
        {
            // The form says 999 whatever the coupon is, so a test that sees a different cash back
            // knows it was not taken from the form.
            fields.AddRange([("coupon_name", coupon), ("coupon_amount", "999"), ("coupon_use_of", "top-up"), ("coupon_notes", "Cash Back"), ("coupon_wallet_type", "play_balance")]);
        }
        return PostAsync("/api/wallet/load/amount", player.Token, fields.ToArray());
    }

    /// <summary>Creates a tournament through the operator tools; its first start is <paramref name="startsIn"/> from now.</summary>
    public async Task<long> TournamentAsync(string bet, int seats = 2, string prizeTwo = "18", int winners = 1,
        string p1 = "0", string p2 = "0", string p3 = "0", int startsIn = 120, int interval = 3600)
    {
        // The name is cut to twelve characters, "Cup " and eight of the Guid. The first start is
        // counted on the manual clock, so with the default 120 seconds a test reaches it by
        // advancing Clock by two minutes.
        var answer = await AdminAsync(HttpMethod.Post, "/admin/tournaments", new
        {
            name = $"Cup {Guid.NewGuid():N}"[..12],
            betAmount = bet,
            noPlayers = seats,
            noOfWinners = winners,
            twoPlayerWinning = prizeTwo,
            fourPlayerWinning1 = p1,
            fourPlayerWinning2 = p2,
            fourPlayerWinning3 = p3,
            firstStart = Clock.GetUtcNow().ToUnixTimeSeconds() + startsIn,
            intervalSeconds = interval,
        });
        Assert.Equal(HttpStatusCode.OK, answer.Code);
        return long.Parse(answer["id"]!);
    }

    /// <summary>
    /// The fee and bonus are sent as the text given, so a test can send amounts that do not match
    /// the tournament's.
    /// </summary>
    public Task<Answer> RegisterAsync(Player player, long tournamentId, string fee, string bonus = "", int seats = 2) =>
        PostAsync("/api/tournament/registration", player.Token,
            ("tournament_id", tournamentId.ToString()), ("player_id", player.IdText), ("bonus_amount", bonus),
            ("play_amount", fee), ("use_of", "register"), ("notes", "debited for Cup registration"), ("players", seats.ToString()));

    /// <summary>
    /// Posts to the same path as RegisterAsync; the refund field and use_of mark it as a refund.
    /// Both amounts are "0", so the request does not say how much is to come back.
    /// </summary>
    public Task<Answer> RefundAsync(Player player, long tournamentId) =>
        PostAsync("/api/tournament/registration", player.Token,
            ("tournament_id", tournamentId.ToString()), ("player_id", player.IdText), ("bonus_amount", "0"), ("play_amount", "0"),
            ("use_of", "play_money"), ("notes", "refunded for Cup registration"), ("refund", "1"));

    /// <summary>
    /// Uses the same path as a top-up, told apart by after_match and game_status. The twoSeats flag
    /// picks whether two_win or four_win is sent, never both.
    /// </summary>
    public Task<Answer> WinAsync(Player player, string amount, string notes = "win in Cup", bool twoSeats = true) =>
        PostAsync("/api/wallet/load/amount", player.Token,
            ("player_id", player.IdText), ("loaded_amount", amount), ("after_match", "yes"), ("use_of", "winning"),
            ("game_status", "win"), (twoSeats ? "two_win" : "four_win", "1"), ("notes", notes), ("wallet_type", "winning_balance"));

    /// <summary>The room server's report of a room, as JSON with its key header (none when <paramref name="key"/> is null).</summary>
    public Task<Answer> RoomResultAsync(long tournamentId, IEnumerable<string> ranking, bool played = true, long room = 1, long events = 143,
        string? key = RoomServerKey) =>
        RoomResultJsonAsync(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["tournament_id"] = tournamentId.ToString(), ["room_number"] = room.ToString(), ["played"] = played,
            ["ranking"] = ranking.ToArray(), ["events"] = events,
        }), key);

    /// <summary>
    /// Takes the JSON as text so that a test can also send broken or incomplete reports, which the
    /// typed overloads cannot produce.
    /// </summary>
    public async Task<Answer> RoomResultJsonAsync(string json, string? key = RoomServerKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/internal/rooms/result") { Content = new StringContent(json) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (key is not null)
        {
            request.Headers.Add("X-Room-Server-Key", key);
        }
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, JsonDocument.Parse(text.Length == 0 ? "{}" : text).RootElement.Clone());
    }

    /// <summary>
    /// The order of the arguments is the ranking that is sent. Room, event count and key keep the
    /// defaults of the other overload.
    /// </summary>
    public Task<Answer> RoomResultAsync(long tournamentId, params Player[] ranking) =>
        RoomResultAsync(tournamentId, ranking.Select(p => p.IdText));

    /// <summary>
    /// Carries no amount, notes or wallet type, only the fields that report a lost match.
    /// </summary>
    public Task<Answer> LoseAsync(Player player) =>
        PostAsync("/api/wallet/load/amount", player.Token,
            ("player_id", player.IdText), ("after_match", "yes"), ("game_status", "lose"), ("lose", "1"));

    public async Task<Answer> DetailsAsync(Player player) =>
        await PostAsync("/api/players/details", player.Token, ("player_id", player.IdText));

    /// <summary>The player's balances in rupees as the details answer shows them: main, play, winning, bonus.</summary>
    public async Task<(string Main, string Play, string Winning, string Bonus)> BalancesAsync(Player player)
    {
        // One details request supplies all four values, so they belong to the same answer. The
        // bonus comes from bonus_wallet, the other three from wallet.
        var details = await DetailsAsync(player);
        return (details["wallet.current_amount"]!, details["wallet.play_balance"]!, details["wallet.winning_balance"]!, details["bonus_wallet.current_amount"]!);
    }
}

public sealed class SqliteBackend : BackendFixture
{
    protected override Store Store => Store.Sqlite;
}

/// <summary>
/// Needs the LUDO_TEST_POSTGRES variable to run; without it, initialization sets Unavailable and
/// starts no server.
/// </summary>
public sealed class PostgresBackend : BackendFixture
{
    protected override Store Store => Store.Postgres;
}
