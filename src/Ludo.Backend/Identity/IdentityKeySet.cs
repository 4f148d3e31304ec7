using System.Text.Json;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Backend.Identity;

/// <summary>The identity service could not be asked for its keys (down, slow, or answering nonsense).</summary>
internal sealed class IdentityUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The identity service's signing keys, read from its JWKS (found through the discovery document) and kept for
/// <see cref="IdentityServiceOptions.KeyCacheLifetime"/>. A key id that is not in the set fetches it again, at most
/// once per <see cref="IdentityServiceOptions.KeyRefreshInterval"/>, so a rotated key is picked up at once.
/// </summary>
internal sealed class IdentityKeySet(HttpClient http, IdentityServiceOptions options, TimeProvider time, ILogger logger)
{
    private readonly SemaphoreSlim _gate = new(1, 1);

    // One reference, so a reader never sees the keys of one fetch with the time of another.
    private volatile Snapshot? _snapshot;

    // Set under the gate: callers queued behind a failed fetch hear its failure at once instead of each waiting out a timeout.
    private (DateTimeOffset At, IdentityUnavailableException Error)? _failure;

    private static readonly TimeSpan FailureHold = TimeSpan.FromSeconds(2);

    private IReadOnlyList<JsonWebKey> Keys => _snapshot?.Keys ?? [];

    private DateTimeOffset? FetchedAt => _snapshot?.FetchedAt;

    /// <summary>The keys that may have signed a token with this key id (all keys when the token names none).</summary>
    /// <exception cref="IdentityUnavailableException">No keys could be fetched.</exception>
    public async Task<IReadOnlyList<SecurityKey>> KeysForAsync(string? keyId, CancellationToken ct)
    {
        var keys = Keys;
        if (IsStale() || (Match(keys, keyId).Count == 0 && MayRefresh()))
        {
            keys = await RefreshAsync(keyId, ct);
        }
        return Match(keys, keyId);
    }

    private bool IsStale() => FetchedAt is not { } at || time.GetUtcNow() - at >= options.KeyCacheLifetime;

    private bool MayRefresh() => FetchedAt is not { } at || time.GetUtcNow() - at >= options.KeyRefreshInterval;

    private static IReadOnlyList<SecurityKey> Match(IReadOnlyList<JsonWebKey> keys, string? keyId) =>
        keys.Where(key => string.IsNullOrEmpty(keyId) || key.KeyId == keyId).ToList<SecurityKey>();

    private async Task<IReadOnlyList<JsonWebKey>> RefreshAsync(string? keyId, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try
        {
            // Another request may have fetched while this one waited.
            if (!IsStale() && (Match(Keys, keyId).Count > 0 || !MayRefresh()))
            {
                return Keys;
            }
            if (_failure is { } failed && time.GetUtcNow() - failed.At < FailureHold)
            {
                throw new IdentityUnavailableException(failed.Error.Message);
            }
            IReadOnlyList<JsonWebKey> keys;
            try
            {
                keys = await FetchAsync(ct);
            }
            catch (IdentityUnavailableException error)
            {
                _failure = (time.GetUtcNow(), error);
                logger.LogWarning("Identity signing keys not fetched: {Reason}", error.Message);
                throw;
            }
            _failure = null;
            _snapshot = new Snapshot(keys, time.GetUtcNow());
            logger.LogInformation("Identity signing keys fetched: {Count} key(s), ids {KeyIds}", keys.Count, string.Join(", ", keys.Select(k => k.KeyId)));
            return keys;
        }
        catch (IdentityUnavailableException) when (Keys.Count > 0 && !IsStale())
        {
            // A failed refresh keeps the keys that still verify the tokens signed before a rotation.
            return Keys;
        }
        finally
        {
            _gate.Release();
        }
    }

    private sealed record Snapshot(IReadOnlyList<JsonWebKey> Keys, DateTimeOffset FetchedAt);

    private async Task<IReadOnlyList<JsonWebKey>> FetchAsync(CancellationToken ct)
    {
        var jwksUrl = options.JwksUrl.Length > 0 ? options.JwksUrl : await DiscoverJwksUrlAsync(ct);
        var body = await GetAsync(jwksUrl, ct);
        try
        {
            var set = new JsonWebKeySet(body);
            var keys = set.Keys.Where(k => k.Kty == JsonWebAlgorithmsKeyTypes.RSA && (string.IsNullOrEmpty(k.Use) || k.Use == "sig")).ToList();
            return keys.Count > 0 ? keys : throw new IdentityUnavailableException("The identity service's key set holds no RSA signing key");
        }
        catch (ArgumentException error)
        {
            throw new IdentityUnavailableException("The identity service's key set cannot be read", error);
        }
    }

    private async Task<string> DiscoverJwksUrlAsync(CancellationToken ct)
    {
        var body = await GetAsync(options.Issuer + "/.well-known/openid-configuration", ct);
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            var issuer = root.TryGetProperty("issuer", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() : null;
            if (issuer?.TrimEnd('/') != options.Issuer)
            {
                throw new IdentityUnavailableException("The discovery document names another issuer than Identity:Authority");
            }
            var jwks = root.TryGetProperty("jwks_uri", out var j) && j.ValueKind == JsonValueKind.String ? j.GetString() : null;
            return Uri.TryCreate(jwks, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                ? uri.ToString()
                : throw new IdentityUnavailableException("The discovery document has no usable jwks_uri");
        }
        catch (JsonException error)
        {
            throw new IdentityUnavailableException("The discovery document is not JSON", error);
        }
    }

    private async Task<string> GetAsync(string url, CancellationToken ct)
    {
        // On the backend's clock, like every other time-driven rule.
        using var deadline = new CancellationTokenSource(options.Timeout, time);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct, deadline.Token);
        try
        {
            using var response = await http.GetAsync(url, timeout.Token);
            if (!response.IsSuccessStatusCode)
            {
                throw new IdentityUnavailableException($"The identity service answered {(int)response.StatusCode} for {url}");
            }
            return await response.Content.ReadAsStringAsync(timeout.Token);
        }
        catch (OperationCanceledException error) when (!ct.IsCancellationRequested)
        {
            throw new IdentityUnavailableException($"The identity service did not answer within {options.Timeout.TotalSeconds:0.#} s", error);
        }
        catch (HttpRequestException error)
        {
            throw new IdentityUnavailableException($"The identity service cannot be reached: {error.Message}", error);
        }
    }
}
