using System.Collections;
using System.Globalization;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Elements;
using Ludo.Engine.Routines;
using Ludo.Engine.Logging;
using Ludo.Engine.Views;
using Ludo.Client.Common.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.Results;

/// <summary>
/// The result screen: one card per seat in rank order, the local player's rank and prize, and the
/// match's settlement with the backend, started once per screen and sent again until the backend
/// answers it. In a public room the results wait behind the loader for the first attempt's outcome,
/// then a status line follows the rest; a private room shows them at once, and an offline match
/// settles nothing.
/// </summary>
public sealed class WonUIController : Element, Match.Controller.IMatchResultScreen
{
    public const string NotConfirmedLine = "Result not confirmed by the server";

    public List<WonPlayerCard> wonPlayerCards = new();
    public required View rankText;
    public required View prizeAmountText;
    public required View loader;

    /// <summary>The tournament's number of seats as text ("2" for two seats); set by the room info controller.</summary>
    public string match_type = "";
    public string match_name = "";
    public string betamount = "";

    private bool _apiCalled;

    /// <summary>The local player's prize without the currency sign.</summary>
    public string winamount = "";

    /// <summary>The local player's 1-based rank in decimal.</summary>
    public string rank = "";

    /// <summary>The small status line shown when the results are shown before the backend's confirmation or without it.</summary>
    public required View notConfirmedText;

    /// <summary>Price texts per rank position; set by the room info controller (none: every prize empty).</summary>
    public IPrizeTable? prizeTable;

    private bool _resultsHeld;
    private bool _statusShown;

    /// <summary>The player asked to leave for the menu; the match wires it.</summary>
    public event Action? HomeClicked;

    /// <summary>The screen's first child: the cards and lines shown once the settlement is done.</summary>
    public View ResultsContent => View.GetChild(0);

    private static bool IsOfflineMatch => TempGameManager.instance?.selectedGameMode == SelectedGameMode.Offline;

    /// <summary>Shows the screen with a card per seat, <paramref name="orderedWonPlayerControllers"/> in rank order.</summary>
    public void ShowWonUI(IReadOnlyList<IResultSeat> orderedWonPlayerControllers)
    {
        View.SetActive(true);
        notConfirmedText.SetActive(false);
        foreach (var card in wonPlayerCards) card.View.SetActive(false);
        for (var i = 0; i < orderedWonPlayerControllers.Count && i < wonPlayerCards.Count; i++)
        {
            wonPlayerCards[i].prizeTable = prizeTable;
            wonPlayerCards[i].SetPlayerInfo(i, orderedWonPlayerControllers[i]);
        }

        // Nothing is settled offline, and a private room settles in the background.
        if (GameManager.Instance.PrivateRoomSelected || IsOfflineMatch)
        {
            ShowResults();
        }
        else
        {
            _resultsHeld = true;
            ResultsContent.SetActive(false);
            loader.SetActive(true);
        }
    }

    /// <summary>Fills the local player's lines and settles: <paramref name="myRank"/> is 0-based, −1 when not ranked.</summary>
    public void SetMyWonInfo(int myRank, string prize)
    {
        ClientText.Set(rankText, Key("result.your_rank", myRank + 1));
        ClientText.Set(prizeAmountText, Key("result.you_got", prize));
        rank = (myRank + 1).ToString(CultureInfo.InvariantCulture);
        winamount = Money.WithoutSign(prize);
        CustomLogger.ShowLog(winamount, this);
        CustomLogger.ShowLog("rank: " + myRank.ToString(CultureInfo.InvariantCulture), this);
        StartRoutine(winamount == "0" ? lose() : win());
    }

