/*
 * Issues and checks signed bearer tokens that carry a player id and an expiry. Issue builds
 * header, payload and signature; Check verifies them in the order shape, signature, content,
 * expiry, and reports the first test that fails. Tokens that pass are kept in an in-memory
 * dictionary, so later checks skip the signature but still test the expiry. Signing and checking
 * share one key, so a token is accepted only by an instance configured with the key that signed
 * it.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ludo.Backend.Security;

public enum TokenCheck
{
    Valid,
    Missing,
    /// <summary>
    /// Covers a wrong number of parts, a different header, excess length, undecodable text,
    /// unreadable JSON and a subject that is not a positive number.
    /// </summary>
    Malformed,
    BadSignature,
    Expired,
}

/// <summary>
/// Bearer tokens in the compact JWT form, HS256-signed with the configured key, naming one player and an
/// expiry. Nothing is stored: the signature is the proof.
/// </summary>
public sealed class TokenService
{
    private const int MinimumKeyBytes = 32;
    /// <summary>
    /// Check compares this encoded text exactly, so a token naming another algorithm, or the same
    /// members in another order, is turned away before its signature is looked at.
    /// </summary>
    private static readonly string Header = Base64Url.EncodeToString("""{"alg":"HS256","typ":"JWT"}"""u8);

    private readonly byte[] _key;
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _time;

    // Tokens whose signature was checked once, with what they say: a player sends the same token with every request, and
    // checking its signature again (a keyed hash set up anew each time) cost more than the rest of a one-row read's answer.
    // Bounded by starting over, which only means checking signatures again.
    private const int MaxVerified = 10_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long PlayerId, long ExpiresAt)> _verified = new(StringComparer.Ordinal);
    private int _verifiedCount;

    public TokenService(string signingKey, TimeSpan lifetime, TimeProvider time)
    {
        // A null key becomes zero bytes and fails the length test below. The length is counted in
        // UTF-8 bytes, not characters.
        _key = Encoding.UTF8.GetBytes(signingKey ?? "");
        if (_key.Length < MinimumKeyBytes)
        {
            throw new InvalidOperationException(
                $"TokenSigningKey must be set to at least {MinimumKeyBytes} bytes (environment variable LUDO_BACKEND_TokenSigningKey).");
        }
        _lifetime = lifetime;
        _time = time;
    }

    /// <summary>
    /// The expiry is in whole seconds: issued at 1000 with a lifetime of one hour, the token
    /// carries exp 4600 and is refused from second 4600 on.
    /// </summary>
    public string Issue(long playerId)
    {
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new TokenPayload
        {
            Subject = playerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            IssuedAt = now,
            ExpiresAt = now + (long)_lifetime.TotalSeconds,
        });
        var body = $"{Header}.{Base64Url.EncodeToString(payload)}";
        return $"{body}.{Base64Url.EncodeToString(Sign(body))}";
    }

    public TokenCheck Check(string? token, out long playerId)
    {
        // Stays 0 for every outcome except Valid, so callers must look at the result before using
        // the id.
        playerId = 0;
        if (string.IsNullOrEmpty(token))
        {
            return TokenCheck.Missing;
        }
        // A hit proves signature and content only. Time has moved on since the token was stored,
        // so its expiry is compared again.
        if (_verified.TryGetValue(token, out var known))
        {
            if (_time.GetUtcNow().ToUnixTimeSeconds() >= known.ExpiresAt)
            {
                return TokenCheck.Expired;
            }
            playerId = known.PlayerId;
            return TokenCheck.Valid;
        }
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != Header || token.Length > 1024)
        {
            return TokenCheck.Malformed;
        }
        byte[] signature;
        byte[] payloadBytes;
        try
        {
            signature = Base64Url.DecodeFromChars(parts[2]);
            payloadBytes = Base64Url.DecodeFromChars(parts[1]);
        }
        catch (FormatException)
        {
            return TokenCheck.Malformed;
        }
        // The signature is computed over the received text rather than a re-encoded payload. The
        // comparison takes the same time wherever the bytes differ, and unequal lengths simply
        // give false.
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign($"{parts[0]}.{parts[1]}")))
        {
            return TokenCheck.BadSignature;
        }
        TokenPayload? payload;
        try
        {
            // Parsed only once the signature matches, so the JSON comes from a holder of the key.
            payload = JsonSerializer.Deserialize<TokenPayload>(payloadBytes);
        }
        catch (JsonException)
        {
            return TokenCheck.Malformed;
        }
        if (payload is null || !long.TryParse(payload.Subject, out var subject) || subject <= 0)
        {
            return TokenCheck.Malformed;
        }
        if (_time.GetUtcNow().ToUnixTimeSeconds() >= payload.ExpiresAt)
        {
            return TokenCheck.Expired;
        }
        playerId = subject;
        // Reached only after all the tests have passed; storing a token earlier would let the
        // shortcut above accept it unproven.
        Remember(token, subject, payload.ExpiresAt);
        return TokenCheck.Valid;
    }

    private void Remember(string token, long playerId, long expiresAt)
    {
        // Counts additions since the last clearing, which avoids asking the concurrent dictionary
        // for its size. Addition 10,001 empties it, and the current token is then stored as the
        // first new entry.
        if (Interlocked.Increment(ref _verifiedCount) > MaxVerified)
        {
            _verified.Clear();
            Interlocked.Exchange(ref _verifiedCount, 0);
        }
        _verified[token] = (playerId, expiresAt);
    }

    private byte[] Sign(string text) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(text));

    private sealed class TokenPayload
    {
        [System.Text.Json.Serialization.JsonPropertyName("sub")]
        public string Subject { get; set; } = "";

        [System.Text.Json.Serialization.JsonPropertyName("iat")]
        public long IssuedAt { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("exp")]
        public long ExpiresAt { get; set; }
    }
}
