/*
 * Drives the hosted payment page of a payment gateway over HTTP, the way a payer's browser would,
 * and then checks the outcome through the merchant API. Each test starts its own gateway, creates
 * a link, and posts the page's UPI or card form, either through PayThroughPageAsync or by hand
 * when the token or the timing of the page matters. A refusal is checked twice where state could
 * change: by the status code of the answer and by fetching the link again. The two static field
 * sets hold valid payer details; tests that need a variation copy them first.
 */
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ludo.PaymentGateway.Tests.Support;

namespace Ludo.PaymentGateway.Tests;

public sealed class CheckoutPageTests
{
    /// <summary>
    /// Shared by several tests, so it must not be changed in place. The number passes the Luhn
    /// check (the digit sum comes to 80), the spaces are part of what the form has to accept, and
    /// the expiry lies after the test clock's January 2030.
    /// </summary>
    private static readonly Dictionary<string, string> GoodCard = new()
    {
        ["card_number"] = "4242 4242 4242 4242",
        ["card_expiry"] = "08/31",
        ["card_cvv"] = "123",
    };

    /// <summary>
    /// Also shared: tests add an amount or a token to a copy, never to this instance.
    /// </summary>
    private static readonly Dictionary<string, string> GoodUpi = new() { ["vpa"] = "asha.k@okbank" };

    [Fact]
    public async Task The_page_shows_amount_description_payee_and_both_forms()
    {
        await using var gateway = await TestGateway.StartAsync();
        var link = await gateway.CreateLinkAsync();
        using var browser = gateway.Browser();

        using var response = await browser.GetAsync(link.GetProperty("short_url").GetString());
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        // The link amount is held in hundredths of a rupee, so the default 10000 shows as 100.
        Assert.Contains("₹ 100", html);
        Assert.Contains("p42_100_purchase", html);
        Assert.Contains("Ludo Arena", html);
        Assert.EndsWith("/upi", TestGateway.Form(html, "upi").Action);
        Assert.EndsWith("/card", TestGateway.Form(html, "card").Action);
        Assert.DoesNotContain("<script", html);
        // With the gateway's own address removed, any "http" left over would be an absolute
        // reference to another host. The slash is trimmed because Uri.ToString ends a bare host
        // with one, and "host/" would not match where the page writes the address without it.
        Assert.DoesNotContain("http", html.Replace(gateway.BaseUrl.ToString().TrimEnd('/'), ""));
    }

    /// <summary>
    /// Runs the same checks for both forms; the method string picks the form, the matching field
    /// set and the value expected in the stored payment.
    /// </summary>
    [Theory]
    [InlineData("upi")]
    [InlineData("card")]
    public async Task Paying_through_the_form_captures_one_full_payment(string method)
    {
        await using var gateway = await TestGateway.StartAsync();
        var link = await gateway.CreateLinkAsync();
        var id = link.GetProperty("id").GetString()!;

        var (status, receipt) = await gateway.PayThroughPageAsync(
            link.GetProperty("short_url").GetString()!, method, method == "upi" ? GoodUpi : GoodCard);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Payment successful", receipt);
        var paid = await gateway.FetchLinkAsync(id);
        Assert.Equal("paid", paid.GetProperty("status").GetString());
        Assert.Equal(10000, paid.GetProperty("amount_paid").GetInt64());
        // Single fails on zero payments as well as on two, so a double capture would be caught
        // here even if amount_paid looked right.
        var payment = Assert.Single(paid.GetProperty("payments").EnumerateArray());
        Assert.Equal(method, payment.GetProperty("method").GetString());
        Assert.Equal(10000, payment.GetProperty("amount").GetInt64());
        Assert.Equal("captured", payment.GetProperty("status").GetString());
        Assert.Equal(id, payment.GetProperty("plink_id").GetString());
        Assert.StartsWith("pay_", payment.GetProperty("payment_id").GetString());
        // An exact match is possible because the gateway reads the test clock, which nothing
        // advances in this test.
        Assert.Equal(gateway.Clock.GetUtcNow().ToUnixTimeSeconds(), payment.GetProperty("created_at").GetInt64());
    }

