using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Identity.Tests.Fixtures;

/// <summary>Makes tokens the service did not issue, to show which ones its verifier refuses.</summary>
internal static class TokenForge
{
    public static string Sign(SigningCredentials credentials, string issuer, string audience, DateTimeOffset issuedAt, TimeSpan lifetime)
    {
        var handler = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false };
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = issuedAt.UtcDateTime,
            Expires = (issuedAt + lifetime).UtcDateTime,
            Claims = new Dictionary<string, object>
            {
                ["sub"] = "123456789012345678901",
                ["email"] = "mallory@example.com",
                ["email_verified"] = true,
                ["name"] = "Mallory",
            },
            SigningCredentials = credentials,
        });
    }

    public static SigningCredentials Rsa(RSA key, string keyId) =>
        new(new RsaSecurityKey(key) { KeyId = keyId }, SecurityAlgorithms.RsaSha256);

    public static SigningCredentials Hmac(string keyId) =>
        new(new SymmetricSecurityKey(RandomNumberGenerator.GetBytes(32)) { KeyId = keyId }, SecurityAlgorithms.HmacSha256);

    /// <summary>A token with <c>"alg":"none"</c> and no signature.</summary>
    public static string Unsigned(string issuer, string audience, DateTimeOffset issuedAt)
    {
        var handler = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false };
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = issuedAt.UtcDateTime,
            Expires = issuedAt.AddHours(1).UtcDateTime,
            Claims = new Dictionary<string, object> { ["sub"] = "123456789012345678901", ["email"] = "mallory@example.com" },
        });
    }
}
