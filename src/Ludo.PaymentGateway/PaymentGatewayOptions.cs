using Ludo.ServiceHost;

namespace Ludo.PaymentGateway;

/// <summary>
/// Settings of the payment-link stand-in, bound from the "PaymentGateway" section and from LUDO_GATEWAY_* variables
/// (LUDO_GATEWAY_KeySecret, LUDO_GATEWAY_Port).
/// </summary>
public sealed class PaymentGatewayOptions
{
    public const string Section = "PaymentGateway";
    public const string EnvironmentPrefix = "LUDO_GATEWAY_";

    /// <summary>"Development" allows the development key pair; anything else is production and refuses it.</summary>
    public string Environment { get; set; } = ServiceEnvironment.Production;

    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free one.</summary>
    public int Port { get; set; } = 5090;

    /// <summary>ASP.NET's "urls"; when set it wins over <see cref="Host"/> and <see cref="Port"/>.</summary>
    public string Urls { get; set; } = "";

    public ServiceLimits Limits { get; set; } = new();

    /// <summary>API key id expected in the basic header.</summary>
    public string KeyId { get; set; } = "";

    /// <summary>API key secret expected in the basic header; has no default on purpose.</summary>
    public string KeySecret { get; set; } = "";

    /// <summary>Base of the short_url handed to payers; the bound address when empty.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>JSON file that keeps links across restarts; memory only when empty.</summary>
    public string? StorageFile { get; set; }

    /// <summary>Who the checkout page says the money goes to.</summary>
    public string PayeeName { get; set; } = "Ludo";

    internal const int MinimumSecretLength = 16;

    /// <summary>Throws <see cref="ServiceSettingsException"/> naming the first setting that is missing or refused.</summary>
    internal void Validate()
    {
        var development = ServiceEnvironment.IsDevelopment(Environment);
        Required(nameof(KeyId), KeyId);
        Required(nameof(KeySecret), KeySecret);
        if (!development)
        {
            if (ServiceEnvironment.IsDevelopmentValue(KeySecret))
                throw Invalid(nameof(KeySecret), "holds the development key pair, refused unless Environment is Development");
            if (KeySecret.Trim().Length < MinimumSecretLength) throw Invalid(nameof(KeySecret), $"must have at least {MinimumSecretLength} characters");
        }
        if (!string.IsNullOrWhiteSpace(PublicBaseUrl) && !Uri.TryCreate(PublicBaseUrl, UriKind.Absolute, out _))
            throw Invalid(nameof(PublicBaseUrl), "must be an absolute URL");
        _ = Addresses();
        Limits.Validate();
    }

    internal IReadOnlyList<ListenAddress> Addresses() => ListenAddress.Resolve(Host, Port, Urls, Section);

    private static void Required(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw Invalid(name, $"is required: set {EnvironmentPrefix}{name}");
    }

    private static ServiceSettingsException Invalid(string name, string rule) => new($"{Section}:{name}", rule);
}
