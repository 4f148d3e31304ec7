using System.Collections;
using System.Globalization;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Common.Localization;
using Ludo.Client.Rooms.Results;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Views;

namespace Ludo.Client.Tournaments;

/// <summary>
/// The game screen's prize table: for a match that is not a private room it loads the tournament that brought the
/// player here, shows one prize per finishing place and the total, and hands the tournament's seats, name and fee to
/// the result screen, which settles with the prize of the player's place.
/// </summary>
public sealed class CurrentRoomInfoController : Element, IPrizeTable
{
    /// <summary>Prize per finishing place, place 1 first: "₹ " and the amount.</summary>
    public required List<View> priceText { get; init; }

    public required List<View> priceTextParents { get; init; }
    public required List<View> winningTextParents { get; init; }

    /// <summary>The total prize.</summary>
    public required View prize { get; init; }

    /// <summary>The box holding the table, shown once a tournament's table is in.</summary>
    public View? Box { get; init; }

    public WonUIController? wonui { get; set; }

    public string match_type = "";
    public string match_name = "";
    public string betamount = "";

    public string PriceText(int position) => position >= 0 && position < priceText.Count ? priceText[position].Text?.Value ?? "" : "";

    protected override void Start()
    {
        Host.AddService<IPrizeTable>(this);
        wonui ??= View.GetElementInChildren<WonUIController>();
        if (wonui is not null) wonui.prizeTable = this;
        Box?.SetActive(false);
        var offline = TempGameManager.instance?.selectedGameMode == SelectedGameMode.Offline;
        if (!GameManager.Instance.PrivateRoomSelected && !offline) StartRoutine(RoomInfo());
        for (var k = 0; k < priceTextParents.Count; k++)
        {
            priceTextParents[k].SetActive(false);
            ClientText.SetPlain(priceText[k], "");
            winningTextParents[k].SetActive(false);
        }
    }

    private IEnumerator RoomInfo()
    {
        var id = GameManager.Instance.tournamentID.ToString(CultureInfo.InvariantCulture);
        CustomLogger.ShowLog(id, this);
        var request = BackendRequest.Post(BackendPaths.TournamentUpdate).Field("id", id);
        yield return request.Send(this);
        var answer = request.Response;
        if (answer.Failed)
        {
            CustomLogger.ShowLog("error", this);
            yield break;
        }
        CustomLogger.ShowLog(answer.Body, this);
        var data = answer.Data;
        var seatsText = data.Text("no_players") ?? "";
        var seats = int.TryParse(seatsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        // A tournament with no table (a quick match has none) leaves the rows hidden.
        if (seats <= 0) yield break;
        for (var k = 0; k < seats && k < priceTextParents.Count; k++)
        {
            priceTextParents[k].SetActive(true);
            winningTextParents[k].SetActive(true);
        }
        Box?.SetActive(true);
        if (seats == 2)
        {
            var two = data.Text("two_player_winning") ?? "";
            ClientText.SetPlain(priceText[0], Money.Show(two));
            ClientText.SetPlain(priceText[1], Money.Show("0"));
            ClientText.SetPlain(prize, Money.Show(two));
        }
        else
        {
            var p1 = data.Text("four_player_winning_1") ?? "";
            var p2 = Place(data.Text("four_player_winning_2"));
            var p3 = Place(data.Text("four_player_winning_3"));
            ClientText.SetPlain(priceText[0], Money.Show(p1));
            ClientText.SetPlain(priceText[1], Money.Show(p2));
            ClientText.SetPlain(priceText[2], Money.Show(p3));
            ClientText.SetPlain(priceText[3], Money.Show("0"));
            ClientText.SetPlain(prize, Money.Show(Float(p1) + Float(p2) + Float(p3)));
        }
        match_type = seatsText;
        betamount = data.Text("bet_amount") ?? "";
        match_name = data.Text("tournament_name") ?? "";
        if (wonui is null) yield break;
        wonui.match_type = match_type;
        wonui.betamount = betamount;
        wonui.match_name = match_name;
    }

    private static string Place(string? text) => string.IsNullOrEmpty(text) || text == "null" ? "0" : text;

    private static float Float(string text) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
