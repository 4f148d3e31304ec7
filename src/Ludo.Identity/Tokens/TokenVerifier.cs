using System.Text.Json;
using Ludo.Identity.Hosting;
using Ludo.Identity.Keys;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Identity.Tokens;

/// <summary>Outcome of a token check: the payload's claims, or why the token was refused.</summary>
internal sealed record TokenCheck(JsonElement? Claims, string? Failure)
{
    public bool IsValid => Claims is not null;

    public static TokenCheck Valid(JsonElement claims) => new(claims, null);

    public static TokenCheck Refused(string why) => new(null, why);
}

/// <summary>Checks tokens as a relying party would: RS256 with this service's key, issuer, audience, lifetime.</summary>
internal sealed class TokenVerifier
{
    // Far above any token this service signs; refuses junk before parsing.
    private const int MaxTokenLength = 16 * 1024;

    private readonly JsonWebTokenHandler _handler = new();
    private readonly ServiceAddress _address;
    private readonly SigningKey _key;
    private readonly IdentityOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<TokenVerifier> _logger;

    public TokenVerifier(ServiceAddress address, SigningKey key, IdentityOptions options, TimeProvider time, ILogger<TokenVerifier> logger)
    {
        _address = address;
        _key = key;
        _options = options;
        _time = time;
        _logger = logger;
    }

    public async Task<TokenCheck> VerifyAsync(string? token)
    {
        if (string.IsNullOrWhiteSpace(token) || token.Length > MaxTokenLength)
            return TokenCheck.Refused("The token is missing or malformed.");

        var result = await _handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = _address.BaseUrl,
            ValidAudience = _options.ClientId,
            IssuerSigningKey = _key.SecurityKey,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            LifetimeValidator = CheckLifetime,
        });
        if (!result.IsValid)
        {
            // The exception type is enough to diagnose; its message may quote the token.
            _logger.LogInformation("Token refused: {Reason}", result.Exception?.GetType().Name ?? "unknown");
            return TokenCheck.Refused(Describe(result.Exception));
        }

        var jwt = (JsonWebToken)result.SecurityToken;
        // Every token of this service has iat; one "issued" later than now was not made by it.
        if (!jwt.TryGetPayloadValue<long>(JwtRegisteredClaimNames.Iat, out var issuedAt)
            || issuedAt > _time.GetUtcNow().ToUnixTimeSeconds())
        {
            _logger.LogInformation("Token refused: {Reason}", "issued-at missing or in the future");
            return TokenCheck.Refused("The token is not valid yet.");
        }

        var payload = Base64UrlEncoder.Decode(jwt.EncodedPayload);
        using var document = JsonDocument.Parse(payload);
        return TokenCheck.Valid(document.RootElement.Clone());
    }

    // Lifetime is judged on the injected clock; issuer and verifier share it, so no skew allowance.
    private bool CheckLifetime(DateTime? notBefore, DateTime? expires, SecurityToken token, TokenValidationParameters parameters)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        if (expires is null) throw new SecurityTokenNoExpirationException("The token has no expiry.");
        if (notBefore > now) throw new SecurityTokenNotYetValidException("The token is not valid yet.");
        if (now >= expires) throw new SecurityTokenExpiredException("The token has expired.");
        return true;
    }

    private static string Describe(Exception? failure) => failure switch
    {
        SecurityTokenExpiredException => "The token has expired.",
        SecurityTokenNotYetValidException => "The token is not valid yet.",
        SecurityTokenInvalidAudienceException => "The token was issued for another client.",
        SecurityTokenInvalidIssuerException => "The token was issued by another service.",
        SecurityTokenInvalidAlgorithmException => "The token is not signed with RS256.",
        SecurityTokenInvalidSignatureException => "The token's signature does not verify.",
        _ => "The token is malformed or invalid.",
    };
}
