/*
 * Checks the gateway's link file by starting gateways on the same path: one run writes links and a
 * payment, and a second run must read them back. A damaged file must make the start fail instead.
 * xUnit builds a new instance for each test, so each one works in its own temporary folder.
 */
using Microsoft.Extensions.Time.Testing;
using System.Text.Json;
using Ludo.PaymentGateway.Tests.Support;

namespace Ludo.PaymentGateway.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("gateway-store-");

    private string LinkFile => Path.Combine(_folder.FullName, "links.json");

    [Fact]
    public async Task Links_and_their_payments_survive_a_restart_and_keep_reference_ids_taken()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(TestGateway.Start));
        string paidId, openId;
        // The block disposes the first gateway before the second one opens the same file.
        await using (var first = await TestGateway.StartAsync(LinkFile, clock))
        {
            paidId = (await first.CreateLinkAsync(first.LinkBody(reference: "kept-1"))).GetProperty("id").GetString()!;
            openId = (await first.CreateLinkAsync(first.LinkBody(reference: "kept-2"))).GetProperty("id").GetString()!;
            using var pay = await first.Api.PostAsync($"/v1/test/payment_links/{paidId}/pay", null);
        }

        // Passing the same clock keeps the time unchanged, so the links, which expire after 3600
        // seconds, are still open.
        await using var second = await TestGateway.StartAsync(LinkFile, clock);
        var paid = await second.FetchLinkAsync(paidId);
        var open = await second.FetchLinkAsync(openId);
        using var reuse = await second.Api.PostAsync("/v1/payment_links", TestGateway.Json(second.LinkBody(reference: "kept-2")));

        Assert.Equal("paid", paid.GetProperty("status").GetString());
        Assert.Single(paid.GetProperty("payments").EnumerateArray());
        Assert.Equal("created", open.GetProperty("status").GetString());
        // Port 0 lets each start take a free port, so the short link must carry the second
        // gateway's address.
        Assert.StartsWith(second.BaseUrl.ToString().TrimEnd('/'), open.GetProperty("short_url").GetString());
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, reuse.StatusCode);
    }

    [Fact]
    public async Task An_unreadable_link_file_stops_the_start()
    {
        await File.WriteAllTextAsync(LinkFile, "{ half a file");

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => TestGateway.StartAsync(LinkFile));

        Assert.IsType<JsonException>(failure.InnerException);
    }

    public void Dispose() => _folder.Delete(recursive: true);
}
