namespace Ludo.Desktop.Services;

/// <summary>The key pair the client presents to the payment gateway.</summary>
internal sealed record GatewayKey(string KeyId, string KeySecret)
{
    public override string ToString() => $"GatewayKey({KeyId})";
}

/// <summary>The final addresses of the services the client talks to.</summary>
internal sealed record ServiceAddresses(Uri Backend, Uri Rooms, Uri PaymentGateway, Uri Identity)
{
    /// <summary>Set when the embedded gateway's key pair is known; remote runs keep the configured one.</summary>
    public GatewayKey? GatewayKey { get; init; }

    /// <summary>The client id the game signs in with at the identity service.</summary>
    public string IdentityClientId { get; init; } = "";

    /// <summary>The settings the client reads, with these addresses ("Backend:BaseUrl", "Rooms:ServerUrl", …).</summary>
    public IEnumerable<KeyValuePair<string, string?>> ClientSettings()
    {
        yield return new("Backend:BaseUrl", WithoutSlash(Backend));
        yield return new("Rooms:ServerUrl", WithoutSlash(Rooms));
        yield return new("PaymentGateway:BaseUrl", WithoutSlash(PaymentGateway));
        yield return new("Identity:BaseUrl", WithoutSlash(Identity));
        if (IdentityClientId.Length > 0) yield return new("Identity:WebClientId", IdentityClientId);
        if (GatewayKey is { } key)
        {
            yield return new("PaymentGateway:KeyId", key.KeyId);
            yield return new("PaymentGateway:KeySecret", key.KeySecret);
        }
    }

    // The client joins paths onto these with a slash of its own.
    private static string WithoutSlash(Uri uri) => uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
}
