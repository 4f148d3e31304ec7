/*
 * Sends a gateway both accepted and refused requests, then searches the captured log lines for the
 * key secret, in plain form and inside Basic credentials. All requests come before the assertions,
 * because the search covers only what has been logged by then.
 */
using System.Text;
using Ludo.PaymentGateway.Tests.Support;

namespace Ludo.PaymentGateway.Tests;

public sealed class LogSecrecyTests
{
    [Fact]
    public async Task The_key_secret_appears_in_no_log_line()
    {
        await using var gateway = await TestGateway.StartAsync();
        var link = await gateway.CreateLinkAsync();
        var id = link.GetProperty("id").GetString()!;
        await gateway.FetchLinkAsync(id);
        // A caller who swaps the halves puts the secret where the key id belongs.
        using (var swapped = gateway.Client(TestGateway.KeySecret, TestGateway.KeyId))
            (await swapped.GetAsync($"/v1/payment_links/{id}")).Dispose();
        // The added character gives a wrong secret that still contains the real one, so a line
        // printing the rejected value would also match the plain secret.
        using (var wrong = gateway.Client(TestGateway.KeyId, TestGateway.KeySecret + "x"))
            (await wrong.PostAsync("/v1/payment_links", TestGateway.Json(gateway.LinkBody()))).Dispose();
        var form = gateway.LinkBody(reference: "callback-1");
        form["callback_url"] = "https://example.com/back";
        form["callback_method"] = "get";
        var withCallback = await gateway.CreateLinkAsync(form);
        await gateway.PayThroughPageAsync(withCallback.GetProperty("short_url").GetString()!, "upi",
            new Dictionary<string, string> { ["vpa"] = "asha@okbank" });
        (await gateway.Api.PostAsync($"/v1/test/payment_links/{id}/pay", null)).Dispose();

        string[] forbidden =
        [
            TestGateway.KeySecret,
            Basic(TestGateway.KeyId, TestGateway.KeySecret),
            Basic(TestGateway.KeySecret, TestGateway.KeyId),
            Basic(TestGateway.KeyId, TestGateway.KeySecret + "x"),
        ];
        // These two positive checks keep the absence check below from passing on an empty capture.
        Assert.Contains(gateway.Logs.Lines, line => line.Contains(id));
        Assert.Contains(gateway.Logs.Lines, line => line.Contains("Refused GET"));
        Assert.DoesNotContain(gateway.Logs.Lines, line => forbidden.Any(line.Contains));
    }

    /// <summary>
    /// The colon join and Latin-1 encoding must match TestGateway.Client, or the search would look
    /// for strings that were never sent.
    /// </summary>
    private static string Basic(string user, string password) =>
        Convert.ToBase64String(Encoding.Latin1.GetBytes($"{user}:{password}"));
}
