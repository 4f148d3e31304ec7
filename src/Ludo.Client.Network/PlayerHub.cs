using Ludo.RoomProtocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Client.Network;

/// <summary>How the game reaches a hub of the room server as a signed-in player: WebSockets only, the backend token as the
/// bearer and the claimed player id beside it (the server checks the one against the other).</summary>
internal static class PlayerHub
{
    /// <summary>The hub at <paramref name="route"/>, whether <paramref name="serverUrl"/> is the server's base address or the hub's own.</summary>
    public static Uri Address(string serverUrl, string route)
    {
        var address = new Uri(serverUrl, UriKind.Absolute);
        if (address.AbsolutePath.TrimEnd('/').EndsWith(route, StringComparison.Ordinal)) return address;
        var root = address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
        return new Uri(root, route.TrimStart('/'));
    }

    public static IHubConnectionBuilder Connection(Uri address, string userId, string token) =>
        new HubConnectionBuilder().WithUrl(address, HttpTransportType.WebSockets, options =>
        {
            options.SkipNegotiation = true;
            options.AccessTokenProvider = () => Task.FromResult<string?>(token);
            options.Headers[HubRoutes.PlayerIdHeader] = userId;
        }).AddJsonProtocol(json => WireJson.AddTo(json.PayloadSerializerOptions));
}
