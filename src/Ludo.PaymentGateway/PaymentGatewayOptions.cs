namespace Ludo.PaymentGateway;

/// <summary>Settings of the payment-link stand-in, bound from the "PaymentGateway" section.</summary>
public sealed class PaymentGatewayOptions
{
    public const string Section = "PaymentGateway";

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; } = 5090;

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

    internal void Validate()
    {
        if (Port is < 0 or > 65535)
            throw new InvalidOperationException($"{Section}:Port must be between 0 and 65535.");
        if (string.IsNullOrWhiteSpace(KeyId) || string.IsNullOrWhiteSpace(KeySecret))
            throw new InvalidOperationException($"{Section}:KeyId and {Section}:KeySecret must be configured.");
        if (!string.IsNullOrWhiteSpace(PublicBaseUrl) && !Uri.TryCreate(PublicBaseUrl, UriKind.Absolute, out _))
            throw new InvalidOperationException($"{Section}:PublicBaseUrl must be an absolute URL.");
    }
}
