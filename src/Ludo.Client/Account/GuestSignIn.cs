using System.Collections;
using System.Globalization;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Rooms.Offline;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;

namespace Ludo.Client.Account;

/// <summary>
/// Signs this device in to the backend as a guest player when nobody has signed in with a verified account, so the
/// online modes have a player id and a token. The guest is made from the device's offline id, so it stays the same
/// player from one start to the next.
/// </summary>
public static class GuestSignIn
{
    public const string GuestNameKey = "guest_name";
    public const string GuestEmailDomain = "guests.ludo.local";
    public const string DeviceType = "desktop";

    /// <summary>Whether a verified account is signed in (its token is kept as it is).</summary>
    public static bool HasVerifiedAccount(Element owner) =>
        owner.Host.Preferences.GetString(PreferenceKeys.Login) == PreferenceKeys.Yes && owner.Host.Preferences.GetString(PreferenceKeys.Token).Length > 0;

    /// <summary>Signs in (or keeps the verified account); <paramref name="done"/> gets null on success, else the text for the player.</summary>
    public static IEnumerator Run(Element owner, Action<string?> done)
    {
        var preferences = owner.Host.Preferences;
        var session = GameManager.Instance;
        if (HasVerifiedAccount(owner))
        {
            session.MyPlayerId = preferences.GetString(PreferenceKeys.PlayerId);
            session.ChatAuthToken = preferences.GetString(PreferenceKeys.Token);
            // The room service knows the player by name: a start that skipped the sign-in screen asks the backend for it.
            if (string.IsNullOrEmpty(session.MyName))
            {
                var details = BackendRequest.Post(BackendPaths.PlayerDetails).Field("player_id", session.MyPlayerId);
                yield return details.Send(owner);
                if (details.Response.Json?["players"] is System.Text.Json.Nodes.JsonObject player && player.Text("first_name") is { Length: > 0 } known)
                    session.MyName = known;
            }
            done(null);
            yield break;
        }

        var random = owner.Host.GetService<Random>();
        var deviceId = LocalIdentity.DeviceId(preferences, random);
        var name = GuestName(preferences, session, random);
        var email = deviceId + "@" + GuestEmailDomain;
        var request = BackendRequest.Post(BackendPaths.Login)
            .Field("email", email)
            .Field("first_name", name)
            .Field("device_type", DeviceType);
        // A backend that checks sign-ins wants the identity service's word for the guest's address too.
        if (owner.Host.FindService<IIdentityService>() is { } identity)
        {
            var account = identity.SignInAccountAsync(email, name);
            yield return new Engine.Routines.WaitForTask(account);
            if (account.Result is { IsDone: true, Value: { } idToken }) request.Field("id_token", idToken);
            else CustomLogger.ShowErrorLog("Guest account sign-in at the identity service failed: " + account.Result.Error, owner);
        }
        yield return request.Send(owner);
        var response = request.Response;
        var playerId = response.Text("player_id") ?? "";
        var token = response.Text("token") ?? "";
        if (response.Failed || playerId.Length == 0 || token.Length == 0)
        {
            CustomLogger.ShowErrorLog("Guest sign-in failed: " + (response.Failed ? response.Error : "no player in the answer"), owner);
            done("Could not sign in to the game server. Check your connection and try again.");
            yield break;
        }
        preferences.SetString(PreferenceKeys.PlayerId, playerId);
        preferences.SetString(PreferenceKeys.Token, token);
        preferences.Save();
        session.MyPlayerId = playerId;
        session.MyName = response.Text("first_name") is { Length: > 0 } first ? first : name;
        session.ChatAuthToken = token;
        CustomLogger.ShowLog("Signed in as guest player " + playerId, owner);
        done(null);
    }

    /// <summary>The configured player name, else the one made for this device ("Player 1234"), kept across starts.</summary>
    private static string GuestName(Engine.Preferences.IPreferences preferences, GameManager session, Random random)
    {
        if (session.Settings.Player.Name is { Length: > 0 } configured) return configured;
        var stored = preferences.GetString(GuestNameKey);
        if (stored.Length > 0) return stored;
        var made = "Player " + random.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);
        preferences.SetString(GuestNameKey, made);
        return made;
    }
}
