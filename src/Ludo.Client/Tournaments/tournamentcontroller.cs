/*
 * Runs a single tournament card from its first display to the hand-over into a room. Three
 * routines work side by side: Refresh starts a Details request at a fixed pace, Details overwrites
 * the card's state with the backend's answer, and Countdown lowers rem_time every second in
 * between and decides when to enter. Registration writes the same registered, room_operator and
 * _roomNo fields as Details, so the latest answer counts. EnterRoom passes the result on through
 * the shared refund, GameManager and TempGameManager before matchmaking starts, and
 * MenuFigures.waitingpanel keeps two cards from entering at once.
 */
using System.Collections;
using System.Globalization;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Common.Localization;
using Ludo.Client.Match.Bots;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Tournaments;

#pragma warning disable CS8981 // the game's own lower-case name for the card
/// <summary>
/// One tournament card: keeps itself up to date with the backend (two detail requests 2 s after it shows, then one
/// every 5 s), counts down to the start, registers the player (the fee partly from the bonus wallet), shows the prize
/// table, and ten seconds before the start sends a registered player into the tournament's room.
/// </summary>
public sealed class tournamentcontroller : Element
#pragma warning restore CS8981
{
    /// <summary>
    /// The pause between two starts of Details, which itself waits DetailsDelay first; requests of
    /// the loop thus leave about 2, 7 and 12 seconds after the card is enabled.
    /// </summary>
    public const double RefreshSeconds = 5;
    public const double DetailsDelay = 2;
    /// <summary>
    /// Gives the creator a head start, so that the room can exist before the others look for it.
    /// </summary>
    public const double JoinerDelay = 3;
    public const float EnterAt = 10;
    public const float RegistrationClosesAt = 15;
    /// <summary>
    /// Written to the timer and also compared with its text in Update and Countdown, so it must
    /// stay untranslated.
    /// </summary>
    public const string Finished = "Finished";
    /// <summary>
    /// Must match the backend's operator text letter by letter, spelling included; otherwise the
    /// creator would take the joiner's path.
    /// </summary>
    public const string Creator = "creater";

    // Set by the list.
    public int tournament_id;
    /// <summary>
    /// The number of seats: it sets the table size, goes out with the registration and picks the
    /// prize table's layout.
    /// </summary>
    public int match_type;
    public float betamount;
    public float t_winner;
    public float prize_winnerone;
    public float prize_winnertwo;
    public float prize_winnerthree;
    public string tournament_name = "";

    /// <summary>
    /// Seconds to the start. Details replaces the value, Countdown takes 1 off per tick.
    /// </summary>
    public float rem_time = 30;
    public bool registered;
    public string room_operator = "";
    public string _roomNo = "";
    /// <summary>
    /// The two parts of the fee as text, kept after registration because EnterRoom hands them to
    /// the refund, which pays back these same amounts.
    /// </summary>
    public string play_bet = "";
    public string bonus_bet = "";
    public string s = "";
    public int dummyjoiner;
    /// <summary>
    /// Keeps Countdown's inner loop ticking; cleared at zero for a player who is not registered.
    /// </summary>
    public bool registration_time;
    /// <summary>
    /// Allows one room entry per round: true when a round begins, false after the entry, true again
    /// at zero.
    /// </summary>
    public bool playgame;

    public required CardViews Views { get; init; }
    public required TournamentPanels Panels { get; init; }

    /// <summary>The register button's label as the card decides it: "Free", "Joined" or the fee in shortest form.</summary>
    public string RegisterLabel { get; private set; } = "";

    /// <summary>The timer text as the card writes it ("00:00:30", "Finished").</summary>
    public string TimerText => Views.Timer.Text!.Value;

    /// <summary>The joined count's text ("3 Joined").</summary>
    public string JoinedText => Views.Joined.Text!.Value;

    public string BonusHint => Views.BonusHint.Text!.Value;

    public bool RegisterEnabled => Views.Register.Button!.Interactable;

    public bool IsTimerRed => Views.Timer.Text!.Color == Palette.Danger;

    /// <summary>How often this card sent the player into a room.</summary>
    public int RoomEntries { get; private set; }

    /// <summary>
    /// Keeps Refresh from starting a second countdown; OnEnable clears it, so each enabling begins
    /// with its own.
    /// </summary>
    private bool _countdownRunning;
    private string? _bonusShown;

    protected override void Awake()
    {
        Subscribe(Views.Register.Button!, register);
        Subscribe(Views.PrizeButton.Button!, show_prize_details);
        // A copy of the template carries texts, not the elements that translate them.
        foreach (var (name, key) in new[] { ("PrizeLabel", "tournament.prize_pool"), ("EntryLabel", "tournament.entry_fee"), ("StartsIn", "tournament.starts_in") })
            if (Views.Root.FindDescendant(name) is { } label) ClientText.Set(label, Key(key));
        ClientText.Set(Views.PrizeButton, Key("tournament.prizes"));
        // Shows the fee before the first answer. A betamount not yet set is 0 here, and the label
        // would then turn to "Free" until Details writes it anew.
        SetRegisterLabel(Number(betamount));
    }

    protected override void OnEnable()
    {
        // Hidden until Details succeeds, because the countdown already runs on a rem_time the
        // backend has not confirmed.
        Views.Timer.SetActive(false);
        _countdownRunning = false;
        StartRoutine(Details());
        StartRoutine(Refresh());
    }

    protected override void Update()
    {
        // Written only when they change, so an idle card leaves the frame alone. "Use upto ₹5 Bonus" in English.
        var bonus = Number(betamount / 10);
        // A tenth of the fee: 50 gives "5". _bonusShown starts as null, so the first frame writes
        // the hint.
        if (_bonusShown != bonus)
        {
            _bonusShown = bonus;
            ClientText.Set(Views.BonusHint, Key("tournament.bonus_hint", bonus));
        }
        // Details sets the plain fee again at each answer for an unregistered player, so a free
        // tournament's "0" is turned back into "Free" here every time.
        if (RegisterLabel == "0") SetRegisterLabel("Free");
        if (TimerText == Finished) SetRegisterEnabled(false);
        var opacity = RegisterEnabled ? 1f : 0.5f;
        if (Views.Register.Opacity != opacity) Views.Register.Opacity = opacity;
    }

    private IEnumerator Refresh()
    {
        if (!_countdownRunning)
        {
            _countdownRunning = true;
            StartRoutine(Countdown());
        }
        while (true)
        {
            // Not awaited, so a slow answer does not hold up the next request.
            StartRoutine(Details());
            yield return new WaitForSeconds(RefreshSeconds);
        }
    }

    private IEnumerator Details()
    {
        yield return new WaitForSeconds(DetailsDelay);
        var request = BackendRequest.Post(BackendPaths.TournamentUpdate)
            .Field("id", tournament_id.ToString(CultureInfo.InvariantCulture))
            .Field("player_id", Host.Preferences.GetString(PreferenceKeys.PlayerId))
            .ParseHttpErrors();
        yield return request.Send(this);
        var answer = request.Response;
        if (answer.Outcome == BackendOutcome.NetworkError)
        {
            CustomLogger.ShowLog(": Error: " + answer.Error, this);
            Panels.game_loader.Hide();
            yield break;
        }
        // Any other answer leaves the fields as they are, and the card counts on with its last
        // values.
        if (!answer.IsStatus(BackendStatus.Success)) yield break;

        s = answer.Text("remainingtime") ?? "";
        // No time given counts as 40 seconds, "120" as 120, and text that is no number as 0.
        rem_time = s.Length == 0 ? 40 : ParseFloat(s);
        var count = ParseInt(answer.Text("count") ?? "");
        if (GameManager.Instance.IsBotAvailable)
        {
            // With bots available the shown figure is not the number of registered players: each
            // answer adds the reported count and a random number to the previous total, until the
            // countdown resets it at zero.
            dummyjoiner += count + Host.GetService<GameRandom>().Range(3, 18);
            ClientText.Set(Views.Joined, Key("tournament.joined_count", dummyjoiner.ToString(CultureInfo.InvariantCulture)));
        }
        else
        {
            ClientText.Set(Views.Joined, Key("tournament.joined_count", answer.Text("count") ?? ""));
        }
        Views.Timer.SetActive(true);
        if (answer.Text("registered") == "1")
        {
            registered = true;
            SetRegisterEnabled(false);
            SetRegisterLabel("Joined");
            // EnterRoom needs the role and the refund needs both amounts; after a restart this
            // answer is their only source.
            room_operator = answer.Text("operator") ?? "";
            play_bet = answer.Text("playmoney") ?? "";
            bonus_bet = answer.Text("bonusmoney") ?? "";
            // A player registered before the game was restarted has no room number of this card's making.
            if (answer.Text("room_no") is { Length: > 0 } roomNo) _roomNo = roomNo;
        }
        else
        {
            registered = false;
            // The bound itself is closed: 16 seconds left enables the button, 15 does not.
            SetRegisterEnabled(rem_time > RegistrationClosesAt);
            SetRegisterLabel(Number(betamount));
        }
    }

    /// <summary>
    /// Each pass of the outer loop is one round, each pass of the inner loop one second. The time
    /// is shown before the first wait, so the timer does not lag a second behind.
    /// </summary>
    private IEnumerator Countdown()
    {
        while (true)
        {
            registration_time = true;
            playgame = true;
            ShowTime();
            while (registration_time)
            {
                yield return new WaitForSeconds(1);
                rem_time -= 1;
                ShowTime();
                // Moves the card within its parent: to the front of the order at 50 seconds, to
                // the end at 10.
                if (rem_time == 50) View.SetAsFirstSibling();
                else if (rem_time == EnterAt) View.SetAsLastSibling();
                if (rem_time <= EnterAt)
                {
                    SetTimerColour(Palette.Danger);
                    SetRegisterEnabled(false);
                    // Tested at every tick from ten seconds down, so a registration that Details
                    // confirms late still leads into the room. waitingpanel is false while any
                    // card's entry is under way; a refund or TournamentScreenFlow.LeaveRoom sets
                    // it again.
                    if (MenuFigures.waitingpanel && playgame && registered)
                    {
                        EnterRoom();
                        playgame = false;
                        MenuFigures.waitingpanel = false;
                    }
                }
                else
                {
                    SetTimerColour(Palette.TextPrimary);
                }
                if (rem_time == 0)
                {
                    dummyjoiner = 0;
                    ClientText.SetPlain(Views.Timer, Finished);
                    playgame = true;
                    // Only an unregistered player's round ends at zero; for a registered one the
                    // ticks, and with them the entry test, go on.
                    if (!registered) registration_time = false;
                }
            }
            yield return new WaitForSeconds(5);
            // A timer still reading "Finished" after the pause starts a new round with the
            // rem_time the polls have brought by then; other text ends the routine.
            if (TimerText.Length != 0 && TimerText != Finished) yield break;
        }
    }

    private void ShowTime() => ClientText.SetPlain(Views.Timer, CountdownText.Format(rem_time));

    private void SetTimerColour(ColorRgba colour)
    {
        if (Views.Timer.Text!.Color != colour) Views.Timer.Text.Color = colour;
    }

    /// <summary>Hands the player to the room flow: the creator at once, everyone else three seconds later.</summary>
    private void EnterRoom()
    {
        RoomEntries++;
        Panels.loading_box.SetActive(true);
        ClientText.SetPlain(Panels.LoadingTitle, tournament_name + "\n " + Views.Prize.Text!.Value);
        var refund = Panels.refund;
        // The refund object is shared by the cards, so it must be filled on entry: issue_refund
        // later posts whatever the last entering card left in it.
        refund.tournament_id = tournament_id.ToString(CultureInfo.InvariantCulture);
        refund.tounament_name = tournament_name;
        refund.playmoney = play_bet;
        refund.bonusmoney = bonus_bet;

        var game = GameManager.Instance;
        // Room settings live in shared managers, so they are written before create_room or
        // join_room starts matchmaking.
        game.PrivateRoomSelected = false;
        game.tournamentID = tournament_id;
        var setup = TempGameManager.instance!;
        setup.selectedGameMode = SelectedGameMode.Classic;
        setup.SetTableSize(match_type);
        setup.betAmount = betamount;
        setup.tournamentId = tournament_id;

        CustomLogger.ShowLog(room_operator, this);
        // Any role but "creater", an empty one included, goes the joiner's way.
        if (room_operator == Creator) create_room();
        else StartRoutine(join_room());
    }

    public void create_room()
    {
        if (Panels.Matchmaking() is not { } matchmaking) return;
        matchmaking.refund = Panels.refund;
        matchmaking.ResetJoinAttempt();
        // Set before CreateNewRoom, so the number is in place when matchmaking begins.
        TempGameManager.instance!.RoomNumber = _roomNo;
        matchmaking.CreateNewRoom();
    }

    public IEnumerator join_room()
    {
        yield return new WaitForSeconds(JoinerDelay);
        // Looked up after the wait, as is _roomNo below, so a number that Details brings during
        // the delay is still used.
        if (Panels.Matchmaking() is not { } matchmaking) yield break;
        matchmaking.refund = Panels.refund;
        matchmaking.ResetJoinAttempt();
        TempGameManager.instance!.RoomNumber = _roomNo;
        matchmaking.JoinRandomRoom();
    }

    /// <summary>The register button: a tenth of the fee from the bonus wallet when both wallets cover their parts.</summary>
    public void register()
    {
        var split = FeeSplit.For(betamount, MenuFigures.wallet_balance, MenuFigures.bonus_wallet_balance);
        if (!split.Affordable)
        {
            Panels.nobalance.Show(Engine.Components.Tone.Error, ClientText.English(Key("tournament.no_balance.title")), ClientText.English(Key("tournament.no_balance.text")));
            Ui(Panels.nobalance.Title, Key("tournament.no_balance.title"));
            Ui(Panels.nobalance.Message, Key("tournament.no_balance.text"));
            return;
        }
        // Stored before the routine starts, because Registration reads both fields for its
        // request.
        play_bet = split.PlayBet;
        bonus_bet = split.BonusBet;
        StartRoutine(Registration(betamount));
    }

    private IEnumerator Registration(float fee)
    {
        Panels.game_loader.Show();
        var request = BackendRequest.Post(BackendPaths.TournamentRegistration)
            .Field("tournament_id", tournament_id.ToString(CultureInfo.InvariantCulture))
            .Field("player_id", Host.Preferences.GetString(PreferenceKeys.PlayerId))
            .Field("bonus_amount", bonus_bet)
            .Field("play_amount", play_bet)
            .Field("use_of", "register")
            .Field("notes", "debited for " + tournament_name + " registration")
            .Field("players", match_type.ToString(CultureInfo.InvariantCulture));
        yield return request.Send(this);
        var answer = request.Response;
        // Hidden before the answer is judged, so every exit below leaves the overlay closed.
        Panels.game_loader.Hide();
        if (answer.Failed)
        {
            CustomLogger.ShowLog(answer.Error, this);
            Panels.Notice?.Invoke(Key("tournament.registration_failed"));
            yield break;
        }
        CustomLogger.ShowLog(answer.Body, this);
        if (!answer.IsStatus(BackendStatus.Success))
        {
            Panels.Notice?.Invoke(answer.Text("message") is { Length: > 0 } why ? Key("tournament.refused", why) : Key("tournament.registration_failed"));
            yield break;
        }
        // Applied at once, without waiting for the next Details; the button is off before a second
        // registration could be pressed.
        SetRegisterEnabled(false);
        SetRegisterLabel("Joined");
        registered = true;
        room_operator = answer.Text("operator") ?? "";
        _roomNo = answer.Text("room_no") ?? "";
        CustomLogger.ShowLog(room_operator, this);
        WalletRefresh.For(Host).Refresh();
        // The fee was passed in at the press, so the test uses what was registered for; free
        // tournaments leave the first-registration mark untouched.
        if (fee != 0 && Host.Preferences.GetString(PreferenceKeys.FirstRegistration) == PreferenceKeys.Yes)
            StartRoutine(ReferrerReward());
    }

    /// <summary>The referrer's reward for this player's first paid registration; tried again at the next one when it fails.</summary>
    private IEnumerator ReferrerReward()
    {
        var playerId = Host.Preferences.GetString(PreferenceKeys.PlayerId);
        // The 15 goes to joinerid's bonus wallet; this player's own id appears only in the notes.
        var request = BackendRequest.Post(BackendPaths.BonusWalletLoadAmount)
            .Field("player_id", GameManager.Instance.joinerid)
            .Field("loaded_amount", "15")
            .Field("use_of", "Refer : " + playerId)
            .Field("notes", "referral id: " + playerId);
        yield return request.Send(this);
        if (request.Response.Failed)
        {
            CustomLogger.ShowLog(request.Response.Error, this);
            yield break;
        }
        // Cleared only after the request went through; done earlier, a failed request would lose
        // the reward.
        Host.Preferences.SetString(PreferenceKeys.FirstRegistration, PreferenceKeys.No);
        CustomLogger.ShowLog(request.Response.Body, this);
    }

    /// <summary>The prize button: the winner's amount for two seats, places 1 to 3 for four, the last place always 0.</summary>
    public void show_prize_details()
    {
        var table = Panels.prize_details_box;
        // Rows count from 0, so rows 2 and 3 are third and fourth place. Both cases set their
        // visibility, because the table is shared and keeps what another card left.
        switch (match_type)
        {
            case 2:
                table.Row(2).SetActive(false);
                table.Row(3).SetActive(false);
                table.SetAmount(0, Money.Show(t_winner));
                table.SetAmount(1, Money.Show("0"));
                break;
            case 4:
                table.Row(2).SetActive(true);
                table.Row(3).SetActive(true);
                table.SetAmount(0, Money.Show(prize_winnerone));
                table.SetAmount(1, Money.Show(prize_winnertwo));
                table.SetAmount(2, Money.Show(prize_winnerthree));
                table.SetAmount(3, Money.Show("0"));
                break;
        }
        table.Modal.Open();
    }

    private void SetRegisterEnabled(bool enabled) => Views.Register.Button!.Interactable = enabled;

    private void SetRegisterLabel(string label)
    {
        // Details calls this at every answer; the early return spares rewriting an unchanged
        // button. "Free" and "Joined" are internal markers, so comparisons do not depend on the
        // player's language.
        if (RegisterLabel == label) return;
        RegisterLabel = label;
        switch (label)
        {
            case "Free": ClientText.Set(Views.Register, Key("tournament.free")); break;
            case "Joined": ClientText.Set(Views.Register, Key("tournament.joined")); break;
            default: ClientText.Set(Views.Register, Key("tournament.join_for", label)); break;
        }
    }

    private static void Ui(View view, TextKey key) => ClientText.Set(view, key);

    private static string Number(float value) => Money.Number(value);

    /// <summary>
    /// Invariant culture reads "12.5" alike on every device, whatever its decimal sign.
    /// </summary>
    private static float ParseFloat(string text) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static int ParseInt(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
