using Ludo.Client.Account;
using Ludo.Client.Common.Backend;
using Ludo.Client.Rooms.Chat;
using Ludo.Client.Rooms.Online;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Logging;

namespace Ludo.Client;

/// <summary>Makes the game's connections to its services. The host supplies it, so the game itself opens no socket.</summary>
public interface INetworkTransports
{
    /// <param name="clock">The clock the server's time is estimated against; read off the main thread, so a running clock.</param>
    IRoomConnection CreateRoomConnection(IClock clock, ILogger log);

    /// <summary>A new client for each chat connection.</summary>
    IChatConnection CreateChatConnection(ILogger log);

    /// <param name="preferences">Where the signed-in player's token is read for each request.</param>
    IBackendTransport CreateBackend(IPreferences preferences);

    /// <param name="baseUrl">The identity service's address (setting "Identity:BaseUrl").</param>
    IIdentityService CreateIdentity(string baseUrl);
}
