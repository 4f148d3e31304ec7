/*
 * Exercises the call that pays a link without the checkout page. The tests cover concurrent
 * attempts on one link, the amount and method rules, and an unknown id. Apart from the unknown id,
 * each test creates a link, posts to its pay address, then fetches the link again, so that the
 * stored state is checked as well as the answer.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.PaymentGateway.Tests.Support;

namespace Ludo.PaymentGateway.Tests;

public sealed class TestPaymentTests
{
    [Fact]
    public async Task Twenty_concurrent_payments_of_one_link_capture_exactly_one()
    {
        await using var gateway = await TestGateway.StartAsync();
        var id = (await gateway.CreateLinkAsync()).GetProperty("id").GetString()!;

        // Select is lazy, so the requests start when WhenAll enumerates them, without waiting for
        // each other. Even numbers pay by upi and odd ones by card, so the two methods also
        // compete.
        var attempts = Enumerable.Range(0, 20).Select(async i =>
        {
            using var response = await gateway.Api.PostAsync($"/v1/test/payment_links/{id}/pay",
                TestGateway.Json(new JsonObject { ["method"] = i % 2 == 0 ? "upi" : "card" }));
            return response.StatusCode;
        });
        var statuses = await Task.WhenAll(attempts);

        // One success and 19 refusals account for all 20 attempts; the fetched link must then hold
        // a single payment of the full 10000.
        Assert.Single(statuses, HttpStatusCode.OK);
        Assert.Equal(19, statuses.Count(s => s == HttpStatusCode.BadRequest));
        var link = await gateway.FetchLinkAsync(id);
        Assert.Equal("paid", link.GetProperty("status").GetString());
        Assert.Equal(10000, Assert.Single(link.GetProperty("payments").EnumerateArray()).GetProperty("amount").GetInt64());
    }

    /// <summary>
    /// The link is for 10000. Leaving out the amount pays it in full, and leaving out the method
    /// records upi. With partial payment allowed, 5000 is taken, but 20000 exceeds the link and 99
    /// is refused as well.
    /// </summary>
    [Theory]
    [InlineData(false, "{\"method\":\"card\"}", HttpStatusCode.OK, "paid", "card")]
    [InlineData(false, "{\"amount\":5000}", HttpStatusCode.BadRequest, "created", null)] // no partials on this link
    [InlineData(true, "{\"amount\":5000}", HttpStatusCode.OK, "partially_paid", "upi")]
    [InlineData(true, "{\"amount\":20000}", HttpStatusCode.BadRequest, "created", null)]
    [InlineData(true, "{\"amount\":99}", HttpStatusCode.BadRequest, "created", null)]
    [InlineData(false, "{\"method\":\"cash\"}", HttpStatusCode.BadRequest, "created", null)]
    public async Task The_test_call_pays_by_the_same_rules_as_the_page(
        bool acceptPartial, string request, HttpStatusCode expected, string status, string? method)
    {
        await using var gateway = await TestGateway.StartAsync();
        var body = gateway.LinkBody();
        body["accept_partial"] = acceptPartial;
        var id = (await gateway.CreateLinkAsync(body)).GetProperty("id").GetString()!;

        using var response = await gateway.Api.PostAsync($"/v1/test/payment_links/{id}/pay", TestGateway.Json(JsonNode.Parse(request)!));

        Assert.Equal(expected, response.StatusCode);
        var link = await gateway.FetchLinkAsync(id);
        Assert.Equal(status, link.GetProperty("status").GetString());
        // A refused attempt must leave payments as JSON null, not as an empty array.
        if (method is not null)
            Assert.Equal(method, link.GetProperty("payments")[0].GetProperty("method").GetString());
        else
            Assert.Equal(JsonValueKind.Null, link.GetProperty("payments").ValueKind);
    }

    [Fact]
    public async Task Paying_an_unknown_link_answers_the_unknown_id_error()
    {
        await using var gateway = await TestGateway.StartAsync();

        // An unknown id answers 400 with a validation error on "id", not 404.
        using var response = await gateway.Api.PostAsync("/v1/test/payment_links/plink_nothinghere000/pay", null);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        LinkApiTests.AssertValidationError(await response.Content.ReadFromJsonAsync<JsonElement>(), "id");
    }
}
