/*
 * Exercises the merchant's JSON API for payment links: create, fetch, list, cancel, the test
 * payment call and the health check. Each test starts a separate gateway, takes a valid body from
 * LinkBody, changes what it needs and sends it with the right key pair through gateway.Api, or
 * with another pair through gateway.Client. Successful answers are checked member by member, and
 * refusals for bad input go through AssertValidationError, which pins the shape of the error
 * object. The test clock stands still unless advanced, so timestamps are compared exactly.
 */
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ludo.PaymentGateway.Tests.Support;

namespace Ludo.PaymentGateway.Tests;

public sealed class LinkApiTests
{
    [Fact]
    public async Task Create_then_fetch_answer_the_link_with_the_interface_member_names()
    {
        await using var gateway = await TestGateway.StartAsync();
        var body = gateway.LinkBody(amount: 50000, reference: "p42_500_12_28_2029_10_30_00_AM");
        body["notes"] = new JsonObject { ["player"] = "p42" };

        var created = await gateway.CreateLinkAsync(body);

        var id = created.GetProperty("id").GetString()!;
        Assert.Matches(new Regex("^plink_[0-9A-Za-z]{14}$"), id);
        Assert.Equal($"{gateway.BaseUrl.ToString().TrimEnd('/')}/pay/{id}", created.GetProperty("short_url").GetString());
        // The answer to the create call and the later fetch go through the same checks, so the two
        // cannot drift apart.
        AssertFreshLink(created, gateway.Clock.GetUtcNow().ToUnixTimeSeconds());

        var fetched = await gateway.FetchLinkAsync(id);
        AssertFreshLink(fetched, gateway.Clock.GetUtcNow().ToUnixTimeSeconds());
        Assert.Equal(created.GetProperty("short_url").GetString(), fetched.GetProperty("short_url").GetString());
    }

    /// <summary>
    /// Expects the amount, reference and notes set by the calling test; the description, customer
    /// and expiry come from the default body. A change to those defaults has to be repeated here.
    /// </summary>
    private static void AssertFreshLink(JsonElement link, long now)
    {
        Assert.Equal("created", link.GetProperty("status").GetString());
        Assert.Equal(50000, link.GetProperty("amount").GetInt64());
        Assert.Equal(0, link.GetProperty("amount_paid").GetInt64());
        Assert.Equal("INR", link.GetProperty("currency").GetString());
        Assert.False(link.GetProperty("accept_partial").GetBoolean());
        Assert.Equal("p42_500_12_28_2029_10_30_00_AM", link.GetProperty("reference_id").GetString());
        Assert.Equal("p42_100_purchase", link.GetProperty("description").GetString());
        var customer = link.GetProperty("customer");
        Assert.Equal("Asha", customer.GetProperty("name").GetString());
        Assert.Equal("+919000090000", customer.GetProperty("contact").GetString());
        Assert.Equal("asha@example.com", customer.GetProperty("email").GetString());
        Assert.Equal("p42", link.GetProperty("notes").GetProperty("player").GetString());
        Assert.Equal(now, link.GetProperty("created_at").GetInt64());
        // The default body sets the expiry one hour after the clock's current time.
        Assert.Equal(now + 3600, link.GetProperty("expire_by").GetInt64());
        // Times of events that have not happened are sent as 0, whereas missing payments are sent
        // as null.
        Assert.Equal(0, link.GetProperty("expired_at").GetInt64());
        Assert.Equal(0, link.GetProperty("cancelled_at").GetInt64());
        Assert.Equal(JsonValueKind.Null, link.GetProperty("payments").ValueKind);
        Assert.Equal("", link.GetProperty("user_id").GetString());
        Assert.False(link.GetProperty("upi_link").GetBoolean());
    }

