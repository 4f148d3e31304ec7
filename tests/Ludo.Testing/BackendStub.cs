using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Testing;

/// <summary>
/// A loopback stand-in for the backend's <c>GET /api/session</c>: it knows the tokens it issued and the player each
/// belongs to, and answers like the backend does (200 naming the token's player, or 401). The real backend is
/// tested against the room server in its own test; this one can also fail on purpose.
/// </summary>
public sealed class BackendStub : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, TokenState> _tokens = new(StringComparer.Ordinal);
    private readonly WebApplication _app;
    private int _calls;

    private BackendStub(WebApplication app)
    {
        _app = app;
    }

    public Uri BaseAddress { get; private set; } = null!;

    public int Calls => Volatile.Read(ref _calls);

    public static async Task<BackendStub> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var stub = new BackendStub(builder.Build());
        stub._app.MapGet("/api/session", stub.Session);
        await stub._app.StartAsync();
        var bound = stub._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        stub.BaseAddress = new Uri(bound);
        return stub;
    }

    public string Issue(string playerId) => Add(playerId, TokenState.Valid);

    public string IssueExpired(string playerId) => Add(playerId, TokenState.Expired);

    /// <summary>A token for which the backend answers 200 but names no player.</summary>
    public string IssueWithoutPlayers(string playerId) => Add(playerId, TokenState.NoPlayers);

    /// <summary>A token for which the backend itself fails (500).</summary>
    public string IssueFailing(string playerId) => Add(playerId, TokenState.Failing);

    public void Revoke(string token) => _tokens[token] = _tokens[token] with { State = TokenState.Expired };

    private string Add(string playerId, string state)
    {
        var token = "tok-" + Guid.NewGuid().ToString("N");
        _tokens[token] = new TokenState(playerId, state);
        return token;
    }

    private IResult Session(HttpRequest request)
    {
        Interlocked.Increment(ref _calls);
        var authorization = request.Headers.Authorization.ToString();
        var token = authorization.StartsWith("Bearer ", StringComparison.Ordinal) ? authorization["Bearer ".Length..] : "";
        if (!_tokens.TryGetValue(token, out var known))
            return Results.Json(new { status = "Unauthorized", message = "The token is not valid" }, statusCode: 401);
        return known.State switch
        {
            TokenState.Valid => Results.Json(new { status = "Success", player_id = known.PlayerId }),
            TokenState.NoPlayers => Results.Json(new { status = "fail", message = "No such player" }),
            TokenState.Failing => Results.Json(new { message = "Server Error" }, statusCode: 500),
            _ => Results.Json(new { status = "Unauthorized", message = "The token has expired, sign in again" }, statusCode: 401),
        };
    }

    public ValueTask DisposeAsync() => _app.DisposeAsync();

    private sealed record TokenState(string PlayerId, string State)
    {
        public const string Valid = "valid";
        public const string Expired = "expired";
        public const string NoPlayers = "no-players";
        public const string Failing = "failing";
    }
}
