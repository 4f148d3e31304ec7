using Ludo.Client.Common.Backend;
using Ludo.Client.Network.Backend;
using Ludo.Client.Account;
using Ludo.Client.Network.Chat;
using Ludo.Client.Network.Identity;
using Ludo.Client.Network.Rooms;
using Ludo.Client.Rooms.Chat;
using Ludo.Client.Rooms.Online;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Network;

/// <summary>The game's connections over the network: SignalR hubs of the room server, HTTP to the backend.
/// Every backend made here shares one <see cref="HttpClient"/>.</summary>
public sealed class NetworkTransports : INetworkTransports
{
    private readonly Lazy<HttpClient> _http = new(BackendClient.CreateHttpClient);
    private readonly Lazy<HttpClient> _identityHttp = new(IdentityClient.CreateHttpClient);

    public IRoomConnection CreateRoomConnection(IClock clock, ILogger log) => new NetworkRoomService(clock, log);

    public IChatConnection CreateChatConnection(ILogger log) => new NetworkChatService(log);

    public IBackendTransport CreateBackend(IPreferences preferences) => new BackendClient(_http.Value, preferences);

    public IIdentityService CreateIdentity(string baseUrl) => new IdentityClient(_identityHttp.Value, baseUrl);
}
