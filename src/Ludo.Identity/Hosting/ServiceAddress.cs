using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Ludo.Identity.Hosting;

/// <summary>
/// The service's base URL: the configured public one, else the address Kestrel bound
/// (known only once listening, which is why it is read lazily — port 0 picks it then).
/// </summary>
internal sealed class ServiceAddress(IServer server, IdentityOptions options)
{
    private string? _baseUrl;

    public string BaseUrl => _baseUrl ??= Resolve();

    private string Resolve()
    {
        if (options.PublicBaseUrl.Length > 0) return options.PublicBaseUrl.TrimEnd('/');
        var bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The identity service is not listening yet.");
        return bound.TrimEnd('/');
    }
}
