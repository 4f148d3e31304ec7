/*
 * Decides whether a bearer token belongs to the player who presents it, by asking the backend over
 * HTTP and remembering the answer for a while. VerifyAsync looks in the cache first, then calls
 * AskBackendAsync, logs the outcome and hands Valid and Refused verdicts to Remember. Failures of
 * the backend become Unavailable, which is kept apart from Refused all the way through. Concurrent
 * calls share the cache and the one HttpClient, which lives until Dispose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ludo.RoomServer.Hosting;

namespace Ludo.RoomServer.Auth;

/// <summary>
/// Asks the backend whose token this is: <c>GET {backend}/api/session</c> with the player's bearer token; a 200 naming the
/// claimed player id as "player_id" means the token is good and belongs to that player. Verdicts are cached briefly (refusals for at most a few seconds),
/// keyed by the player id and a hash of the token, so reconnecting clients do not hammer the backend.
/// </summary>
internal sealed class BackendPlayerTokenVerifier : IPlayerTokenVerifier, IDisposable
{
    private const int MaxCachedVerdicts = 10_000;
    private const int MaxBackendConnections = 64;
    private static readonly TimeSpan RefusalCacheLimit = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http;
    private readonly Uri _detailsUri;
    private readonly RoomClock _clock;
    private readonly TimeSpan _cacheFor;
    private readonly ILogger<BackendPlayerTokenVerifier> _log;
    /// <summary>
    /// An expired entry stays until it is overwritten or swept in Remember; VerifyAsync skips it by
    /// its Until time.
    /// </summary>
    private readonly ConcurrentDictionary<string, CachedVerdict> _cache = new(StringComparer.Ordinal);

    public BackendPlayerTokenVerifier(RoomServerOptions options, RoomClock clock, ILogger<BackendPlayerTokenVerifier> log)
    {
        // The closing slash matters: resolving "api/session" against a base path "/game" would
        // replace "game", while "/game/" gives "/game/api/session".
        var baseUrl = options.BackendBaseUrl.EndsWith('/') ? options.BackendBaseUrl : options.BackendBaseUrl + "/";
        _detailsUri = new Uri(new Uri(baseUrl), "api/session");
        _clock = clock;
        _cacheFor = options.TokenCache;
        _log = log;
        // A reconnect storm must not open a backend connection (and a file descriptor) per waiting client: calls queue instead.
        _http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), MaxConnectionsPerServer = MaxBackendConnections })
        {
            // Covers the wait for a free connection too, so a call queued for 5 seconds ends as
            // Unavailable.
            Timeout = TimeSpan.FromSeconds(5),
        };
    }

    public async Task<TokenVerdict> VerifyAsync(string playerId, string token, CancellationToken cancellation)
    {
        var tokenHash = Hash(token);
        var key = playerId + "\n" + tokenHash;
        // Read once, before the backend is asked, and passed on to Remember: a lifetime counts
        // from the start of the call, so after a 2-second answer a 5-second refusal has 3 seconds
        // left.
        var now = _clock.Now;
        if (_cache.TryGetValue(key, out var cached) && cached.Until > now) return cached.Verdict;

        var (verdict, status) = await AskBackendAsync(playerId, token, cancellation);
        _log.LogInformation("Backend verdict for player {PlayerId} (token {TokenHash}): {Verdict} ({Status})",
            playerId, tokenHash[..8], verdict, status);
        // Unavailable says nothing about the token, so it is not cached and the next call asks
        // again.
        if (verdict != TokenVerdict.Unavailable) Remember(key, verdict, now);
        return verdict;
    }

    private async Task<(TokenVerdict, string)> AskBackendAsync(string playerId, string token, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _detailsUri);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        try
        {
            using var response = await _http.SendAsync(request, cancellation);
            var status = ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A 5xx or 429 describes the state of the backend, not the token. Any other status but
            // 200, such as 401 or 404, counts as a refusal.
            if ((int)response.StatusCode >= 500 || response.StatusCode == HttpStatusCode.TooManyRequests)
                return (TokenVerdict.Unavailable, status);
            if (response.StatusCode != HttpStatusCode.OK) return (TokenVerdict.Refused, status);
            var body = await response.Content.ReadAsStreamAsync(cancellation);
            using var json = await JsonDocument.ParseAsync(body, cancellationToken: cancellation);
            // The token must be this player's own, not merely a valid token of somebody.
            var owner = json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("player_id", out var id) && id.ValueKind == JsonValueKind.String
                ? id.GetString()
                : null;
            return (owner == playerId ? TokenVerdict.Valid : TokenVerdict.Refused, status);
        }
        catch (JsonException)
        {
            // Parsing starts only after a 200, hence the fixed status text.
            return (TokenVerdict.Refused, "200, not JSON");
        }
        catch (Exception failure) when (failure is HttpRequestException or TaskCanceledException && !cancellation.IsCancellationRequested)
        {
            // Reached when the request fails or the client's own timeout fires. If the caller
            // cancelled, the filter does not match and the exception goes up to the caller, with
            // nothing logged or cached.
            return (TokenVerdict.Unavailable, failure.GetType().Name);
        }
    }

    private void Remember(string key, TokenVerdict verdict, DateTimeOffset now)
    {
        // With 60 seconds configured, Valid lives 60 and Refused 5; with 2 configured, both live
        // 2. Zero or less turns caching off.
        var lifetime = verdict == TokenVerdict.Valid ? _cacheFor : TimeSpan.FromTicks(Math.Min(_cacheFor.Ticks, RefusalCacheLimit.Ticks));
        if (lifetime <= TimeSpan.Zero) return;
        if (_cache.Count >= MaxCachedVerdicts)
        {
            // Expired entries go first; ConcurrentDictionary allows removal while it is
            // enumerated. If the cache is still full, all of it is dropped, at the price of asking
            // the backend again.
            foreach (var (staleKey, stale) in _cache)
            {
                if (stale.Until <= now) _cache.TryRemove(staleKey, out _);
            }
            if (_cache.Count >= MaxCachedVerdicts) _cache.Clear();
        }
        _cache[key] = new CachedVerdict(verdict, now + lifetime);
    }

    /// <summary>
    /// Gives 64 hex digits for any token, so the token itself appears neither in the cache keys nor
    /// in the log line.
    /// </summary>
    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public void Dispose() => _http.Dispose();

    private readonly record struct CachedVerdict(TokenVerdict Verdict, DateTimeOffset Until);
}
