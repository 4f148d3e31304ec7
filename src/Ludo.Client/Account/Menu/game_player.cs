using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Common.Localization;
using Ludo.Client.Rooms;
using Ludo.Client.Rooms.Online;
using Ludo.Client.Wallet;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Account.Menu;

/// <summary>
/// The menu's controller: at its start it loads the player's figures through the refresh chain (withdrawal list, wallet
/// history, player details) into the menu's views and the session state, and brings the client online after every
/// details load. It also hosts log-out, exit, links, the settings, the referral code and the banner strip.
/// </summary>
public sealed partial class game_player : Element
{
    /// <summary>The deposit balance available for bets: deposit − held.</summary>
    public static float wallet_balance;

    public static float bonus_wallet_balance;

    /// <summary>Set when the menu starts; the tournament screens use and clear it.</summary>
    public static bool waitingpanel;

    public required MenuViews Views { get; init; }

    /// <summary>Brings the client online; none on a host without a room service.</summary>
    public RoomServiceBootstrap? Bootstrap { get; init; }

    /// <summary>Whether the menu's own matchmaking is using the room the client is in (then the details leave it alone).</summary>
    public Func<bool> RoomInUse { get; init; } = () => false;

    /// <summary>Where log-out goes: the sign-in screen.</summary>
    public const string SignInScreen = "login";

    /// <summary>Where log-out goes while no sign-in screen is registered: the offline pages.</summary>
    public const string OfflineScreen = Rooms.StartScreen.OfflineScreen.ScreenName;

    public int holdamount;

    private int _detailsFailures;
    private int _signInFailures;

    /// <summary>Figures of the last details applied; null until one was.</summary>
    public PlayerDetails? Details { get; private set; }

    /// <summary>How many details answers were applied: each calls the room-service connection.</summary>
    public int DetailsLoads { get; private set; }

    public bool IsReconnecting => Views.ReconnectLine.Active;

    private Engine.Preferences.IPreferences Preferences => Host.Preferences;

    protected override void Start()
    {
        // The game screen may have muted everything.
        if (Host.FindService<IAudioPlayer>() is { } audio) audio.MasterVolume = 1;
        waitingpanel = true;
        ClientText.SetPlain(Views.playeremail, Preferences.GetString(PreferenceKeys.Email));
        ClientText.SetPlain(Views.profile_email, Preferences.GetString(PreferenceKeys.Email));
        if (Preferences.GetString(PreferenceKeys.FirstTime) != PreferenceKeys.Yes)
        {
            // The defaults fill what is not stored yet: a language chosen before the first start (the desktop's
            // --lang) is kept.
            if (!Preferences.HasKey(PreferenceKeys.Vibrate)) Preferences.SetString(PreferenceKeys.Vibrate, PreferenceKeys.On);
            if (!Preferences.HasKey(PreferenceKeys.Lang)) Preferences.SetString(PreferenceKeys.Lang, PreferenceKeys.English);
            Preferences.SetString(PreferenceKeys.FirstTime, PreferenceKeys.Yes);
            Preferences.Save();
        }
        if (Host.FindService<IDeviceServices>() is { } device)
            Subscribe<Action<bool>>(h => device.BackgroundChanged += h, h => device.BackgroundChanged -= h, OnApplicationPause);
        if (Host.FindService<IBackendTransport>() is null or UnreachableBackend)
        {
            // A host without a backend plays on this device only: there is nothing to load or to retry.
            CustomLogger.ShowLog("No backend on this host: the menu shows no player figures", this);
            return;
        }
        Views.details_loader.SetActive(true);
        StartRoutine(SignedInThen(() =>
        {
            StartRoutine(MenuPhoto.Fetch(this, Views));
            StartRoutine(load_banner());
            refresh_player_details();
        }));
    }

    protected override void Update() => ShowSettingIndicators();

    /// <summary>Starts the refresh chain again from the withdrawal list.</summary>
    public void refresh_player_details() => StartRoutine(withdrawlist());

