namespace Ludo.Backend.Security;

/// <summary>What "/api/login" received.</summary>
public sealed record LoginAttempt(string Email, string FirstName, string DeviceType, string? IdToken);

/// <summary>The verifier's answer: the e-mail address to sign in, or a refusal (or the identity service could not be asked).</summary>
public sealed record IdentityVerdict(bool Accepted, string Email, string? Reason, bool ServiceUnavailable = false)
{
    public static IdentityVerdict Accept(string email) => new(true, email, null);

    public static IdentityVerdict Refuse(string reason) => new(false, "", reason);

    public static IdentityVerdict Unavailable(string reason) => new(false, "", reason, ServiceUnavailable: true);
}

/// <summary>
/// Proves that the person signing in owns the e-mail address: by default the identity service's id token
/// (<see cref="Identity.IdTokenVerifier"/>); a host may supply its own.
/// </summary>
public interface IIdentityVerifier
{
    Task<IdentityVerdict> VerifyAsync(LoginAttempt attempt, CancellationToken ct);
}

/// <summary>Development only: trusts the e-mail address in the form (switched on by AllowUnverifiedLogin).</summary>
public sealed class TrustingIdentityVerifier : IIdentityVerifier
{
    public Task<IdentityVerdict> VerifyAsync(LoginAttempt attempt, CancellationToken ct) =>
        Task.FromResult(IdentityVerdict.Accept(attempt.Email));
}

