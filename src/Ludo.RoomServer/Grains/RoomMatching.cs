using Ludo.RoomProtocol;

namespace Ludo.RoomServer.Grains;

/// <summary>The one rule of a random join, shared by the lobby (to pick candidates) and the room (to check again).</summary>
internal static class RoomMatching
{
    /// <summary>Every filter pair must be among the room's lobby-visible properties with the same type and value.</summary>
    public static bool Matches(IReadOnlyDictionary<string, WireValue> lobbyProperties, int roomMaxPlayers, RandomMatch match)
    {
        if (match.MaxPlayers != 0 && match.MaxPlayers != roomMaxPlayers) return false;
        if (match.Filter is null) return true;
        foreach (var (key, expected) in match.Filter)
        {
            if (!lobbyProperties.TryGetValue(key, out var actual) || actual != expected) return false;
        }
        return true;
    }
}
