/*
 * Runs a payment gateway and a backend in the test process and gives tests the calls to drive both
 * over HTTP. InitializeAsync starts the gateway first, because the backend is configured with the
 * address it gets, and DisposeAsync takes them down in the opposite order. The services share
 * Clock and Logs, so advancing the clock moves time for both. Tests create a player, make a link
 * through the backend, pay it at the gateway, then fetch or credit it; answers from the backend
 * come back as an Answer holding status code and JSON.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ludo.PaymentGateway;
using Ludo.Testing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Backend.Tests.Support;

/// <summary>
/// The real gateway stand-in and a backend on loopback ports, one manual clock for both, and one log capture for
/// both so a test can look for the key secret in every line either service wrote.
/// </summary>
public sealed class RealGatewayBackend : IAsyncLifetime
{
    public const string KeyId = "rzp_test_links0001";
    /// <summary>
    /// The secret contains the word that Secrets lists on its own, so a log line holding just that
    /// part of it is found too.
    /// </summary>
    public const string KeySecret = "links-secret-CANARY-3e9c";

    /// <summary>
    /// The random last segment keeps fixtures that run at the same time apart, and lets
    /// DisposeAsync delete the whole tree without touching another one's data.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ludo-backend-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Backends started by a test through the public StartBackendAsync; DisposeAsync stops them
    /// along with the main one.
    /// </summary>
    private readonly List<IAsyncDisposable> _extra = [];
    private int _players;

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2031, 3, 14, 6, 30, 0, TimeSpan.Zero));

    public LogCapture Logs { get; } = new();

    public RunningPaymentGateway Gateway { get; private set; } = null!;

    public BackendHandle Backend { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    /// <summary>Every canary the logs must not hold: the secrets and the basic header made from the pair.</summary>
    public static IReadOnlyList<string> Secrets(string keySecret) =>
        [keySecret, "CANARY", Convert.ToBase64String(Encoding.Latin1.GetBytes($"{KeyId}:{keySecret}"))];

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address is known only from BaseUrl after
        // the start.
        Gateway = await PaymentGatewayServer.StartAsync(new PaymentGatewayOptions { Port = 0, KeyId = KeyId, KeySecret = KeySecret }, Capture, Clock);
        (Backend, Http) = await StartBackendAsync(Gateway.BaseUrl.ToString(), KeySecret, own: false);
    }

    /// <summary>Another backend on the same clock and logs, for a gateway that is down or a key pair that is wrong.</summary>
    public async Task<HttpClient> StartBackendAsync(string gatewayUrl, string keySecret)
    {
        var (_, http) = await StartBackendAsync(gatewayUrl, keySecret, own: true);
        return http;
    }

    private async Task<(BackendHandle, HttpClient)> StartBackendAsync(string gatewayUrl, string keySecret, bool own)
    {
        // Each backend gets its own data directory below _folder, so a second one does not share
        // the first one's files.
        var folder = Path.Combine(_folder, Guid.NewGuid().ToString("N"));
        var backend = await BackendServer.StartAsync(new BackendOptions
        {
            Environment = "Test",
            Port = 0,
            ConnectionString = "Data Source=backend.db",
            DataDirectory = folder,
            TokenSigningKey = BackendFixture.SigningKey,
            AdminKey = BackendFixture.AdminKey,
            AllowUnverifiedLogin = true,
            SeedDemoData = false,
            LoginRequestsPerMinute = 100_000,
            Gateway = new GatewayOptions { BaseUrl = gatewayUrl.TrimEnd('/'), KeyId = KeyId, KeySecret = keySecret },
        }, Capture, new BackendHooks { Time = Clock, EmbeddedFormSignIn = true });
        var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
        // The main backend is kept in Backend and disposed from there; listing it here as well
        // would dispose it twice.
        if (own)
        {
            _extra.Add(backend);
        }
        return (backend, http);
    }

    /// <summary>
    /// Passed to the gateway and to each backend. Other providers are removed and the minimum level
    /// drops to Trace, so that low-level lines also reach Logs; a higher minimum would hide them
    /// from the secret checks.
    /// </summary>
    private void Capture(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(LogLevel.Trace);
        logging.AddProvider(Logs);
    }

    /// <summary>
    /// Backends stop before the gateway they call, and the folder goes last because their data
    /// directories lie inside it.
    /// </summary>
    public async Task DisposeAsync()
    {
        Http.Dispose();
        foreach (var extra in _extra)
        {
            await extra.DisposeAsync();
        }
        await Backend.DisposeAsync();
        await Gateway.DisposeAsync();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    public async Task<Player> NewPlayerAsync(HttpClient? http = null)
    {
        // The atomic increment gives concurrent callers different numbers, starting at 1. The Guid
        // in the address keeps it unique even where two fixtures reach the same number.
        var n = Interlocked.Increment(ref _players);
        var email = $"links{n}.{Guid.NewGuid():N}@example.test";
        var login = await SendAsync(http ?? Http, "/api/login", null, Form(("email", email), ("first_name", $"Payer {n}")));
        Assert.Equal(HttpStatusCode.OK, login.Code);
        return new Player(long.Parse(login["player_id"]!), login["token"]!, email);
    }

    public static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));

    /// <summary>
    /// Replaces the text/plain type that StringContent sets by default, so the request declares
    /// plain application/json without a charset parameter.
    /// </summary>
    public static StringContent Json(object body)
    {
        var content = new StringContent(JsonSerializer.Serialize(body, new JsonSerializerOptions { WriteIndented = true }), Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    /// <summary>
    /// The caller supplies the body, so the same call can be tried with Form or Json content.
    /// Passing http sends it to a backend other than the main one.
    /// </summary>
    public Task<Answer> CreateLinkAsync(Player player, HttpContent body, HttpClient? http = null) =>
        SendAsync(http ?? Http, "/api/wallet/payment-link/create", player.Token, body);

    public Task<Answer> FetchLinkAsync(Player player, string linkId, HttpClient? http = null) =>
        SendAsync(http ?? Http, "/api/wallet/payment-link/fetch", player.Token, Form(("player_id", player.IdText), ("id", linkId)));

    /// <summary>The credit as the wallet screen sends it, with the reference read back from the paid link.</summary>
    public Task<Answer> CreditAsync(Player player, string rupees, string reference) =>
        SendAsync(Http, "/api/wallet/load/amount", player.Token, Form(
            ("player_id", player.IdText), ("loaded_amount", rupees), ("use_of", "top-up"),
            ("notes", "top-up Ref-id: " + reference), ("wallet_type", "play_balance")));

    /// <summary>Pays through the stand-in's test call, as a payer on the checkout page would.</summary>
    public async Task<HttpStatusCode> PayAsync(string linkId, string method = "upi")
    {
        // The path has no leading slash and is resolved against the gateway's base address. The
        // call goes straight to the gateway, so the backend learns of the payment only when it
        // asks.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Gateway.BaseUrl, $"v1/test/payment_links/{linkId}/pay"))
        {
            Content = Json(new { method }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.Latin1.GetBytes($"{KeyId}:{KeySecret}")));
        using var payer = new HttpClient();
        using var response = await payer.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>The link as the gateway itself holds it, read with the key pair.</summary>
    public async Task<JsonElement> GatewayLinkAsync(string linkId)
    {
        using var payer = new HttpClient();
        payer.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.Latin1.GetBytes($"{KeyId}:{KeySecret}")));
        // GetStringAsync throws on an error status, so an unknown link fails the test here. Clone
        // detaches the element from the JsonDocument that parsed it.
        return JsonDocument.Parse(await payer.GetStringAsync(new Uri(Gateway.BaseUrl, $"v1/payment_links/{linkId}"))).RootElement.Clone();
    }

    /// <summary>
    /// A null token sends no Authorization header. No status is treated as a failure, so tests can
    /// assert on refusals.
    /// </summary>
    public static async Task<Answer> SendAsync(HttpClient http, string path, string? token, HttpContent body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = body };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body is read as an empty object, because JsonDocument.Parse throws on empty
        // text. A body that is not JSON still throws and fails the test.
        return new Answer(response.StatusCode, JsonDocument.Parse(text.Length == 0 ? "{}" : text).RootElement.Clone());
    }
}
