using Ludo.Identity.Accounts;
using Ludo.Identity.Hosting;
using Ludo.Identity.Keys;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Identity.Tokens;

/// <summary>Signs id tokens (accounts) and phone tokens (proved numbers) with the service key.</summary>
internal sealed class TokenIssuer(SigningKey key, ServiceAddress address, IdentityOptions options, TimeProvider time)
{
    // Times come from the injected clock, never from the handler's own.
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };

    public string IssueIdToken(Account account)
    {
        var claims = new Dictionary<string, object>
        {
            [JwtRegisteredClaimNames.Sub] = account.Id,
            [JwtRegisteredClaimNames.Email] = account.Email,
            ["email_verified"] = true,
            [JwtRegisteredClaimNames.Name] = account.Name,
        };
        if (account.PhotoUrl is not null) claims["picture"] = account.PhotoUrl;
        return Issue(claims, options.TokenLifetime);
    }

    /// <summary>Short-lived: it proves that the number was verified just now, not that it is still the owner's.</summary>
    public string IssuePhoneToken(string phoneNumber) => Issue(new Dictionary<string, object>
    {
        [JwtRegisteredClaimNames.Sub] = AccountIds.FromPhoneNumber(phoneNumber),
        [JwtRegisteredClaimNames.PhoneNumber] = phoneNumber,
        ["phone_number_verified"] = true,
    }, options.PhoneTokenLifetime);

    private string Issue(Dictionary<string, object> claims, TimeSpan lifetime)
    {
        var now = time.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = address.BaseUrl,
            Audience = options.ClientId,
            IssuedAt = now,
            Expires = now + lifetime,
            Claims = claims,
            SigningCredentials = key.Credentials,
        });
    }
}