    // The clock stands at January 2030.
    [Theory]
    [InlineData("card", "4242 4242 4242 4241", "08/31", "123", "card_number")] // Luhn fails
    [InlineData("card", "4242 4242 42", "08/31", "123", "card_number")]
    [InlineData("card", "4242 4242 4242 4242", "12/29", "123", "card_expiry")]
    [InlineData("card", "4242 4242 4242 4242", "13/31", "123", "card_expiry")]
    [InlineData("card", "4242 4242 4242 4242", "08/31", "12", "card_cvv")]
    [InlineData("upi", "asha", null, null, "vpa")]
    [InlineData("upi", "asha@", null, null, "vpa")]
    public async Task Bad_payer_details_are_refused_and_nothing_is_captured(string method, string first, string? expiry, string? cvv, string field)
    {
        await using var gateway = await TestGateway.StartAsync();
        var link = await gateway.CreateLinkAsync();
        // UPI rows carry their only value in first and leave the other two null, so the
        // null-forgiving card branch is reached only by rows that fill all three. The short number
        // 4242424242 passes Luhn with a sum of 50, so that row is refused for its length alone;
        // 12/29 is one month past, and 13 is no month.
        var fields = method == "upi"
            ? new Dictionary<string, string> { ["vpa"] = first }
            : new Dictionary<string, string> { ["card_number"] = first, ["card_expiry"] = expiry!, ["card_cvv"] = cvv! };

        var (status, html) = await gateway.PayThroughPageAsync(link.GetProperty("short_url").GetString()!, method, fields);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The page marks the offending input by name, which proves that the intended check refused
        // the form and not some other one.
        Assert.Contains($"data-field=\"{field}\"", html);
        var unpaid = await gateway.FetchLinkAsync(link.GetProperty("id").GetString()!);
        Assert.Equal("created", unpaid.GetProperty("status").GetString());
        // A link without payments carries null here, not an empty array.
        Assert.Equal(JsonValueKind.Null, unpaid.GetProperty("payments").ValueKind);
    }

    /// <summary>
    /// A card is good through the whole month printed on it: with the clock in January 2030, 01/30
    /// passes while 12/29 in the rows above does not.
    /// </summary>
    [Fact]
    public async Task The_current_expiry_month_is_still_good()
    {
        await using var gateway = await TestGateway.StartAsync();
        var link = await gateway.CreateLinkAsync();

        var (status, _) = await gateway.PayThroughPageAsync(link.GetProperty("short_url").GetString()!, "card",
            new Dictionary<string, string>(GoodCard) { ["card_expiry"] = "01/30" });

        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>
    /// Covers three payments against a link of 10000 with a first minimum of 5000: 30 rupees (3000)
    /// is refused, 60.50 (6050) is taken, and the card then pays the remaining 3950. That last part
    /// is below 5000, so the minimum must bind the first part only.
    /// </summary>
    [Fact]
    public async Task A_partial_link_takes_a_first_part_no_smaller_than_its_minimum_then_the_rest()
    {
        await using var gateway = await TestGateway.StartAsync();
        var body = gateway.LinkBody(amount: 10000);
        body["accept_partial"] = true;
        body["first_min_partial_amount"] = 5000;
        var link = await gateway.CreateLinkAsync(body);
        var shortUrl = link.GetProperty("short_url").GetString()!;
        var id = link.GetProperty("id").GetString()!;

        var (tooSmall, tooSmallHtml) = await gateway.PayThroughPageAsync(shortUrl, "upi", new Dictionary<string, string>(GoodUpi) { ["amount"] = "30" });
        var (firstPart, _) = await gateway.PayThroughPageAsync(shortUrl, "upi", new Dictionary<string, string>(GoodUpi) { ["amount"] = "60.50" });
        // Fetched between the two payments, because the partially_paid state is gone once the rest
        // is paid.
        var partly = await gateway.FetchLinkAsync(id);
        // No amount is sent here, and the payment recorded is the open remainder, not the full
        // link amount.
        var (rest, _) = await gateway.PayThroughPageAsync(shortUrl, "card", GoodCard);
        var paid = await gateway.FetchLinkAsync(id);

        Assert.Equal(HttpStatusCode.BadRequest, tooSmall);
        Assert.Contains("data-field=\"amount\"", tooSmallHtml);
        Assert.Equal(HttpStatusCode.OK, firstPart);
        Assert.Equal("partially_paid", partly.GetProperty("status").GetString());
        Assert.Equal(6050, partly.GetProperty("amount_paid").GetInt64());
        Assert.Equal(HttpStatusCode.OK, rest);
        Assert.Equal("paid", paid.GetProperty("status").GetString());
        // The list is compared in order, so payments must be reported oldest first. The refused
        // 3000 must not appear.
        Assert.Equal([6050L, 3950L], paid.GetProperty("payments").EnumerateArray().Select(p => p.GetProperty("amount").GetInt64()));
    }

    [Fact]
    public async Task A_paid_link_refuses_a_second_payment_from_an_open_page()
    {
        await using var gateway = await TestGateway.StartAsync();
        var link = await gateway.CreateLinkAsync();
        var shortUrl = link.GetProperty("short_url").GetString()!;
        using var browser = gateway.Browser();
        // The page has to be loaded before the payment, since a paid link no longer shows a form
        // to take a token from.
        var stalePage = await browser.GetStringAsync(shortUrl);
        await gateway.PayThroughPageAsync(shortUrl, "upi", GoodUpi);

        var form = TestGateway.Form(stalePage, "card");
        // Sent by the same browser that loaded the page, with that page's token, so the request
        // gets past the token check and is refused for the state of the link: 409 here, against
        // 400 for a bad token.
        using var second = await browser.PostAsync(form.Action,
            new FormUrlEncodedContent(new Dictionary<string, string>(GoodCard) { [form.TokenName] = form.Token }));
        // GetStringAsync throws on an error status, so this also requires that the page of a paid
        // link still answers with success.
        var reopened = await browser.GetStringAsync(shortUrl);

        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        Assert.Contains("already been paid", await second.Content.ReadAsStringAsync());
        Assert.Contains("already been paid", reopened);
        Assert.DoesNotContain("<form", reopened);
        Assert.Single((await gateway.FetchLinkAsync(link.GetProperty("id").GetString()!)).GetProperty("payments").EnumerateArray());
    }

    [Fact]
    public async Task A_form_without_its_token_is_refused()
    {
        await using var gateway = await TestGateway.StartAsync();
        var link = await gateway.CreateLinkAsync();
        using var browser = gateway.Browser();
        var page = await browser.GetStringAsync(link.GetProperty("short_url").GetString());
        var form = TestGateway.Form(page, "upi");

        // The details are valid and the browser has loaded the page; only the token field is
        // missing.
        using var forged = await browser.PostAsync(form.Action, new FormUrlEncodedContent(GoodUpi));
        // A second client that never loaded the page sends the right token. It is refused too, so
        // a token works only together with the browser it was issued to.
        using var stranger = gateway.Browser();
        using var replayed = await stranger.PostAsync(form.Action,
            new FormUrlEncodedContent(new Dictionary<string, string>(GoodUpi) { [form.TokenName] = form.Token }));

        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, replayed.StatusCode);
        Assert.Equal("created", (await gateway.FetchLinkAsync(link.GetProperty("id").GetString()!)).GetProperty("status").GetString());
    }