    /// <summary>
    /// A device that has no account yet signs in as a guest first, so the menu has a player to show; a failed sign-in is
    /// tried again after a growing pause.
    /// </summary>
    private IEnumerator SignedInThen(Action next)
    {
        while (Preferences.GetString(PreferenceKeys.Token).Length == 0)
        {
            string? failure = null;
            yield return GuestSignIn.Run(this, result => failure = result);
            if (failure is null) break;
            _signInFailures++;
            ShowReconnecting(true);
            yield return new WaitForSeconds(RetryDelay.After(_signInFailures));
        }
        _signInFailures = 0;
        ShowReconnecting(false);
        next();
    }

    /// <summary>The first link of the refresh chain: the withdrawal list, its held amount and the withdraw button.</summary>
    public IEnumerator withdrawlist()
    {
        var request = BackendRequest.Post(BackendPaths.WalletWithdrawRequest).Field("player_id", Preferences.GetString(PreferenceKeys.PlayerId));
        yield return request.Send(this);
        var response = request.Response;
        if (response.Failed || !response.IsStatus(BackendStatus.Success))
        {
            if (response.Failed) CustomLogger.ShowErrorLog(response.Error, this);
            ChainEnded();
            yield break;
        }
        var list = WalletLists.ReadWithdrawals(response.DataList);
        holdamount = 0;
        Views.Wallet.ShowWithdrawals(list.Rows);
        if (list.Fault is { } fault)
        {
            CustomLogger.ShowErrorLog("Withdrawal list: " + fault, this);
            ChainEnded();
            yield break;
        }
        holdamount = list.HoldAmount;
        Views.Wallet.withdraw_button.Interactable = holdamount == 0;
        StartRoutine(wallet_history());
    }

    /// <summary>The second link: the history, the deposit and withdrawable figures; it starts the player details.</summary>
    public IEnumerator wallet_history()
    {
        var request = BackendRequest.Post(BackendPaths.WalletHistory).Field("player_id", Preferences.GetString(PreferenceKeys.PlayerId));
        yield return request.Send(this);
        var response = request.Response;
        if (response.Failed)
        {
            CustomLogger.ShowErrorLog(response.Error, this);
            ChainEnded();
            yield break;
        }
        var history = WalletLists.ReadHistory(response.DataList);
        Views.Wallet.ShowHistory(history.Rows);
        if (history.Fault is { } fault)
        {
            CustomLogger.ShowErrorLog("Wallet history: " + fault, this);
            ChainEnded();
            yield break;
        }
        var game = GameManager.Instance;
        game.amount_in_hold = holdamount;
        var figures = WalletFigures.From(history.DepositSum, history.WinningSum, holdamount);
        game.play_amount = figures.Deposit;
        game.win_amount = figures.Withdrawable;
        Views.Wallet.ShowFigures(figures, holdamount);
        StartRoutine(player_details());
    }

    /// <summary>The third link: the player's details, tried again after a growing pause until an answer can be read.</summary>
    public IEnumerator player_details()
    {
        while (true)
        {
            var request = BackendRequest.Post(BackendPaths.PlayerDetails).Field("player_id", Preferences.GetString(PreferenceKeys.PlayerId));
            yield return request.Send(this);
            var response = request.Response;
            PlayerDetails? details = null;
            string fault;
            if (response.Failed) fault = response.Error;
            else
            {
                details = PlayerDetails.Read(response.Json, out var unreadable);
                fault = "Player details not readable: " + unreadable;
            }
            if (details is not null)
            {
                _detailsFailures = 0;
                ShowReconnecting(false);
                Apply(details);
                yield break;
            }
            CustomLogger.ShowErrorLog(fault, this);
            _detailsFailures++;
            ShowReconnecting(true, unreadable: !response.Failed);
            yield return new WaitForSeconds(RetryDelay.After(_detailsFailures));
        }
    }

