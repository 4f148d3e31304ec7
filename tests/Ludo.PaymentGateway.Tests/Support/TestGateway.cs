/*
 * Starts a real gateway server for a test and gives the test HTTP clients, request bodies and
 * page-form handling to drive it. StartAsync wires one key pair, one fake clock and one log
 * capture into the server and keeps them reachable for the test. API calls go through the
 * authenticated client, while checkout goes through a cookie-keeping client: the page is fetched,
 * its form and hidden token are picked out by regular expressions, and the token is posted back
 * with the payer's fields. Disposing the object stops the server.
 */
using Ludo.Testing;
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Ludo.PaymentGateway.Tests.Support;

/// <summary>A gateway on a free port with a manual clock and captured logs, and clients that talk to it.</summary>
public sealed partial class TestGateway : IAsyncDisposable
{
    public const string KeyId = "rzp_test_unit0001";
    public const string KeySecret = "unit-secret-7Hq2vX9pLm";

    /// <summary>2030-01-01 00:00:00 UTC.</summary>
    public const long Start = 1893456000;

    private readonly RunningPaymentGateway _running;

    private TestGateway(RunningPaymentGateway running, FakeTimeProvider clock, LogCapture logs)
    {
        _running = running;
        Clock = clock;
        Logs = logs;
        // Needs _running to be set already, because Client reads BaseUrl from it.
        Api = Client(KeyId, KeySecret);
    }

    public FakeTimeProvider Clock { get; }
    public LogCapture Logs { get; }
    public Uri BaseUrl => _running.BaseUrl;

    /// <summary>An API client with the right key pair.</summary>
    public HttpClient Api { get; }

    public static async Task<TestGateway> StartAsync(string? storageFile = null, FakeTimeProvider? clock = null)
    {
        // A caller passes its own clock when two gateways must share one time; otherwise time
        // begins at Start and moves only when the test advances it.
        clock ??= new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(Start));
        var logs = new LogCapture();
        var options = new PaymentGatewayOptions { Port = 0, KeyId = KeyId, KeySecret = KeySecret, StorageFile = storageFile, PayeeName = "Ludo Arena" };
        // The null category applies the Trace level to every category for this provider, so
        // secrecy checks also see the most detailed lines.
        var running = await PaymentGatewayServer.StartAsync(options, logging => logging
            .AddProvider(logs)
            .AddFilter<LogCapture>(null, LogLevel.Trace), clock);
        return new TestGateway(running, clock, logs);
    }

    /// <summary>
    /// A null key id sends no Authorization header at all, while a null secret sends the key id
    /// followed by a bare colon. The caller disposes the client.
    /// </summary>
    public HttpClient Client(string? keyId, string? keySecret)
    {
        var client = new HttpClient { BaseAddress = BaseUrl };
        if (keyId is not null)
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic",
                Convert.ToBase64String(Encoding.Latin1.GetBytes($"{keyId}:{keySecret}")));
        return client;
    }

    /// <summary>A client that keeps cookies, as a payer's browser does.</summary>
    public HttpClient Browser() =>
        new(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = BaseUrl };

    /// <summary>A body like the game's: every member it sends, expiring an hour from now.</summary>
    public JsonObject LinkBody(long amount = 10000, string? reference = null) => new()
    {
        ["amount"] = amount,
        ["currency"] = "INR",
        ["accept_partial"] = false,
        ["expire_by"] = Clock.GetUtcNow().ToUnixTimeSeconds() + 3600,
        ["reference_id"] = reference ?? "p42_100_" + Guid.NewGuid().ToString("N")[..12],
        ["description"] = "p42_100_purchase",
        ["customer"] = new JsonObject { ["name"] = "Asha", ["contact"] = "+919000090000", ["email"] = "asha@example.com" },
    };

    public static StringContent Json(JsonNode body) =>
        new(body.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), Encoding.UTF8, "application/json");

    /// <summary>
    /// Asserts 200 before reading, so a rejected body fails here and not later on a missing
    /// property. Tests that expect a refusal post through Api themselves.
    /// </summary>
    public async Task<JsonElement> CreateLinkAsync(JsonObject? body = null)
    {
        using var response = await Api.PostAsync("/v1/payment_links", Json(body ?? LinkBody()));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    public async Task<JsonElement> FetchLinkAsync(string id)
    {
        using var response = await Api.GetAsync($"/v1/payment_links/{id}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>Opens the checkout page and posts one of its forms, the way a browser would.</summary>
    public async Task<(HttpStatusCode Status, string Html)> PayThroughPageAsync(
        string shortUrl, string method, IDictionary<string, string> fields, HttpClient? browser = null)
    {
        // The page request and the post must use one client, so that cookies set with the page go
        // back with the form.
        browser ??= Browser();
        var page = await browser.GetStringAsync(shortUrl);
        var form = Form(page, method);
        // Copies the fields, so the caller's dictionary stays unchanged when the token is added.
        var values = new Dictionary<string, string>(fields) { [form.TokenName] = form.Token };
        using var response = await browser.PostAsync(form.Action, new FormUrlEncodedContent(values));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public sealed record PageForm(string Action, string TokenName, string Token);

    /// <summary>The form whose action ends with /<paramref name="method"/>, with its hidden token.</summary>
    public static PageForm Form(string html, string method)
    {
        // Skips forms for other methods: for "upi", an action ending in "/upi" matches and one
        // ending in "/card" does not.
        foreach (Match form in FormPattern().Matches(html))
        {
            if (!form.Groups["action"].Value.EndsWith("/" + method, StringComparison.Ordinal)) continue;
            var token = TokenPattern().Match(form.Groups["body"].Value);
            Assert.True(token.Success, $"the {method} form has no anti-forgery token");
            // Attribute values are HTML-encoded in the page, so "&amp;" has to become "&" before
            // the values are sent.
            return new PageForm(WebUtility.HtmlDecode(form.Groups["action"].Value), token.Groups["name"].Value,
                WebUtility.HtmlDecode(token.Groups["value"].Value));
        }
        throw new Xunit.Sdk.XunitException($"no {method} form on the page");
    }

    /// <summary>
    /// The lazy body stops at the first closing form tag, and Singleline lets it span lines. Method
    /// must come directly before action in the markup.
    /// </summary>
    [GeneratedRegex("""<form method="post" action="(?<action>[^"]+)"[^>]*>(?<body>.*?)</form>""", RegexOptions.Singleline)]
    private static partial Regex FormPattern();

    /// <summary>
    /// Expects type, name and value in exactly this order with nothing after them, and a value that
    /// is not empty.
    /// </summary>
    [GeneratedRegex("""<input type="hidden" name="(?<name>[^"]+)" value="(?<value>[^"]+)">""")]
    private static partial Regex TokenPattern();

    public async ValueTask DisposeAsync()
    {
        Api.Dispose();
        await _running.DisposeAsync();
    }
}
