using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Ludo.PaymentGateway;

/// <summary>
/// Where payers reach this service. Read on use, because with port 0 the real address
/// exists only once the server has started.
/// </summary>
public sealed class PublicAddress(PaymentGatewayOptions options, IServer server)
{
    public string BaseUrl
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(options.PublicBaseUrl)) return options.PublicBaseUrl.TrimEnd('/');
            var bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The server has no bound address yet.");
            return bound.TrimEnd('/');
        }
    }

    public string CheckoutUrl(string linkId) => $"{BaseUrl}/pay/{Uri.EscapeDataString(linkId)}";
}