    // Each row changes one member of a valid body (null value = member left out).
    [Theory]
    [InlineData("amount", "99", "amount")]
    [InlineData("amount", null, "amount")]
    [InlineData("amount", "\"500\"", "amount")]
    [InlineData("amount", "100.5", "amount")]
    [InlineData("currency", null, "currency")]
    [InlineData("currency", "\"USD\"", "currency")]
    [InlineData("expire_by", "1893456899", "expire_by")]
    [InlineData("expire_by", "1672185600", "expire_by")]
    [InlineData("reference_id", "\"r2345678901234567890123456789012345678901\"", "reference_id")]
    [InlineData("accept_partial", "\"no\"", "accept_partial")]
    [InlineData("customer", "{\"name\":\"A\",\"email\":\"not-an-email\"}", "customer.email")]
    [InlineData("callback_url", "\"https://example.com/back\"", "callback_method")]
    [InlineData("colour", "\"red\"", "colour")]
    public async Task Create_refuses_a_bad_member_with_the_error_object(string member, string? json, string field)
    {
        await using var gateway = await TestGateway.StartAsync();
        var body = gateway.LinkBody();
        // The value is parsed as JSON, so a row can send a wrong type: 500 in quotes arrives as a
        // string. The clock stands at 1893456000, which puts 1893456899 one second short of the 15
        // minutes required and 1672185600 in the past. The long reference has 41 characters.
        if (json is null) body.Remove(member);
        else body[member] = JsonNode.Parse(json);

        using var response = await gateway.Api.PostAsync("/v1/payment_links", TestGateway.Json(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The field names the member at fault, which is not always the one changed: a callback_url
        // alone is reported as a missing callback_method, and nested members use a dotted path
        // such as customer.email.
        AssertValidationError(await response.Content.ReadFromJsonAsync<JsonElement>(), field);
    }

    /// <summary>
    /// Counterpart to the refusals above: 100 passes where 99 fails, 1893456900 passes where one
    /// second less fails, and expire_by may be left out altogether.
    /// </summary>
    [Theory]
    [InlineData("amount", "100")]
    [InlineData("expire_by", "1893456900")] // exactly 15 minutes ahead
    [InlineData("expire_by", null)]
    public async Task Create_accepts_the_boundary_values(string member, string? json)
    {
        await using var gateway = await TestGateway.StartAsync();
        var body = gateway.LinkBody();
        if (json is null) body.Remove(member);
        else body[member] = JsonNode.Parse(json);

        using var response = await gateway.Api.PostAsync("/v1/payment_links", TestGateway.Json(body));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Covers an empty body, broken JSON, and valid JSON whose root is an array; all three must end
    /// in a 400, not in an unhandled parse or cast failure.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public async Task Create_refuses_a_body_that_is_no_object_without_a_server_error(string raw)
    {
        await using var gateway = await TestGateway.StartAsync();

        // Built by hand because the text must reach the gateway exactly as written, even when it
        // is not JSON.
        using var response = await gateway.Api.PostAsync("/v1/payment_links",
            new StringContent(raw, System.Text.Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var error = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error");
        Assert.Equal("BAD_REQUEST_ERROR", error.GetProperty("code").GetString());
    }

    [Fact]
    public async Task A_reference_id_is_taken_once_per_account()
    {
        await using var gateway = await TestGateway.StartAsync();
        await gateway.CreateLinkAsync(gateway.LinkBody(reference: "order-1"));

        // Identical to the first request, so the repeated reference is the only ground for
        // refusal.
        using var again = await gateway.Api.PostAsync("/v1/payment_links", TestGateway.Json(gateway.LinkBody(reference: "order-1")));

        Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);
        AssertValidationError(await again.Content.ReadFromJsonAsync<JsonElement>(), "reference_id");
        await gateway.CreateLinkAsync(gateway.LinkBody(reference: "order-2"));
    }

    /// <summary>
    /// The rows send no pair, a wrong secret, an unknown key id with the right secret, and an empty
    /// secret, so both halves of the pair have to be checked.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(TestGateway.KeyId, "wrong-secret")]
    [InlineData("rzp_test_other", TestGateway.KeySecret)]
    [InlineData(TestGateway.KeyId, "")]
    public async Task Calls_without_the_right_key_pair_get_401(string? keyId, string? keySecret)
    {
        await using var gateway = await TestGateway.StartAsync();
        // Created with the right keys, so that the fetch and pay calls below aim at a link that
        // exists and can only fail on the credentials.
        var link = await gateway.CreateLinkAsync();
        using var stranger = gateway.Client(keyId, keySecret);

        using var create = await stranger.PostAsync("/v1/payment_links", TestGateway.Json(gateway.LinkBody()));
        using var fetch = await stranger.GetAsync($"/v1/payment_links/{link.GetProperty("id").GetString()}");
        using var pay = await stranger.PostAsync($"/v1/test/payment_links/{link.GetProperty("id").GetString()}/pay", null);

        foreach (var response in new[] { create, fetch, pay })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            var error = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error");
            // Even with status 401 the code in the error object is BAD_REQUEST_ERROR, so clients
            // have to tell the case by the HTTP status.
            Assert.Equal("BAD_REQUEST_ERROR", error.GetProperty("code").GetString());
            Assert.False(string.IsNullOrEmpty(error.GetProperty("description").GetString()));
        }
        // Shows that the refused pay call left the link untouched.
        Assert.Equal("created", (await gateway.FetchLinkAsync(link.GetProperty("id").GetString()!)).GetProperty("status").GetString());
    }

    [Fact]
    public async Task Links_are_listed_by_their_reference_id()
    {
        await using var gateway = await TestGateway.StartAsync();
        var created = await gateway.CreateLinkAsync(gateway.LinkBody(reference: "order-7"));
        // A second link is needed: without it, a list that ignored the filter would pass too.
        await gateway.CreateLinkAsync(gateway.LinkBody(reference: "order-8"));

        using var response = await gateway.Api.GetAsync("/v1/payment_links?reference_id=order-7");
        var links = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("payment_links");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var only = Assert.Single(links.EnumerateArray());
        Assert.Equal(created.GetProperty("id").GetString(), only.GetProperty("id").GetString());
        // A reference that matches nothing gives an empty list, not an error.
        using var none = await gateway.Api.GetAsync("/v1/payment_links?reference_id=nothing");
        Assert.Empty(JsonDocument.Parse(await none.Content.ReadAsStringAsync()).RootElement.GetProperty("payment_links").EnumerateArray());
    }

    [Fact]
    public async Task An_unknown_id_answers_the_interface_error_object()
    {
        await using var gateway = await TestGateway.StartAsync();

        // The id has the right form, the prefix and 14 characters, so it is refused because no
        // such link exists. The answer is 400 and not 404.
        using var response = await gateway.Api.GetAsync("/v1/payment_links/plink_00000000000000");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var answer = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("The id provided does not exist", answer.GetProperty("error").GetProperty("description").GetString());
        AssertValidationError(answer, "id");
    }

    [Fact]
    public async Task A_cancelled_link_reads_cancelled_and_takes_no_payment()
    {
        await using var gateway = await TestGateway.StartAsync();
        var id = (await gateway.CreateLinkAsync()).GetProperty("id").GetString()!;
        // Moves the clock so that cancelled_at differs from the creation time and a mix-up of the
        // two would show.
        gateway.Clock.Advance(TimeSpan.FromMinutes(1));

        using var cancel = await gateway.Api.PostAsync($"/v1/payment_links/{id}/cancel", null);
        using var pay = await gateway.Api.PostAsync($"/v1/test/payment_links/{id}/pay", null);
        // Cancelling is not repeatable: the second call is refused with 400, just like the payment
        // attempt.
        using var cancelAgain = await gateway.Api.PostAsync($"/v1/payment_links/{id}/cancel", null);

        Assert.Equal(HttpStatusCode.OK, cancel.StatusCode);
        var cancelled = await gateway.FetchLinkAsync(id);
        Assert.Equal("cancelled", cancelled.GetProperty("status").GetString());
        Assert.Equal(gateway.Clock.GetUtcNow().ToUnixTimeSeconds(), cancelled.GetProperty("cancelled_at").GetInt64());
        Assert.Equal(JsonValueKind.Null, cancelled.GetProperty("payments").ValueKind);
        Assert.Equal(HttpStatusCode.BadRequest, pay.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, cancelAgain.StatusCode);
    }

    [Fact]
    public async Task Health_answers_ok()
    {
        await using var gateway = await TestGateway.StartAsync();
        // Uses no key pair, since the health check must answer callers that the link API would
        // turn away with 401.
        using var client = gateway.Client(null, null);

        using var response = await client.GetAsync("/health");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
    }

    /// <summary>
    /// Pins the full error object for refused input. The description only has to be non-empty, so
    /// its wording can change freely, while the fixed values and the field name are part of the
    /// interface. Metadata must be present as an object, not null.
    /// </summary>
    internal static void AssertValidationError(JsonElement answer, string field)
    {
        var error = answer.GetProperty("error");
        Assert.Equal("BAD_REQUEST_ERROR", error.GetProperty("code").GetString());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("description").GetString()));
        Assert.Equal("business", error.GetProperty("source").GetString());
        Assert.Equal("payment_initiation", error.GetProperty("step").GetString());
        Assert.Equal("input_validation_failed", error.GetProperty("reason").GetString());
        Assert.Equal(JsonValueKind.Object, error.GetProperty("metadata").ValueKind);
        Assert.Equal(field, error.GetProperty("field").GetString());
    }
}
