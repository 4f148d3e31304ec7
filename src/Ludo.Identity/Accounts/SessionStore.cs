/*
 * Hands out random session tokens and finds sessions again by the SHA-256 hash of the token. Open
 * returns the clear token once; the dictionary keeps only its hash, so a lost token cannot be read
 * back. Expired entries are dropped when another session opens, so Find has to test the expiry
 * itself.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Identity.Accounts;

internal sealed record Session(Account Account, DateTimeOffset ExpiresAt);

/// <summary>Opaque session credentials (24 h), kept in memory under their hash, never in clear.</summary>
internal sealed class SessionStore(TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(24);

    private readonly ConcurrentDictionary<string, Session> _byHash = new();

    public (string Token, Session Session) Open(Account account)
    {
        var now = time.GetUtcNow();
        // ConcurrentDictionary allows removal while it is being enumerated.
        foreach (var (hash, old) in _byHash)
            if (old.ExpiresAt <= now) _byHash.TryRemove(hash, out _);

        var token = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));
        var session = new Session(account, now + Lifetime);
        _byHash[Hash(token)] = session;
        return (token, session);
    }

    public Session? Find(string token)
    {
        if (!_byHash.TryGetValue(Hash(token), out var session)) return null;
        return session.ExpiresAt > time.GetUtcNow() ? session : null;
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
