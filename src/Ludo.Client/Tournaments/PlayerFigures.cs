using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;

namespace Ludo.Client.Tournaments;

/// <summary>
/// Reads the player details for the figures the cards pay from (the main wallet less what withdrawals hold, the bonus
/// wallet) and the bot setting, for a tournament screen opened before the menu has read them.
/// </summary>
public static class PlayerFigures
{
    public static IEnumerator Load(Element owner, Action? done = null)
    {
        var request = BackendRequest.Post(BackendPaths.PlayerDetails).Field("player_id", owner.Host.Preferences.GetString(PreferenceKeys.PlayerId));
        yield return request.Send(owner);
        var answer = request.Response;
        if (answer.Failed || answer.Json is not { } json)
        {
            CustomLogger.ShowLog("Player details: " + (answer.Failed ? answer.Error : "no answer"), owner);
            yield break;
        }
        var wallet = json["wallet"] as JsonObject;
        MenuFigures.wallet_balance = Number(wallet.Text("current_amount")) - Number(wallet.Text("amount_in_hold"));
        MenuFigures.bonus_wallet_balance = Number((json["bonus_wallet"] as JsonObject).Text("current_amount"));
        GameManager.Instance.IsBotAvailable = (json["bot"] as JsonObject).Text("boat_status") != "0";
        done?.Invoke();
    }

    private static float Number(string? text) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
