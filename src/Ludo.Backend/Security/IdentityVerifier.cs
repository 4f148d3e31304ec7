namespace Ludo.Backend.Security;

/// <summary>What "/api/login" received.</summary>
public sealed record LoginAttempt(string Email, string FirstName, string DeviceType, string? IdToken);

/// <summary>The verifier's answer: the e-mail address to sign in, or a refusal.</summary>
public sealed record IdentityVerdict(bool Accepted, string Email, string? Reason)
{
    public static IdentityVerdict Accept(string email) => new(true, email, null);

    public static IdentityVerdict Refuse(string reason) => new(false, "", reason);
}

/// <summary>
/// Proves that the person signing in owns the e-mail address. The identity service's id token will be
/// checked here; until then the host chooses an implementation.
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

/// <summary>The safe default when nothing can prove an identity: nobody signs in.</summary>
public sealed class RefusingIdentityVerifier : IIdentityVerifier
{
    public Task<IdentityVerdict> VerifyAsync(LoginAttempt attempt, CancellationToken ct) =>
        Task.FromResult(IdentityVerdict.Refuse("Sign-in is not available: no identity verification is configured."));
}
