namespace Ludo.Desktop.Services;

/// <summary>The final addresses of the services the client talks to.</summary>
internal sealed record ServiceAddresses(Uri Backend, Uri Rooms, Uri PaymentGateway, Uri Identity)
{
    /// <summary>The client id the game signs in with at the identity service.</summary>
    public string IdentityClientId { get; init; } = "";

    /// <summary>The settings the client reads, with these addresses ("Backend:BaseUrl", "Rooms:ServerUrl", …). The gateway's
    /// key pair is not among them: only the backend talks to the gateway with it, so the game never holds it.</summary>
    public IEnumerable<KeyValuePair<string, string?>> ClientSettings()
    {
        yield return new("Backend:BaseUrl", WithoutSlash(Backend));
        yield return new("Rooms:ServerUrl", WithoutSlash(Rooms));
        yield return new("PaymentGateway:BaseUrl", WithoutSlash(PaymentGateway));
        yield return new("Identity:BaseUrl", WithoutSlash(Identity));
        if (IdentityClientId.Length > 0) yield return new("Identity:WebClientId", IdentityClientId);
    }

    // The client joins paths onto these with a slash of its own.
    private static string WithoutSlash(Uri uri) => uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
}
