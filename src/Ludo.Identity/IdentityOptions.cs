using Ludo.ServiceHost;

namespace Ludo.Identity;

/// <summary>
/// Settings of the identity service, bound from the configuration section <c>Identity</c>
/// and from environment variables prefixed <c>LUDO_IDENTITY_</c> (for example <c>LUDO_IDENTITY_PORT</c>).
/// </summary>
public sealed class IdentityOptions
{
    public const string SectionName = "Identity";
    public const string EnvironmentPrefix = "LUDO_IDENTITY_";

    public string Environment { get; set; } = ServiceEnvironment.Production;

    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free one (read the bound address back from the host).</summary>
    public int Port { get; set; } = 5070;

    /// <summary>ASP.NET's "urls"; when set it wins over <see cref="Host"/> and <see cref="Port"/>.</summary>
    public string Urls { get; set; } = "";

    public ServiceLimits Limits { get; set; } = new();

    /// <summary>Audience (<c>aud</c>) of every token issued, and the only one accepted on verification.</summary>
    public string ClientId { get; set; } = "ludo-desktop";

    /// <summary>PEM file holding the RSA signing key; created (mode 0600) on first start when missing.
    /// Empty means <c>ludo/identity-signing-key.pem</c> under the user's local application data folder.</summary>
    public string KeyFile { get; set; } = "";

    public int TokenLifetimeMinutes { get; set; } = 60;

    /// <summary>Lifetime of the phone token given after a correct code: a proof of a verification moments ago.</summary>
    public int PhoneTokenLifetimeMinutes { get; set; } = 5;

    public int CodeLifetimeSeconds { get; set; } = 300;

    /// <summary>Wrong codes allowed before a verification is locked.</summary>
    public int MaxAttempts { get; set; } = 5;

    /// <summary>Least time between two codes sent to one number.</summary>
    public int ResendSeconds { get; set; } = 30;

    /// <summary>Base URL used as token issuer and in the discovery document; empty means the bound address.</summary>
    public string PublicBaseUrl { get; set; } = "";

    internal string ResolvedKeyFile => KeyFile.Length > 0
        ? Path.GetFullPath(KeyFile)
        : Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData, System.Environment.SpecialFolderOption.Create),
            "ludo", "identity-signing-key.pem");

    internal TimeSpan TokenLifetime => TimeSpan.FromMinutes(TokenLifetimeMinutes);
    internal TimeSpan PhoneTokenLifetime => TimeSpan.FromMinutes(PhoneTokenLifetimeMinutes);
    internal TimeSpan CodeLifetime => TimeSpan.FromSeconds(CodeLifetimeSeconds);
    internal TimeSpan ResendInterval => TimeSpan.FromSeconds(ResendSeconds);

    /// <summary>Throws <see cref="ServiceSettingsException"/> naming the first setting out of range.</summary>
    internal void Validate()
    {
        _ = Addresses();
        Limits.Validate();
        if (string.IsNullOrWhiteSpace(ClientId)) throw Invalid(nameof(ClientId), "must not be empty");
        if (TokenLifetimeMinutes <= 0) throw Invalid(nameof(TokenLifetimeMinutes), "must be positive");
        if (PhoneTokenLifetimeMinutes <= 0) throw Invalid(nameof(PhoneTokenLifetimeMinutes), "must be positive");
        if (CodeLifetimeSeconds <= 0) throw Invalid(nameof(CodeLifetimeSeconds), "must be positive");
        if (MaxAttempts <= 0) throw Invalid(nameof(MaxAttempts), "must be positive");
        if (ResendSeconds < 0) throw Invalid(nameof(ResendSeconds), "must not be negative");
        if (PublicBaseUrl.Length > 0
            && !(Uri.TryCreate(PublicBaseUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            throw Invalid(nameof(PublicBaseUrl), "must be an absolute http(s) URL");
    }

    internal IReadOnlyList<ListenAddress> Addresses() => ListenAddress.Resolve(Host, Port, Urls, SectionName);

    private static ServiceSettingsException Invalid(string name, string rule) => new($"{SectionName}:{name}", rule);
}
