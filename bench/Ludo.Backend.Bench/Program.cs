/*
 * Starts a bare endpoint, a payment gateway that reports links as paid, and the backend in this
 * one process, then loads them over HTTP. BenchSetup first logs in and funds the players and
 * creates the tournaments, because the load delegates index into both lists. Load runs the clients
 * in a closed loop: the details path takes turns with the bare endpoint, and registration follows
 * alone. A Tally gathers each case's figures and turns them into a LoadResult, from which the
 * ratios are printed. The ledger is checked after the load, and the exit code combines that check
 * with the failure counts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Ludo.Backend;
using Ludo.Backend.Bench;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// Requests/s and latency of two backend paths against a bare Kestrel endpoint, all on loopback, in one run.
// Usage: Ludo.Backend.Bench [--seconds N] [--clients N] [--postgres CONNECTION]
var seconds = ArgValue("--seconds", 3.0);
// The cast drops any fraction. This number sets the connection cap, how many players are made and
// which players and tournaments each client uses.
var clients = (int)ArgValue("--clients", 64);
var postgres = ArgText("--postgres");
var folder = Path.Combine(Path.GetTempPath(), "ludo-backend-bench-" + Guid.NewGuid().ToString("N")[..8]);

await using var bare = await BareServer.StartAsync();
// Must be up before the options are built: its port is picked at start, and the backend is given
// the resulting address.
await using var gateway = await PaidGateway.StartAsync();
// AdminKey is the same constant that BenchSetup sends in X-Admin-Key. The two per-minute limits
// are set far above what setup needs, which at 64 clients is 512 logins in one burst.
var options = new BackendOptions
{
    Environment = "Bench",
    Port = 0,
    ConnectionString = postgres ?? "Data Source=bench.db",
    DataDirectory = folder,
    TokenSigningKey = "bench-signing-key-0123456789abcdef0123456789",
    AdminKey = BenchSetup.AdminKey,
    AllowUnverifiedLogin = true,
    SeedDemoData = false,
    LoginRequestsPerMinute = 1_000_000,
    CodeRequestsPerMinute = 1_000_000,
    Gateway = new GatewayOptions { BaseUrl = gateway.BaseUrl, KeyId = "k", KeySecret = "s" },
};
await using var backend = await BackendServer.StartAsync(options, logging => logging.SetMinimumLevel(LogLevel.Warning),
    new BackendHooks { EmbeddedFormSignIn = true });

// A client has one request in flight at a time, so twice as many connections as clients keeps
// measured requests from waiting for a free connection.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) });
var setup = new BenchSetup(http, backend.BaseUrl);
// Together with TournamentCount this bounds the registrations: 8 players times 400 tournaments
// gives each client 3200 distinct pairs, shared by warm-up and measurement.
const int PlayersPerClient = 8;
const int TournamentCount = 400;
// A player enters at most 400 tournaments at 1 rupee each, so a balance of a million cannot run
// out and turn registrations into failures.
var players = await setup.PlayersAsync(clients * PlayersPerClient, fundRupees: 1_000_000);
var tournaments = await setup.TournamentsAsync(TournamentCount, bet: "1");

Console.WriteLine($"storage {(postgres is null ? "SQLite (WAL)" : "PostgreSQL")}, {clients} clients, {seconds:0.#} s per case, {Environment.ProcessorCount} cores");
// Client n always asks for player n here, so the request number is ignored; both cases send the
// same form and token.
var (bareDetails, details) = await Load.CompareAsync(
    ("bare endpoint (form in, JSON out)", (client, _) =>
        SendTo(bare.BaseUrl, HttpMethod.Post, "/bare", players[client], ("player_id", players[client].Id))),
    ("/api/players/details", (client, _) =>
        Send(HttpMethod.Post, "/api/players/details", players[client], ("player_id", players[client].Id))),
    clients, seconds);
// Each client registers its own players, spread over the tournaments so that clients seldom meet on one
// tournament (registrations for one tournament queue on its row by design: they number the rooms).
var cursors = new int[clients];
var registration = await Load.RunAsync("/api/tournament/registration (1 rupee entry)", clients, seconds, (client, _) =>
{
    // The request number passed in is not used, since it starts at 0 for the warm-up and again for
    // the measurement, which would repeat pairs already registered. Only one client's loop touches
    // its cursor, and it awaits each answer first, so no lock is needed.
    var i = cursors[client]++;
    // Request 3199 is the last that fits (3199 / 8 = 399); request 3200 would wrap round to the
    // client's first pair, so the exception ends the run instead.
    if (i / PlayersPerClient >= TournamentCount)
    {
        throw new InvalidOperationException("More registrations than player and tournament pairs: raise the counts.");
    }
    // The client's 8 players take turns, and after each round the tournament moves on by one. For
    // client 3 and i = 10 this is player 3 * 8 + 2 = 26 and tournament (21 + 1) % 400 = 22.
    var player = players[client * PlayersPerClient + i % PlayersPerClient];
    // Because 7 and 400 share no factor, the first 400 clients start on different tournaments:
    // client 57 starts at 399 and client 58 wraps to 6.
    var tournament = tournaments[(client * 7 + i / PlayersPerClient) % TournamentCount];
    return Send(HttpMethod.Post, "/api/tournament/registration", player,
        ("tournament_id", tournament), ("player_id", player.Id), ("bonus_amount", ""), ("play_amount", "1"),
        ("use_of", "register"), ("notes", "debited for bench registration"), ("players", "2"));
});

Console.WriteLine();
// A value of 0.50 means half the bare endpoint's throughput. The registration ratio uses the same
// yardstick, but its case ran afterwards and not in turns with it.
Console.WriteLine($"details / bare:      {details.RequestsPerSecond / bareDetails.RequestsPerSecond:0.00}");
Console.WriteLine($"registration / bare: {registration.RequestsPerSecond / bareDetails.RequestsPerSecond:0.00}");
var ledger = await backend.CheckLedgerAsync();
Console.WriteLine($"ledger after the run: {(ledger.Sound ? "sound" : "NOT SOUND")} ({ledger.Transactions} transactions)");
Directory.Delete(folder, recursive: true);
// Exit code 0 needs a sound ledger and no failed answer in the two measured backend cases. Warm-up
// answers are not checked, and the bare endpoint's failures are only printed.
return ledger.Sound && registration.Failures == 0 && details.Failures == 0 ? 0 : 1;

Task<HttpResponseMessage> Send(HttpMethod method, string path, BenchPlayer player, params (string, string)[] fields) =>
    SendTo(backend.BaseUrl, method, path, player, fields);

// Builds a new message per call, since HttpClient refuses to send the same one twice. The caller
// owns the response and disposes it.
Task<HttpResponseMessage> SendTo(string baseUrl, HttpMethod method, string path, BenchPlayer player, params (string, string)[] fields)
{
    var request = new HttpRequestMessage(method, baseUrl + path)
    {
        Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
    };
    request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
    return http.SendAsync(request);
}

// The invariant culture makes "2.5" mean the same on every machine; text that is not a number
// throws before any server starts.
double ArgValue(string name, double fallback) =>
    ArgText(name) is { } text ? double.Parse(text, CultureInfo.InvariantCulture) : fallback;

// Returns the argument after the first occurrence of the name, or null when the name is absent or
// comes last.
string? ArgText(string name)
{
    var index = Array.IndexOf(args, name);
    return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
}

namespace Ludo.Backend.Bench
{
    internal sealed record BenchPlayer(string Id, string Token);

    /// <summary>
    /// Requests, the rate and the percentiles include failed answers, so read them together with
    /// Failures.
    /// </summary>
    internal sealed record LoadResult(string Name, long Requests, long Failures, double RequestsPerSecond, double P50Ms, double P99Ms);

    /// <summary>N clients, each sending its next request when the last answer is in, for a fixed time.</summary>
    internal static class Load
    {
        /// <summary>
        /// The warm-up calls the same delegate as the measurement, so a delegate with side effects
        /// or a limited supply of data must allow for both.
        /// </summary>
        public static async Task<LoadResult> RunAsync(string name, int clients, double seconds, Func<int, int, Task<HttpResponseMessage>> send)
        {
            await WarmUpAsync(clients, send);
            var tally = new Tally(clients);
            await MeasureAsync(tally, clients, TimeSpan.FromSeconds(seconds), send);
            return tally.Report(name);
        }

        /// <summary>
        /// Two cases measured in turns of a fraction of a second each, in the order ABBA, ABBA, ...: other work on this machine
        /// comes and goes within seconds, and a yardstick measured at another moment than its case made their ratio swing by
        /// half from run to run.
        /// </summary>
        public static async Task<(LoadResult First, LoadResult Second)> CompareAsync(
            (string Name, Func<int, int, Task<HttpResponseMessage>> Send) first,
            (string Name, Func<int, int, Task<HttpResponseMessage>> Send) second, int clients, double seconds)
        {
            await WarmUpAsync(clients, first.Send);
            await WarmUpAsync(clients, second.Send);
            var (a, b) = (new Tally(clients), new Tally(clients));
            const int Turns = 10;
            // Each case still gets the full time in total: 3 seconds become 10 turns of 0.3
            // seconds per case.
            var turn = TimeSpan.FromSeconds(seconds / Turns);
            for (var i = 0; i < Turns; i++)
            {
                var order = i % 2 == 0 ? new[] { (a, first.Send), (b, second.Send) } : [(b, second.Send), (a, first.Send)];
                foreach (var (tally, send) in order)
                {
                    await MeasureAsync(tally, clients, turn, send);
                }
            }
            return (a.Report(first.Name), b.Report(second.Name));
        }

        private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(4);

        // Warm-up, not counted: pools, connections and the JIT's second tier, which compiles hot methods in the background
        // only after a pause in first-tier compiling, so a fixed few requests left the first case measured on first-tier
        // code (client and server) and the later ones on optimised code; the PostgreSQL driver's many methods were still
        // partly instrumented after a second and a half.
        private static async Task WarmUpAsync(int clients, Func<int, int, Task<HttpResponseMessage>> send)
        {
            // One clock is shared by the clients, so they leave the warm-up at about the same
            // time.
            var warmUp = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                // Both conditions must be met before a client stops: at least 20 requests, and 4
                // seconds on the shared clock.
                for (var i = 0; i < 20 || warmUp.Elapsed < WarmUp; i++)
                {
                    using var response = await send(c, i);
                    await response.Content.ReadAsByteArrayAsync();
                }
            }));
        }

        /// <summary>
        /// Runs one turn and adds it to the tally, so it can be called repeatedly for the same
        /// case. An exception from any client ends the whole run.
        /// </summary>
        private static async Task MeasureAsync(Tally tally, int clients, TimeSpan duration, Func<int, int, Task<HttpResponseMessage>> send)
        {
            var clock = Stopwatch.StartNew();
            // This is the CPU time of the whole process, so it covers the load clients as well as
            // the servers hosted here, but not a separate database server.
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                // Each client appends to its own list, which needs no lock; the failure count is
                // shared and therefore incremented atomically.
                var mine = tally.Latencies[c];
                while (clock.Elapsed < duration)
                {
                    var started = Stopwatch.GetTimestamp();
                    // The counter lives in the tally, so request numbers carry on from one turn to
                    // the next.
                    using var response = await send(c, tally.Sent[c]++);
                    var body = await response.Content.ReadAsByteArrayAsync();
                    // Taken after the body is read but before it is parsed, so checking the answer
                    // does not count towards its latency.
                    mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    if (response.StatusCode != HttpStatusCode.OK || !Succeeded(body))
                    {
                        Interlocked.Increment(ref tally.Failures);
                    }
                }
            }));
            // The time limit is tested only before a send, so late answers still count. Adding the
            // real elapsed time, say 0.31 s for a 0.3 s turn, keeps the rate honest.
            tally.Seconds += clock.Elapsed.TotalSeconds;
            tally.Cpu += (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        }

        /// <summary>Latencies, failures and measured time of one case, over one or more turns.</summary>
        private sealed class Tally(int clients)
        {
            public readonly List<double>[] Latencies = Enumerable.Range(0, clients).Select(_ => new List<double>(4096)).ToArray();
            public readonly int[] Sent = new int[clients];
            public long Failures;
            public double Seconds;
            public double Cpu;

            /// <summary>
            /// Call it once the turns are done, as it reads the lists without locking. With 6 CPU
            /// seconds over 3 measured seconds and 60,000 requests, the line shows 100 µs each on
            /// 2.0 cores.
            /// </summary>
            public LoadResult Report(string name)
            {
                var all = Latencies.SelectMany(l => l).Order().ToArray();
                var result = new LoadResult(name, all.Length, Failures, all.Length / Seconds, Percentile(all, 0.50), Percentile(all, 0.99));
                Console.WriteLine($"{result.Name,-48} {result.RequestsPerSecond,9:0} req/s   p50 {result.P50Ms,6:0.00} ms   p99 {result.P99Ms,6:0.00} ms   ({result.Requests} requests, {result.Failures} not Success, {Cpu * 1e6 / all.Length:0} µs CPU each on {Cpu / Seconds:0.0} cores)");
                return result;
            }
        }

        /// <summary>
        /// Called only for a 200 answer, so an error page counts as a failure without being parsed.
        /// A 200 body that is not JSON throws and stops the run.
        /// </summary>
        private static bool Succeeded(byte[] body)
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.TryGetProperty("status", out var status) && status.GetString() is "Success" or "ok";
        }

        /// <summary>
        /// Nearest rank on an ascending array: of 10 values, p = 0.50 gives index 4 and p = 0.99
        /// gives index 9, the largest. No values give 0.
        /// </summary>
        private static double Percentile(double[] sorted, double p) =>
            sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    /// <summary>Players and tournaments made through the public and operator interfaces before measuring.</summary>
    internal sealed class BenchSetup(HttpClient http, string baseUrl)
    {
        /// <summary>
        /// Up to 16 players are made at once, each writing only its own slot, so the list keeps the
        /// order of i without a lock.
        /// </summary>
        public async Task<List<BenchPlayer>> PlayersAsync(int count, long fundRupees)
        {
            var players = new BenchPlayer[count];
            await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            {
                using var login = await http.PostAsync(baseUrl + "/api/login", new FormUrlEncodedContent(
                [
                    KeyValuePair.Create("email", $"bench{i}@example.test"), KeyValuePair.Create("first_name", $"Bench {i}"),
                ]));
                using var answer = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
                var player = new BenchPlayer(answer.RootElement.GetProperty("player_id").GetString()!, answer.RootElement.GetProperty("token").GetString()!);
                // The Ref-id has the shape that PaidGateway splits at underscores to find the
                // amount, so the two must change together, and a player id must not contain an
                // underscore.
                var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/api/wallet/load/amount")
                {
                    Content = new FormUrlEncodedContent(
                    [
                        KeyValuePair.Create("player_id", player.Id), KeyValuePair.Create("loaded_amount", fundRupees.ToString(CultureInfo.InvariantCulture)),
                        KeyValuePair.Create("use_of", "top-up"), KeyValuePair.Create("notes", $"top-up Ref-id: {player.Id}_{fundRupees}_bench"),
                        KeyValuePair.Create("wallet_type", "play_balance"),
                    ]),
                };
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
                using var credit = await http.SendAsync(request);
                // A refused top-up stops the run here, instead of showing up later as failed
                // registrations.
                credit.EnsureSuccessStatusCode();
                players[i] = player;
            });
            return [.. players];
        }

        public const string AdminKey = "bench-admin-key-0123456789";

        public async Task<List<string>> TournamentsAsync(int count, string bet)
        {
            var ids = new string[count];
            // Unix seconds, one hour ahead; a run with default settings loads for about 21
            // seconds, so it ends long before the first start.
            var firstStart = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600;
            await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            {
                var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/admin/tournaments")
                {
                    Content = JsonContent(new { name = $"Bench {i}", betAmount = bet, noPlayers = 2, noOfWinners = 1, twoPlayerWinning = "1", firstStart, intervalSeconds = 7200 }),
                };
                request.Headers.Add("X-Admin-Key", AdminKey);
                using var response = await http.SendAsync(request);
                using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                ids[i] = answer.RootElement.GetProperty("id").GetString()!;
            });
            return [.. ids];
        }

        /// <summary>
        /// Member names are written exactly as spelled in the anonymous object, so renaming one
        /// there changes the request.
        /// </summary>
        private static StringContent JsonContent(object body) =>
            new(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json");
    }

    /// <summary>
    /// The yardstick: Kestrel reading the same request as the details path (form and bearer token) and writing an answer of
    /// the same members and size, with nothing in between. Its answer used to be three members and its requests carried no
    /// token, so the ratio also counted bytes that the two paths did not share: the client's writing and parsing of them.
    /// </summary>
    internal sealed class BareServer(WebApplication app, string baseUrl) : IAsyncDisposable
    {
        public string BaseUrl { get; } = baseUrl;

        // As the backend writes its answers.
        private static readonly JsonSerializerOptions AnswerJson = new()
        {
            PropertyNamingPolicy = null,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        public static async Task<BareServer> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Without log providers, the yardstick does not pay for console output.
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            app.MapPost("/bare", async (HttpRequest request) =>
            {
                var form = await request.ReadFormAsync();
                var id = form["player_id"].ToString();
                // The member names are the JSON names, and "status" must stay "Success" or Load
                // would count each answer as failed.
                return Results.Json(new
                {
                    status = "Success",
                    players = new
                    {
                        id, user_id = id, first_name = "Bench " + id, email = $"bench{id}@example.test", mobile_no = "", refer_code = "ABCDEFGH",
                        join_code = "", banned = "0", no_of_total_win = "0", no_of_loose = "0",
                    },
                    wallet = new { current_amount = "999980.00", play_balance = "999980.00", winning_balance = "0.00", amount_in_hold = "0.00" },
                    bonus_wallet = new { current_amount = "0.00" },
                    mobile = "",
                    bot = new { boat_status = "1", boat_complexity = "medium" },
                    App = new { version_control = "1.0", app_link = "https://example.test/app" },
                }, AnswerJson);
            });
            await app.StartAsync();
            return new BareServer(app, Address(app));
        }

        /// <summary>
        /// Works only after StartAsync: port 0 asks the system for a free port, and the real one is
        /// known once the server listens.
        /// </summary>
        public static string Address(WebApplication app) =>
            app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        public async ValueTask DisposeAsync() => await app.DisposeAsync();
    }

    /// <summary>A gateway that finds every link paid in full, so the bench players can be funded.</summary>
    internal sealed class PaidGateway(WebApplication app, string baseUrl) : IAsyncDisposable
    {
        public string BaseUrl { get; } = baseUrl;

        public static async Task<PaidGateway> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            // Links handed out so far, by id. It is concurrent because setup funds up to 16
            // players at once.
            var known = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
            static object Link(string id, string reference)
            {
                // The order reference is "<player>_<rupees>_<anything>".
                var paise = long.Parse(reference.Split('_')[1], CultureInfo.InvariantCulture) * 100;
                // The amount and the paid amount are the same figure in paise: a reference of
                // "7_1000000_bench" gives 100,000,000 for both.
                return new { id, amount = paise, amount_paid = paise, currency = "INR", status = "paid", reference_id = reference, payments = new[] { new { method = "upi" } } };
            }
            app.MapGet("/v1/payment_links", (string reference_id) =>
            {
                var id = "plink_" + Guid.NewGuid().ToString("N")[..14];
                // Stored before the answer goes out, so that a following request for this id finds
                // its reference; an id never handed out gets a 404.
                known[id] = reference_id;
                return Results.Json(new { payment_links = new[] { Link(id, reference_id) } });
            });
            app.MapGet("/v1/payment_links/{id}", (string id) =>
                known.TryGetValue(id, out var reference) ? Results.Json(Link(id, reference)) : Results.NotFound());
            await app.StartAsync();
            return new PaidGateway(app, BareServer.Address(app));
        }

        public async ValueTask DisposeAsync() => await app.DisposeAsync();
    }
}
