/*
 * Runs a real HTTP server inside the test process, so that a bearer token can be checked over the
 * network. StartAsync builds the app, maps the route, starts listening and only then fills
 * BaseAddress. Issue stores a token with its player, and Session looks the token up on each
 * request; the dictionary is the state they share.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Rooms.Network;

/// <summary>The backend's <c>GET /api/session</c> on loopback: 200 naming the player for the tokens it issued, 401 otherwise.</summary>
public sealed class SessionBackendStub : IAsyncDisposable
{
    /// <summary>
    /// Concurrent because a test may call Issue while requests are handled on server threads.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _players = new(StringComparer.Ordinal);
    private readonly WebApplication _app;

    private SessionBackendStub(WebApplication app) => _app = app;

    public Uri BaseAddress { get; private set; } = null!;

    public static async Task<SessionBackendStub> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only once the app
        // has started and is read from the server's features.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var stub = new SessionBackendStub(builder.Build());
        stub._app.MapGet("/api/session", stub.Session);
        await stub._app.StartAsync();
        stub.BaseAddress = new Uri(stub._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return stub;
    }

    public string Issue(string playerId)
    {
        var token = "tok-" + Guid.NewGuid().ToString("N");
        _players[token] = playerId;
        return token;
    }

    private IResult Session(HttpRequest request)
    {
        var authorization = request.Headers.Authorization.ToString();
        // A missing header or another scheme yields a token that Issue never hands out, since its
        // tokens begin with tok-, and so ends in 401.
        var token = authorization.StartsWith("Bearer ", StringComparison.Ordinal) ? authorization["Bearer ".Length..] : "";
        return _players.TryGetValue(token, out var playerId)
            ? Microsoft.AspNetCore.Http.Results.Json(new { status = "Success", player_id = playerId })
            : Microsoft.AspNetCore.Http.Results.Json(new { status = "Unauthorized", message = "The token is not valid" }, statusCode: 401);
    }

    public ValueTask DisposeAsync() => _app.DisposeAsync();
}
