using System.Collections;
using Ludo.Client.Account;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Common.Localization;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Rooms.Online;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Tournaments;

/// <summary>
/// What the tournament screen does on its own: signs the player in when needed, reads the wallet, connects to the room
/// service (the cards hand over to its matchmaking) and loads the list; the way back to the menu; leaving a room
/// still filling.
/// </summary>
public sealed class TournamentScreenFlow : Element
{
    public required RoomServiceBootstrap Bootstrap { get; init; }
    public required RoomSetupManager Matchmaking { get; init; }
    public required tournamentlist List { get; init; }
    public required View Wallet { get; init; }
    public required Action<TextKey> Toast { get; init; }

    /// <summary>A line that arrives as its English text (translated when the table has it).</summary>
    public required Action<string> ToastText { get; init; }

    protected override void Start()
    {
        Subscribe<Action<string>>(h => Matchmaking.MatchmakingAbandoned += h, h => Matchmaking.MatchmakingAbandoned -= h, OnAbandoned);
        Subscribe<Action<string>>(h => Bootstrap.ConnectionFailed += h, h => Bootstrap.ConnectionFailed -= h, failure => Toast(Key("tournament.offline")));
        StartRoutine(Open());
    }

    private IEnumerator Open()
    {
        string? failure = null;
        yield return GuestSignIn.Run(this, result => failure = result);
        if (failure is not null) CustomLogger.ShowLog(failure, this);
        yield return PlayerFigures.Load(this);
        ShowWallet();
        // The cards need the room service at their start; a connection that fails is told, the list still loads.
        if (!Bootstrap.IsReady) Bootstrap.ConnectToRoomServer();
        List.tournament_get();
        while (true)
        {
            yield return new WaitForSeconds(15);
            yield return PlayerFigures.Load(this);
            ShowWallet();
        }
    }

    private void ShowWallet() => ClientText.Set(Wallet, Key("tournament.wallet", Money.Number(MenuFigures.wallet_balance), Money.Number(MenuFigures.bonus_wallet_balance)));

    public void GoBack()
    {
        Matchmaking.StopMatchmaking();
        Host.Screens.Load(Account.Menu.MenuScreen.ScreenName);
    }

    /// <summary>The player leaves a room that is still filling: his seat goes, and a card may take him in again.</summary>
    public void LeaveRoom()
    {
        Matchmaking.StopMatchmaking();
        Matchmaking.waitingForPlayersPanel?.SetActive(false);
        MenuFigures.waitingpanel = true;
    }

    private void OnAbandoned(string message)
    {
        Matchmaking.waitingForPlayersPanel?.SetActive(false);
        ToastText(message);
        StartRoutine(PlayerFigures.Load(this, ShowWallet));
    }
}