    private void Apply(PlayerDetails details)
    {
        var game = GameManager.Instance;
        if (Host.FindService<IMatchmakingService>() is { InRoom: true, OfflineMode: false } rooms && !RoomInUse())
        {
            CustomLogger.ShowLog("1", this);
            rooms.LeaveRoom();
        }
        if (details.Banned) Views.ban.SetActive(true);
        ClientText.SetPlain(Views.t_loss, details.Losses);
        ClientText.SetPlain(Views.t_win, details.Wins);
        ClientText.SetPlain(Views.totalmatch, details.TotalMatches.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var total = details.Total(game.amount_in_hold);
        wallet_balance = details.WalletBalance(game.amount_in_hold);
        game.joincode = details.JoinCode;
        ClientText.SetPlain(Views.wallet_top, Money.Show(total));
        ClientText.SetPlain(Views.profile_wallet, Money.Number(total));
        ClientText.SetPlain(Views.wallet_p_wallet, Money.Show(total));
        Views.Wallet.ShowWithdrawable(game.win_amount);
        ClientText.SetPlain(Views.fp_bonus_wallet, Money.Show(details.BonusText));
        bonus_wallet_balance = details.Bonus;
        ClientText.SetPlain(Views.name_player, details.FirstName);
        ClientText.SetPlain(Views.profile_name, details.FirstName);
        game.MyName = details.FirstName;
        ClientText.SetPlain(Views.refer, details.ReferCode);
        ClientText.SetPlain(Views.mobile, details.Mobile);
        Preferences.SetString(PreferenceKeys.MobileNumber, details.Mobile);
        Preferences.Save();
        Views.loader.Hide();
        Views.details_loader.SetActive(false);
        game.BotWinLogic = details.BotComplexity;
        if (details.JoinCode.Length > 0)
        {
            Views.referal_box.SetActive(false);
            StartRoutine(refer_validation());
        }
        Details = details;
        DetailsLoads++;
        if (Host.FindService<IMatchmakingService>() is not null) Bootstrap?.ConnectToRoomServer(showLoading: false);
        var version = game.Settings.App.Version;
        if (version != details.VersionControl)
        {
            CustomLogger.ShowLog(details.AppLink, this);
            _appLink = details.AppLink;
            Views.VersionNotice.SetActive(true);
        }
        else Views.VersionNotice.SetActive(false);
        game.IsBotAvailable = details.BotsAvailable;
    }

    private string _appLink = "";

    /// <summary>A pass of the chain ended before the details: they are not loading any more on this pass.</summary>
    private void ChainEnded() => Views.details_loader.SetActive(false);

    /// <summary>Opens the download page named by the last details that reported a newer version.</summary>
    public void OpenDownloadPage() => openurl(_appLink.Length > 0 ? _appLink : GameManager.Instance.Settings.App.DownloadPage);

    /// <param name="unreadable">The answer came but could not be read, rather than not at all.</param>
    private void ShowReconnecting(bool on, bool unreadable = false)
    {
        if (on)
        {
            ClientText.Set(Views.ReconnectLine, Key(unreadable ? "menu.details_unreadable" : "menu.reconnecting"));
            // The line takes the turning indicator's place: between attempts nothing on the menu moves.
            Views.details_loader.SetActive(false);
        }
        if (Views.ReconnectLine.Active != on) Views.ReconnectLine.SetActive(on);
    }

    /// <summary>Deletes every stored preference and opens the sign-in screen; the session state stays as it is.</summary>
    public void logout()
    {
        Preferences.DeleteAll();
        Preferences.Save();
        Host.Screens.Load(Host.Screens.IndexOf(SignInScreen) >= 0 ? SignInScreen : OfflineScreen);
    }

    public void exit() => Host.FindService<IDeviceServices>()?.Quit();

    /// <summary>Hands the address to the desktop, which opens it in its own handler (browser, mail).</summary>
    public void openurl(string url)
    {
        if (Host.FindService<IDeviceServices>() is { } device) device.OpenLink(url);
        Views.Toast.Show(ClientText.English(Key("menu.opening_link")), 2);
        ClientText.Set(Views.Toast.Root, Key("menu.opening_link"));
    }

    /// <summary>Back from the background while not connected to the room service: everything is read again.</summary>
    private void OnApplicationPause(bool inBackground)
    {
        if (inBackground) return;
        if (Host.FindService<IMatchmakingService>() is { IsConnected: true }) return;
        refresh_player_details();
    }

    /// <summary>A short line at the bottom of the menu.</summary>
    public void ShowToast(TextKey text, Engine.Components.Tone tone = Engine.Components.Tone.Info)
    {
        Views.Toast.Show(ClientText.English(text), 3, tone);
        ClientText.Set(Views.Toast.Root, text);
    }
}
