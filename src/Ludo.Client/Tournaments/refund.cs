using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Common.Localization;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Engine.Components;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Tournaments;

#pragma warning disable CS8981 // the game's own lower-case name for the refund
/// <summary>
/// Gives a registered player the entry fee back when the tournament's room was not filled in time (the room flow calls
/// <see cref="issue_refund"/>), and tells the player. One refund is filed per call; a refused one shows nothing.
/// </summary>
public sealed class refund : Element, IEntryRefund
#pragma warning restore CS8981
{
    public string tournament_id = "";
    public string tounament_name = "";
    public string playmoney = "";
    public string bonusmoney = "";

    /// <summary>The message panel of money operations.</summary>
    public required MessagePanel transaction_message { get; init; }

    /// <summary>The screen element the refund closes (the box shown while entering the room).</summary>
    public View? OwnScreen { get; init; }

    /// <summary>Refunds answered "refunded" by the backend.</summary>
    public int Issued { get; private set; }

    public void issue_refund() => StartRoutine(Refund());

    private IEnumerator Refund()
    {
        if (bonusmoney == "null") bonusmoney = "0";
        var request = BackendRequest.Post(BackendPaths.TournamentRegistration)
            .Field("tournament_id", tournament_id)
            .Field("player_id", Host.Preferences.GetString(PreferenceKeys.PlayerId))
            .Field("bonus_amount", bonusmoney)
            .Field("play_amount", playmoney)
            .Field("use_of", "play_money")
            .Field("notes", "refunded for " + tounament_name + " registration")
            .Field("refund", "1");
        yield return request.Send(this);
        var answer = request.Response;
        if (answer.Failed)
        {
            CustomLogger.ShowLog(answer.Error, this);
            yield break;
        }
        CustomLogger.ShowLog(answer.Body, this);
        if (!answer.IsStatus("refunded")) yield break;
        Issued++;
        MenuFigures.waitingpanel = true;
        transaction_message.Show(Tone.Error, ClientText.English(Key("refund.title")), ClientText.English(Key("refund.issued")));
        ClientText.Set(transaction_message.Title, Key("refund.title"));
        ClientText.Set(transaction_message.Message, Key("refund.issued"));
        OwnScreen?.SetActive(false);
        WalletRefresh.For(Host).Refresh();
    }
}
