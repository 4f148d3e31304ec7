using Ludo.Client.Common;
using Ludo.Engine.Preferences;

namespace Ludo.Client.Rooms.Offline;

/// <summary>
/// A player for offline matches on a device nobody has signed in on yet. The match finds seats by user id,
/// so the local seat needs one: it is made once, kept in the preferences and reused on every start.
/// Signing in later replaces both id and name in the session; the stored offline id stays for the next
/// signed-out start.
/// </summary>
public static class LocalIdentity
{
    public const string OfflinePlayerIdKey = "offline_player_id";
    public const string IdPrefix = "local-";
    public const string DefaultName = "You";

    /// <summary>Fills an empty <see cref="GameManager.MyPlayerId"/> with the device's offline id and an empty name with "You".</summary>
    /// <param name="random">Draws a new id; the host's source, so that devices differ.</param>
    public static void EnsureOfflinePlayer(GameManager session, IPreferences preferences, Random random)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(preferences);
        if (string.IsNullOrEmpty(session.MyPlayerId)) session.MyPlayerId = DeviceId(preferences, random);
        if (string.IsNullOrWhiteSpace(session.MyName)) session.MyName = DefaultName;
    }

    /// <summary>This device's offline id, made and stored on first use.</summary>
    public static string DeviceId(IPreferences preferences, Random random)
    {
        var id = preferences.GetString(OfflinePlayerIdKey);
        if (id.Length > 0) return id;
        ArgumentNullException.ThrowIfNull(random);
        id = NewId(random);
        preferences.SetString(OfflinePlayerIdKey, id);
        preferences.Save();
        return id;
    }

    private static string NewId(Random random)
    {
        var bytes = new byte[4];
        random.NextBytes(bytes);
        return IdPrefix + Convert.ToHexStringLower(bytes);
    }
}
