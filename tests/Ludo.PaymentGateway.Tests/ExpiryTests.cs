/*
 * Checks how a payment link behaves when time passes its expire_by, by moving the gateway's test
 * clock instead of waiting. One test follows an unpaid link across the limit and tries to pay it
 * through both the test API and a page opened earlier. The other pays first and then lets the
 * limit pass, to show that payment outlasts expiry.
 */
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Ludo.PaymentGateway.Tests.Support;

namespace Ludo.PaymentGateway.Tests;

public sealed class ExpiryTests
{
    [Fact]
    public async Task An_unpaid_link_reads_expired_once_the_clock_passes_expire_by_and_takes_no_payment()
    {
        await using var gateway = await TestGateway.StartAsync();
        var body = gateway.LinkBody();
        // 1000 seconds stays above the 900 seconds that link creation demands at least.
        var expireBy = gateway.Clock.GetUtcNow().ToUnixTimeSeconds() + 1000;
        body["expire_by"] = expireBy;
        var link = await gateway.CreateLinkAsync(body);
        var id = link.GetProperty("id").GetString()!;
        var shortUrl = link.GetProperty("short_url").GetString()!;
        using var browser = gateway.Browser();
        // Opened while the link is still payable, to obtain a form and token that can be posted
        // after expiry.
        var openPage = await browser.GetStringAsync(shortUrl);

        // One second before the limit the link is still open; the next step lands one second after
        // it, at 1001. The exact second is not covered.
        gateway.Clock.Advance(TimeSpan.FromSeconds(999));
        Assert.Equal("created", (await gateway.FetchLinkAsync(id)).GetProperty("status").GetString());
        gateway.Clock.Advance(TimeSpan.FromSeconds(2));

        var expired = await gateway.FetchLinkAsync(id);
        Assert.Equal("expired", expired.GetProperty("status").GetString());
        // The time reported is the limit itself, not the moment the expiry was noticed, which is a
        // second later.
        Assert.Equal(expireBy, expired.GetProperty("expired_at").GetInt64());

        using var testPay = await gateway.Api.PostAsync($"/v1/test/payment_links/{id}/pay", null);
        Assert.Equal(HttpStatusCode.BadRequest, testPay.StatusCode);
        Assert.Equal("BAD_REQUEST_ERROR", (await testPay.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetProperty("code").GetString());

        var form = TestGateway.Form(openPage, "upi");
        using var formPay = await browser.PostAsync(form.Action,
            new FormUrlEncodedContent(new Dictionary<string, string> { ["vpa"] = "asha@okbank", [form.TokenName] = form.Token }));
        // The same refusal has two status codes: 400 with an error object from the API, 409 with a
        // page for the payer.
        Assert.Equal(HttpStatusCode.Conflict, formPay.StatusCode);
        Assert.Contains("expired", await formPay.Content.ReadAsStringAsync());
        Assert.Contains("expired", await browser.GetStringAsync(shortUrl));
        Assert.Equal(JsonValueKind.Null, (await gateway.FetchLinkAsync(id)).GetProperty("payments").ValueKind);
    }

    [Fact]
    public async Task A_paid_link_stays_paid_after_its_expiry()
    {
        await using var gateway = await TestGateway.StartAsync();
        var id = (await gateway.CreateLinkAsync()).GetProperty("id").GetString()!;
        using var pay = await gateway.Api.PostAsync($"/v1/test/payment_links/{id}/pay", null);

        // Well beyond the hour that the default link body allows, so an unpaid link would have
        // expired by now.
        gateway.Clock.Advance(TimeSpan.FromDays(2));

        var link = await gateway.FetchLinkAsync(id);
        Assert.Equal("paid", link.GetProperty("status").GetString());
        // Zero means the link never expired.
        Assert.Equal(0, link.GetProperty("expired_at").GetInt64());
    }
}
