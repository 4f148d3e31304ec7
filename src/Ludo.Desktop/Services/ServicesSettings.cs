using Microsoft.Extensions.Configuration;

namespace Ludo.Desktop.Services;

/// <summary>
/// Where the game's services come from, bound from the "Services" section: started inside the app on 127.0.0.1
/// (<see cref="Embedded"/>, the default) or reached at the configured URLs.
/// </summary>
internal sealed class ServicesSettings
{
    public const string Section = "Services";

    public bool Embedded { get; set; } = true;

    public int BackendPort { get; set; } = 5080;
    public int RoomsPort { get; set; } = 5060;
    public int PaymentGatewayPort { get; set; } = 5090;
    public int IdentityPort { get; set; } = 5070;

    /// <summary>Used when not embedded.</summary>
    public string BackendUrl { get; set; } = "http://127.0.0.1:5080";
    public string RoomsUrl { get; set; } = "http://127.0.0.1:5060";
    public string PaymentGatewayUrl { get; set; } = "http://127.0.0.1:5090";
    public string IdentityUrl { get; set; } = "http://127.0.0.1:5070";

    /// <summary>The game's client id at the identity service: the audience of its id tokens, which the backend checks.</summary>
    public string IdentityClientId { get; set; } = "ludo-desktop";

    /// <summary>Demo tournaments and banners in a new embedded backend.</summary>
    public bool SeedDemoData { get; set; } = true;

    // Secrets of the embedded services: from the environment when set, else generated once into the data folder.
    public string BackendTokenSigningKey { get; set; } = "";
    public string BackendAdminKey { get; set; } = "";
    public string PaymentGatewayKeyId { get; set; } = "";
    public string PaymentGatewayKeySecret { get; set; } = "";
    public string RoomResultKey { get; set; } = "";

    public static ServicesSettings From(IConfiguration configuration) =>
        configuration.GetSection(Section).Get<ServicesSettings>() ?? new ServicesSettings();

    /// <summary>The remote addresses, checked.</summary>
    public ServiceAddresses RemoteAddresses() => new(
        Absolute(BackendUrl, nameof(BackendUrl)),
        Absolute(RoomsUrl, nameof(RoomsUrl)),
        Absolute(PaymentGatewayUrl, nameof(PaymentGatewayUrl)),
        Absolute(IdentityUrl, nameof(IdentityUrl))) { IdentityClientId = IdentityClientId };

    internal void ValidatePorts()
    {
        foreach (var (name, port) in new[] { (nameof(BackendPort), BackendPort), (nameof(RoomsPort), RoomsPort),
                     (nameof(PaymentGatewayPort), PaymentGatewayPort), (nameof(IdentityPort), IdentityPort) })
        {
            if (port is < 0 or > 65535) throw new ArgumentException($"{Section}:{name} must be 0 to 65535, not {port}.");
        }
    }

    private static Uri Absolute(string url, string name) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new ArgumentException($"{Section}:{name} must be an absolute http(s) URL, not '{url}'.");
}