    [Fact]
    public async Task The_receipt_links_back_to_the_callback_with_a_signature_the_merchant_can_check()
    {
        await using var gateway = await TestGateway.StartAsync();
        var body = gateway.LinkBody(reference: "order-9");
        // The address already has a query, which makes the gateway append its values with an
        // ampersand instead of starting a second question mark.
        body["callback_url"] = "https://example.com/back?from=game";
        body["callback_method"] = "get";
        var link = await gateway.CreateLinkAsync(body);
        var id = link.GetProperty("id").GetString()!;

        var (_, receipt) = await gateway.PayThroughPageAsync(link.GetProperty("short_url").GetString()!, "upi", GoodUpi);

        // Takes the first link on the receipt. Decoding is needed because ampersands inside an
        // HTML attribute are written as entities, and the query would otherwise split into wrong
        // names.
        var href = WebUtility.HtmlDecode(Regex.Match(receipt, "href=\"(?<url>[^\"]+)\"").Groups["url"].Value);
        Assert.StartsWith("https://example.com/back?from=game&", href);
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(href).Query);
        // The payment id is read from the API, so the callback is compared with the stored payment
        // and not with itself.
        var paymentId = (await gateway.FetchLinkAsync(id)).GetProperty("payments")[0].GetProperty("payment_id").GetString();
        Assert.Equal(paymentId, query["razorpay_payment_id"]);
        Assert.Equal(id, query["razorpay_payment_link_id"]);
        Assert.Equal("order-9", query["razorpay_payment_link_reference_id"]);
        Assert.Equal("paid", query["razorpay_payment_link_status"]);
        // The signature is the lowercase hex HMAC-SHA256, keyed with the merchant's key secret,
        // over link id, reference id, status and payment id joined by bars. Changing the order,
        // the separator or the letter case breaks the merchant's check.
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(TestGateway.KeySecret),
            Encoding.UTF8.GetBytes($"{id}|order-9|paid|{paymentId}")));
        Assert.Equal(expected, query["razorpay_signature"]);
    }

    [Fact]
    public async Task Card_payments_keep_only_the_last_four_digits()
    {
        var folder = Directory.CreateTempSubdirectory("gateway-card-");
        try
        {
            var file = Path.Combine(folder.FullName, "links.json");
            // Declared inside the try block so that the gateway is disposed before the finally
            // block deletes the folder holding its file.
            await using var gateway = await TestGateway.StartAsync(file);
            var link = await gateway.CreateLinkAsync();

            await gateway.PayThroughPageAsync(link.GetProperty("short_url").GetString()!, "card", GoodCard);

            var stored = await File.ReadAllTextAsync(file);
            // Spaces are dropped on both sides so that the match does not depend on how the JSON
            // is indented.
            Assert.Contains("\"card_last4\": \"4242\"".Replace(" ", ""), stored.Replace(" ", ""));
            Assert.DoesNotContain("42424242", stored);
            // Looks for the CVV only in the payments of the first link; the file's root is an
            // array of links.
            Assert.DoesNotContain("123", JsonNode.Parse(stored)![0]!["payments"]!.ToJsonString());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