    /// <summary>Asks the backend to credit the prize.</summary>
    public IEnumerator win()
    {
        if (_apiCalled || SkipsSettlement()) yield break;
        var playerId = Host.Preferences.GetString(PreferenceKeys.PlayerId);
        CustomLogger.ShowErrorLog("WON!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!", this);
        CustomLogger.ShowErrorLog("player_id    " + playerId, this);
        CustomLogger.ShowErrorLog("loaded_amount     " + winamount, this);
        CustomLogger.ShowErrorLog("match_type         " + match_type, this);
        CustomLogger.ShowErrorLog("match_Name    " + match_name, this);
        _apiCalled = true;

        var twoSeats = match_type == "2";
        yield return Settle(new PendingSettlement(BackendPaths.WalletLoadAmount,
        [
            new("player_id", playerId),
            new("loaded_amount", winamount),
            new("after_match", "yes"),
            new("use_of", "winning"),
            new("game_status", "win"),
            new(twoSeats ? "two_win" : "four_win", "1"),
            new("notes", twoSeats ? "win in " + match_name : "win in " + match_name + ". Got Rank " + rank),
            new("wallet_type", betamount == "0" ? "play_balance" : "winning_balance"),
        ]), "game_status win");
    }

    /// <summary>Reports the loss to the backend.</summary>
    public IEnumerator lose()
    {
        if (_apiCalled || SkipsSettlement()) yield break;
        CustomLogger.ShowErrorLog("LOST!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!", this);
        _apiCalled = true;

        yield return Settle(new PendingSettlement(BackendPaths.WalletLoadAmount,
        [
            new("player_id", Host.Preferences.GetString(PreferenceKeys.PlayerId)),
            new("after_match", "yes"),
            new("game_status", "lose"),
            new("lose", "1"),
        ]), "game_status lose");
    }

    /// <summary>Raises <see cref="HomeClicked"/>; the Home button calls it.</summary>
    public void GoHome() => HomeClicked?.Invoke();

    private bool SkipsSettlement()
    {
        if (!IsOfflineMatch) return false;
        CustomLogger.ShowLog("Offline match: nothing to settle", this);
        return true;
    }

    /// <summary>
    /// Hands the settlement to the host's sender, which sends it until the backend answers; ends at the first
    /// attempt's outcome, so the player is never left behind the loader, and the status line follows the rest.
    /// </summary>
    private IEnumerator Settle(PendingSettlement settlement, string confirmedLine)
    {
        var first = true;
        SettlementSender.For(Host).Send(settlement, answer =>
        {
            if (IsDestroyed) return;
            Conclude(answer, confirmedLine, first);
            first = false;
        });
        yield return new WaitWhile(() => first);
    }

    private void Conclude(SettlementAnswer answer, string confirmedLine, bool first)
    {
        var response = answer.Response;
        if (response.Failed) CustomLogger.ShowErrorLog(response.Error, this);
        else CustomLogger.ShowLog(response.Body, this);
        switch (answer.State)
        {
            case SettlementState.Confirmed:
                CustomLogger.ShowLog(confirmedLine, this);
                if (first) ShowResults();
                else ShowStatus(Key("result.confirmed"));
                break;
            case SettlementState.Refused:
                CustomLogger.ShowErrorLog(NotConfirmedLine, this);
                if (first) ShowResults(confirmed: false);
                else ShowStatus(Key("result.not_confirmed"));
                break;
            default:
                if (first)
                {
                    ShowResults(confirmed: false);
                    ShowStatus(Key("result.being_confirmed"));
                }
                break;
        }
    }

    /// <summary>The status line under the results, for a player who waited for the settlement.</summary>
    private void ShowStatus(TextKey line)
    {
        if (!_statusShown) return;
        ClientText.Set(notConfirmedText, line);
    }

    private void ShowResults(bool confirmed = true)
    {
        // Only a player who waited behind the loader is told; a private room already shows its results.
        if (!confirmed && _resultsHeld)
        {
            _statusShown = true;
            ClientText.Set(notConfirmedText, Key("result.not_confirmed"));
            notConfirmedText.SetActive(true);
        }
        _resultsHeld = false;
        ResultsContent.SetActive(true);
        loader.SetActive(false);
    }
}
