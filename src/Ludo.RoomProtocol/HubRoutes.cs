namespace Ludo.RoomProtocol;

/// <summary>Where the hubs listen and how a connection names its player.</summary>
public static class HubRoutes
{
    public const string Rooms = "/hubs/rooms";
    public const string Chat = "/hubs/chat";

    /// <summary>Header with the player id that the bearer token belongs to (ASCII).</summary>
    public const string PlayerIdHeader = "X-Player-Id";

    /// <summary>GET: the match log of a room (JSON lines) for a player seated in its match, with the same bearer token and
    /// player id header as the hubs. 404 for anyone else, and once the room's last match is no longer kept.</summary>
    public static string MatchLog(string room) => "/rooms/" + Uri.EscapeDataString(room) + "/match-log";

    public const string MatchLogPattern = "/rooms/{room}/match-log";

    /// <summary>Query parameter with the nickname (URL-encoded UTF-8); optional.</summary>
    public const string NickNameQuery = "nickname";
}
