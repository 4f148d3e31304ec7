using Microsoft.IdentityModel.JsonWebTokens;

namespace Ludo.Backend.Identity;

/// <summary>Whether a mobile number may be stored: the identity service proved it moments ago.</summary>
internal interface IPhoneProof
{
    /// <summary>Null when <paramref name="phoneToken"/> proves <paramref name="mobile"/> (ten digits, India); else why not.</summary>
    Task<string?> RefusalAsync(string mobile, string? phoneToken, CancellationToken ct);
}

/// <summary>The trust-the-form mode: any number is taken as proved.</summary>
internal sealed class TrustingPhoneProof : IPhoneProof
{
    public Task<string?> RefusalAsync(string mobile, string? phoneToken, CancellationToken ct) => Task.FromResult<string?>(null);
}

/// <summary>Checks the phone token the identity service gives after a correct SMS code.</summary>
internal sealed class PhoneTokenProof(IdentityTokenValidator validator, IdentityServiceOptions options, TimeProvider time, ILogger logger) : IPhoneProof
{
    public const string CountryPrefix = "+91";

    public async Task<string?> RefusalAsync(string mobile, string? phoneToken, CancellationToken ct)
    {
        var outcome = await validator.ValidateAsync(phoneToken, "phone token", ct);
        var refusal = outcome.Token is { } token ? Check(token, mobile) : outcome.Refusal;
        if (refusal is not null)
        {
            logger.LogWarning("Mobile number refused: {Reason}", refusal);
        }
        return refusal;
    }

    private string? Check(JsonWebToken token, string mobile)
    {
        if (!token.TryGetPayloadValue<string>(JwtRegisteredClaimNames.PhoneNumber, out var proved)
            || !token.TryGetPayloadValue<bool>("phone_number_verified", out var verified) || !verified)
        {
            return "The token does not prove a phone number";
        }
        if (proved != CountryPrefix + mobile)
        {
            return "The proof is for another number";
        }
        var issuedAt = token.IssuedAt;
        var now = time.GetUtcNow().UtcDateTime;
        if (issuedAt == DateTime.MinValue || now - issuedAt > options.PhoneProofMaxAge || issuedAt > now + options.ClockSkew)
        {
            return "The number was verified too long ago, verify it again";
        }
        return null;
    }
}

/// <summary>No identity service is configured to prove numbers with.</summary>
internal sealed class RefusingPhoneProof : IPhoneProof
{
    public Task<string?> RefusalAsync(string mobile, string? phoneToken, CancellationToken ct) =>
        Task.FromResult<string?>("No identity service is configured to prove mobile numbers");
}
