namespace Ludo.RoomProtocol;

/// <summary>Where the hubs listen and how a connection names its player.</summary>
public static class HubRoutes
{
    public const string Rooms = "/hubs/rooms";
    public const string Chat = "/hubs/chat";

    /// <summary>Header with the player id that the bearer token belongs to (ASCII).</summary>
    public const string PlayerIdHeader = "X-Player-Id";

    /// <summary>Query parameter with the nickname (URL-encoded UTF-8); optional.</summary>
    public const string NickNameQuery = "nickname";
}
