using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Backend.Identity;

/// <summary>A checked token's claims, or why it was refused (in words fit for the player and the log).</summary>
internal sealed record TokenOutcome(JsonWebToken? Token, string? Refusal, bool Unavailable = false)
{
    public static TokenOutcome Refused(string why) => new(null, why);
}

/// <summary>
/// Checks a token of the identity service: RS256 against its published keys, its issuer, the game's client id as
/// audience, and the lifetime on the backend's clock with a small skew.
/// </summary>
internal sealed class IdentityTokenValidator(IdentityKeySet keys, IdentityServiceOptions options, TimeProvider time)
{
    // Far above any id token; refuses junk before parsing.
    private const int MaxTokenLength = 16 * 1024;

    private readonly JsonWebTokenHandler _handler = new();

    /// <param name="kind">What the token is called in messages ("id token", "phone token").</param>
    public async Task<TokenOutcome> ValidateAsync(string? token, string kind, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(token))
        {
            return TokenOutcome.Refused($"The identity service's {kind} is required");
        }
        if (token.Length > MaxTokenLength || !_handler.CanReadToken(token))
        {
            return TokenOutcome.Refused($"The {kind} is malformed");
        }
        string? keyId;
        try
        {
            keyId = _handler.ReadJsonWebToken(token).Kid;
        }
        catch (ArgumentException)
        {
            return TokenOutcome.Refused($"The {kind} is malformed");
        }

        IReadOnlyList<SecurityKey> signingKeys;
        try
        {
            signingKeys = await keys.KeysForAsync(keyId, ct);
        }
        catch (IdentityUnavailableException error)
        {
            return new TokenOutcome(null, "The identity service cannot be reached, try again: " + error.Message, Unavailable: true);
        }
        if (signingKeys.Count == 0)
        {
            return TokenOutcome.Refused($"The {kind} is signed with a key the identity service does not publish");
        }

        var result = await _handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = options.Issuer,
            ValidAudience = options.WebClientId,
            IssuerSigningKeys = signingKeys,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateIssuerSigningKey = true,
            TryAllIssuerSigningKeys = false,
            LifetimeValidator = CheckLifetime,
        });
        return result.IsValid && result.SecurityToken is JsonWebToken checkedToken
            ? new TokenOutcome(checkedToken, null)
            : TokenOutcome.Refused($"The {kind} {Describe(result.Exception)}");
    }

    // Judged on the injected clock, not the handler's own.
    private bool CheckLifetime(DateTime? notBefore, DateTime? expires, SecurityToken token, TokenValidationParameters parameters)
    {
        var now = time.GetUtcNow().UtcDateTime;
        if (expires is null) throw new SecurityTokenNoExpirationException("no expiry");
        if (notBefore is { } from && now + options.ClockSkew < from) throw new SecurityTokenNotYetValidException("not yet valid");
        if (now - options.ClockSkew >= expires) throw new SecurityTokenExpiredException("expired");
        return true;
    }

    private static string Describe(Exception? failure) => failure switch
    {
        SecurityTokenExpiredException => "has expired",
        SecurityTokenNotYetValidException => "is not valid yet",
        SecurityTokenNoExpirationException => "has no expiry",
        SecurityTokenInvalidAudienceException => "was issued for another app",
        SecurityTokenInvalidIssuerException => "was issued by another identity service",
        SecurityTokenInvalidAlgorithmException => "is not signed with RS256",
        SecurityTokenInvalidSignatureException or SecurityTokenSignatureKeyNotFoundException => "has a signature that does not verify",
        _ => "is malformed or invalid",
    };
}
