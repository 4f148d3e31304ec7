/*
 * Starts a payment gateway and a backend in the test process and drives both over HTTP, so a
 * top-up crosses the real boundary between them. The test logs a player in at the backend, makes
 * and pays a payment link at the gateway, then asks the backend to credit it, before payment once
 * and after payment twice. Credit builds the wallet request and Form sends it, as it does the
 * login and details requests. The two servers share one key pair and are tied together by the
 * reference string.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Backend;
using Ludo.PaymentGateway;
using Microsoft.Extensions.Logging;

namespace Ludo.Backend.Tests;

/// <summary>The top-up path end to end: a link made and paid at the gateway stand-in, then credited by the backend.</summary>
public sealed class RealGatewayTests
{
    private const string KeyId = "rzp_test_e2e0001";
    private const string KeySecret = "e2e-secret-CANARY-41b7";

    [Fact]
    public async Task A_link_paid_at_the_gateway_is_credited_once()
    {
        // The gateway starts first because the backend's options need its BaseUrl, which is known
        // only once port 0 has become a real port. Disposal runs in reverse, so the backend stops
        // before the gateway it calls.
        await using var gateway = await PaymentGatewayServer.StartAsync(new PaymentGatewayOptions { Port = 0, KeyId = KeyId, KeySecret = KeySecret }, logging => logging.ClearProviders());
        var folder = Directory.CreateTempSubdirectory("ludo-e2e-").FullName;
        await using var backend = await BackendServer.StartAsync(new BackendOptions
        {
            Environment = "Test",
            Port = 0,
            ConnectionString = "Data Source=" + Path.Combine(folder, "backend.db"),
            DataDirectory = folder,
            TokenSigningKey = "e2e-signing-key-0123456789abcdef-0123456789",
            AdminKey = "e2e-admin-key-0123456789",
            AllowUnverifiedLogin = true,
            SeedDemoData = false,
            Gateway = new GatewayOptions { BaseUrl = gateway.BaseUrl.ToString().TrimEnd('/'), KeyId = KeyId, KeySecret = KeySecret },
        }, logging => logging.ClearProviders(), new BackendHooks { EmbeddedFormSignIn = true });

        using var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
        var login = await Form(http, "/api/login", null, ("email", "asha@example.com"), ("first_name", "Asha"));
        var playerId = login["player_id"]!.ToString();
        var token = login["token"]!.ToString();

        // The client makes the link itself with the gateway's keys, as the wallet screen does.
        using var pay = new HttpClient { BaseAddress = gateway.BaseUrl };
        pay.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.ASCII.GetBytes(KeyId + ":" + KeySecret)));
        // The same reference goes into the link and into the notes of the credit request. The
        // link's amount is in paise and the claim's in rupees: 10000 paise is the "100" that
        // Credit sends.
        var reference = $"{playerId}_100_e2e";
        var created = await (await pay.PostAsJsonAsync("/v1/payment_links", new JsonObject
        {
            ["amount"] = 10000,
            ["currency"] = "INR",
            ["reference_id"] = reference,
            ["description"] = "Wallet top-up",
            ["expire_by"] = DateTimeOffset.UtcNow.AddMinutes(30).ToUnixTimeSeconds(),
        })).Content.ReadFromJsonAsync<JsonObject>();
        var linkId = created!["id"]!.ToString();

        // The link exists but is unpaid, so the claim must fail. It must also leave the reference
        // usable, because the identical request has to succeed once the link is paid.
        var before = await Credit(http, token, playerId, reference);
        Assert.Equal("fail", before["status"]!.ToString());
        (await pay.PostAsJsonAsync($"/v1/test/payment_links/{linkId}/pay", new JsonObject { ["method"] = "upi" })).EnsureSuccessStatusCode();

        // Two identical claims on one paid link: the first credits 100, the second is refused, and
        // the wallet must then read 100 and not 200.
        var first = await Credit(http, token, playerId, reference);
        var again = await Credit(http, token, playerId, reference);

        Assert.Equal("Success", first["status"]!.ToString());
        Assert.Equal("fail", again["status"]!.ToString());
        var details = await Form(http, "/api/players/details", token, ("player_id", playerId));
        Assert.Equal("100", details["wallet"]!["current_amount"]!.ToString());
        var ledger = await backend.CheckLedgerAsync();
        Assert.True(ledger.Sound, ledger.ToString());
    }

    /// <summary>
    /// The reference travels inside the free-text notes, after "Ref-id: ", and has no field of its
    /// own.
    /// </summary>
    private static Task<JsonObject> Credit(HttpClient http, string token, string playerId, string reference) =>
        Form(http, "/api/wallet/load/amount", token,
            ("player_id", playerId), ("loaded_amount", "100"), ("use_of", "top-up"), ("notes", "top-up Ref-id: " + reference), ("wallet_type", "play_balance"));

    /// <summary>
    /// The status code is not checked, so a refusal comes back as its JSON body for the test to
    /// inspect. A body that is not a JSON object throws here. A null token sends no Authorization
    /// header, as the login needs.
    /// </summary>
    private static async Task<JsonObject> Form(HttpClient http, string path, string? token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))) };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }
}
