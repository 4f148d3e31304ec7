namespace Ludo.Backend.Identity;

/// <summary>
/// The identity service whose tokens prove a sign-in (LUDO_BACKEND_Identity__Authority, LUDO_BACKEND_Identity__WebClientId).
/// Required unless the trust-the-form sign-in is on.
/// </summary>
public sealed class IdentityServiceOptions
{
    /// <summary>The identity service's base address: the issuer of its tokens, with its discovery document below it.</summary>
    public string Authority { get; set; } = "";

    /// <summary>The client id the game signs in with: the only audience accepted.</summary>
    public string WebClientId { get; set; } = "";

    /// <summary>Where the signing keys are; empty takes the "jwks_uri" of the discovery document.</summary>
    public string JwksUrl { get; set; } = "";

    /// <summary>How long a call to the identity service may take.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Allowance for clocks that differ a little between the two services.</summary>
    public TimeSpan ClockSkew { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Keys are fetched again after this long even when every key id is known.</summary>
    public TimeSpan KeyCacheLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Least time between two fetches caused by unknown key ids, so junk tokens cannot hammer the identity service.</summary>
    public TimeSpan KeyRefreshInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>A phone token older than this does not prove a number any more.</summary>
    public TimeSpan PhoneProofMaxAge { get; set; } = TimeSpan.FromMinutes(10);

    internal string Issuer => Authority.Trim().TrimEnd('/');

    internal void Validate(Func<string, string, Exception> invalid)
    {
        if (string.IsNullOrWhiteSpace(Authority))
            throw invalid("Identity:Authority", "is required: set LUDO_BACKEND_Identity__Authority (the identity service's address)");
        if (!IsHttpUrl(Authority)) throw invalid("Identity:Authority", "must be an absolute http(s) URL");
        if (string.IsNullOrWhiteSpace(WebClientId))
            throw invalid("Identity:WebClientId", "is required: set LUDO_BACKEND_Identity__WebClientId (the audience of the game's id tokens)");
        if (JwksUrl.Length > 0 && !IsHttpUrl(JwksUrl)) throw invalid("Identity:JwksUrl", "must be an absolute http(s) URL");
        if (!(Timeout > TimeSpan.Zero)) throw invalid("Identity:Timeout", "must be positive");
        if (ClockSkew < TimeSpan.Zero || ClockSkew > TimeSpan.FromMinutes(5)) throw invalid("Identity:ClockSkew", "must be between 0 and 5 minutes");
        if (!(KeyCacheLifetime > TimeSpan.Zero)) throw invalid("Identity:KeyCacheLifetime", "must be positive");
        if (KeyRefreshInterval < TimeSpan.Zero) throw invalid("Identity:KeyRefreshInterval", "must not be negative");
        if (!(PhoneProofMaxAge > TimeSpan.Zero)) throw invalid("Identity:PhoneProofMaxAge", "must be positive");
    }

    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
}
