/*
 * Serves payment links over real HTTP from an in-memory dictionary that the test fills through
 * Add. StartAsync must finish before BaseUrl is read, since the port is chosen then. Each request
 * passes a credential check first and then reaches either the lookup by id or the list by
 * reference. Both answer with the same JSON form of a link.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Backend.Tests.Support;

/// <summary>
/// A payment gateway on loopback that answers payment links the test put in, with basic authentication,
/// in the shape of the Payment Links interface: fetch by id and list by reference.
/// </summary>
public sealed class GatewayStub : IAsyncDisposable
{
    public const string KeyId = "rzp_test_stub";
    public const string KeySecret = "stub-secret-CANARY-7f3a";

    /// <summary>
    /// Concurrent because the test adds links while server threads read them.
    /// </summary>
    private readonly ConcurrentDictionary<string, Link> _links = new();
    private int _fetches;
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// Counts authenticated lookups by id, including those for unknown ids; lists and refused
    /// requests are left out.
    /// </summary>
    public int Fetches => _fetches;

    public sealed record Link(string Id, string ReferenceId, long Amount, long AmountPaid, string Status, string Method);

    /// <summary>
    /// Adding a link with a known id replaces it, which lets a test move a link from one status to
    /// another.
    /// </summary>
    public void Add(Link link) => _links[link.Id] = link;

    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var expected = "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes($"{KeyId}:{KeySecret}"));
        app.Use(async (context, next) =>
        {
            // Compares the whole header exactly, and returns without calling next, so neither
            // route runs on wrong credentials.
            if (context.Request.Headers.Authorization.ToString() != expected)
            {
                context.Response.StatusCode = 401;
                await context.Response.WriteAsJsonAsync(Error("BAD_REQUEST_ERROR", "Authentication failed"));
                return;
            }
            await next(context);
        });
        app.MapGet("/v1/payment_links/{id}", (string id) =>
        {
            Interlocked.Increment(ref _fetches);
            return _links.TryGetValue(id, out var link)
                ? Results.Text(Json(link), "application/json")
                : Results.Json(Error("BAD_REQUEST_ERROR", "The id provided does not exist"), statusCode: 400);
        });
        app.MapGet("/v1/payment_links", (string? reference_id) =>
        {
            // Without a reference_id all links are listed; with one that matches nothing the
            // answer is an empty array, not an error.
            var found = _links.Values.Where(l => reference_id is null || l.ReferenceId == reference_id).Select(Json);
            return Results.Text($"{{\"payment_links\":[{string.Join(",", found)}]}}", "application/json");
        });
        await app.StartAsync();
        _app = app;
        // Port 0 is replaced by the real one only once the server has started, so the address is
        // read after StartAsync.
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    private static object Error(string code, string description) => new { error = new { code, description, source = "business", step = "payment_initiation", reason = "input_validation_failed" } };

    /// <summary>
    /// Payments follow AmountPaid, not Status: 10000 paid of 25000 gives one captured payment of
    /// 10000, and 0 gives an empty list.
    /// </summary>
    private static string Json(Link link) => JsonSerializer.Serialize(new
    {
        id = link.Id,
        accept_partial = false,
        amount = link.Amount,
        amount_paid = link.AmountPaid,
        currency = "INR",
        reference_id = link.ReferenceId,
        status = link.Status,
        short_url = $"http://127.0.0.1/pay/{link.Id}",
        payments = link.AmountPaid > 0
            ? new object[] { new { amount = link.AmountPaid, method = link.Method, payment_id = "pay_" + link.Id, status = "captured" } }
            : [],
    });

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }
}
