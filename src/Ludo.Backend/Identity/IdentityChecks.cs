using Ludo.Backend.Security;

namespace Ludo.Backend.Identity;

/// <summary>The sign-in check and the phone-number check of one backend, chosen from its settings.</summary>
internal sealed record IdentityChecks(IIdentityVerifier SignIn, IPhoneProof Phone)
{
    public static IdentityChecks Create(BackendOptions options, BackendHooks hooks, HttpClient http, TimeProvider time, ILoggerFactory loggers)
    {
        if (options.AllowUnverifiedLogin)
        {
            return new IdentityChecks(hooks.IdentityVerifier ?? new TrustingIdentityVerifier(), new TrustingPhoneProof());
        }
        var validator = Validator(options.Identity, http, time, loggers);
        var phone = validator is null
            ? (IPhoneProof)new RefusingPhoneProof()
            : new PhoneTokenProof(validator, options.Identity, time, loggers.CreateLogger("Ludo.Backend.PhoneProof"));
        var signIn = hooks.IdentityVerifier ?? new IdTokenVerifier(validator!, loggers.CreateLogger("Ludo.Backend.Login"));
        return new IdentityChecks(signIn, phone);
    }

    // A host with its own sign-in check may leave the identity settings out; numbers then cannot be proved.
    private static IdentityTokenValidator? Validator(IdentityServiceOptions identity, HttpClient http, TimeProvider time, ILoggerFactory loggers) =>
        string.IsNullOrWhiteSpace(identity.Authority) || string.IsNullOrWhiteSpace(identity.WebClientId)
            ? null
            : new IdentityTokenValidator(new IdentityKeySet(http, identity, time, loggers.CreateLogger("Ludo.Backend.IdentityKeys")), identity, time);
}
