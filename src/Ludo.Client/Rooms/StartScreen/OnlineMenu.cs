using System.Collections;
using System.Globalization;
using Ludo.Client.Account;
using Ludo.Client.Common;
using Ludo.Client.Rooms.Chat;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Rooms.Online;
using Ludo.Client.Rooms.PrivateRooms;
using Ludo.Engine.Components;
using Ludo.Engine.Elements;
using Ludo.Engine.Scheduling;
using Ludo.Engine.Views;
using Ludo.Client.Common.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.StartScreen;

/// <summary>
/// The menu's online choices: a quick public match (table size and entry), a private room to create or to join by
/// code, and invitations from friends. Each starts with a sign-in and the room-service connection, then hands over to
/// matchmaking; the panels show every wait and every failure.
/// </summary>
public sealed class OnlineMenu : Element
{
    public const double MessageSeconds = 4;

    /// <summary>Entry amounts offered for a quick match; 0 plays for nothing.</summary>
    public static readonly int[] BetChoices = [0, 10, 50];

    /// <summary>The room number quick matches share: every quick match of one size and entry meets in the same rooms.</summary>
    public const string QuickMatchRoomNumber = "quick";

    public required RoomServiceBootstrap Bootstrap { get; init; }
    public required RoomSetupManager Matchmaking { get; init; }
    public required View WaitingPanel { get; init; }
    public required View WaitingStatus { get; init; }
    public required View PrivatePanel { get; init; }
    public required View PrivateStatus { get; init; }
    public required View MessageBanner { get; init; }
    public required View CodeInput { get; init; }

    public int OnlineSeats { get; private set; } = 2;
    public int BetChoice { get; private set; }
    public int PrivateSeats { get; private set; } = 2;

    /// <summary>Choice buttons: their chosen one is shown disabled.</summary>
    public List<ButtonBehaviour> OnlineSeatButtons { get; init; } = new();
    public List<ButtonBehaviour> BetButtons { get; init; } = new();
    public List<ButtonBehaviour> PrivateSeatButtons { get; init; } = new();

    private Action? _whenReady;
    private bool _busy;
    private bool _quickMatch;
    private bool _createdOnce;
    private ScheduledTask? _pendingCreate;

    /// <summary>Longest pause before a search that found nothing opens a table: two players who search at the same moment
    /// then rarely both open one, since the later one's next search (a second on) finds the earlier one's table.</summary>
    public const double MaxOpenTableDelay = 2.5;

    public bool IsBusy => _busy;

    private IMatchmakingService? Rooms => Host.FindService<IMatchmakingService>();

    protected override void Awake()
    {
        ShowChoices();
        // Every subscription is owned, so the menu's screen releases them all when it is left.
        Subscribe<Action>(h => Bootstrap.Ready += h, h => Bootstrap.Ready -= h, OnReady);
        Subscribe<Action<string>>(h => Bootstrap.ConnectionFailed += h, h => Bootstrap.ConnectionFailed -= h, OnFailed);
        Subscribe<Action<string>>(h => Matchmaking.MatchmakingAbandoned += h, h => Matchmaking.MatchmakingAbandoned -= h, OnAbandoned);
        Subscribe<Action<string>>(h => Matchmaking.PrivateRoomFailed += h, h => Matchmaking.PrivateRoomFailed -= h, OnPrivateFailed);
        Subscribe<Action>(h => Matchmaking.SeatListChanged += h, h => Matchmaking.SeatListChanged -= h, ShowSeatCount);
        if (Rooms is not { } rooms) return;
        Subscribe<Action<string>>(h => rooms.JoinRandomFailed += h, h => rooms.JoinRandomFailed -= h, OnRandomJoinFailed);
        Subscribe<Action>(h => rooms.JoinedRoom += h, h => rooms.JoinedRoom -= h, OnJoinedRoom);
        Subscribe<Action<RoomPlayer>>(h => rooms.PlayerEntered += h, h => rooms.PlayerEntered -= h, OnRoomChanged);
        Subscribe<Action<RoomPlayer>>(h => rooms.PlayerLeft += h, h => rooms.PlayerLeft -= h, OnRoomChanged);
    }

    public void ChooseOnlineSeats(int seats) { OnlineSeats = Math.Clamp(seats, 2, 4); ShowChoices(); }
    public void ChooseBet(int choice) { BetChoice = Math.Clamp(choice, 0, BetChoices.Length - 1); ShowChoices(); }
    public void ChoosePrivateSeats(int seats) { PrivateSeats = Math.Clamp(seats, 2, 4); ShowChoices(); }

    /// <summary>A public match of the chosen size and entry: join a waiting table, or open one when there is none.</summary>
    public void FindMatch() => WhenOnline(() =>
    {
        var setup = TempGameManager.instance!;
        setup.selectedGameMode = SelectedGameMode.Classic;
        setup.SetTableSize(OnlineSeats);
        setup.tournamentId = 0;
        setup.RoomNumber = QuickMatchRoomNumber;
        // A quick match is never abandoned for want of players: the table fills with the computer.
        GameManager.Instance.IsBotAvailable = true;
        _quickMatch = true;
        _createdOnce = false;
        Matchmaking.OnClick_PlayOnline();
        Matchmaking.ResetJoinAttempt();
        Matchmaking.OnClick_BetAmount(BetChoices[BetChoice]);
        SetText(WaitingStatus, Key("online.looking_for_table"));
    });

    public void CreatePrivateRoom() => WhenOnline(() =>
    {
        var setup = TempGameManager.instance!;
        setup.selectedGameMode = SelectedGameMode.Classic;
        Matchmaking.OnClickNumberOfPlayers(PrivateSeats);
        Matchmaking.OnClick_CreatePrivateRoom();
        SetText(PrivateStatus, Key("private.creating"));
    });

    public void JoinPrivateRoom() => JoinPrivateRoom(CodeInput.Input?.Text ?? "");

    public void JoinPrivateRoom(string code)
    {
        code = code.Trim();
        if (!RoomSetupManager.IsJoinCode(code))
        {
            ShowMessage(Key("private.type_code"));
            return;
        }
        if (CodeInput.Input is { } input) input.Text = code;
        WhenOnline(() =>
        {
            TempGameManager.instance!.selectedGameMode = SelectedGameMode.Classic;
            Matchmaking.JoinPlayerPrivateRoom();
        });
    }

    public void LeaveWaiting()
    {
        _quickMatch = false;
        _pendingCreate?.Cancel();
        WaitingPanel.SetActive(false);
    }

    public void LeavePrivateRoom()
    {
        Matchmaking.DisablePrivateRoom();
        PrivatePanel.SetActive(false);
    }

    public void CopyCode() => Matchmaking.share_joincode();

    /// <summary>Invites every online friend to the private room this player is in.</summary>
    public void InviteFriends()
    {
        var chat = ChatInviteManager.Instance;
        var online = GameManager.Instance.FriendsStatus.Where(friend => friend.Length > 1 && friend[1] == "2").Select(friend => friend[0]).ToList();
        if (chat is null || online.Count == 0)
        {
            ShowMessage(Key("private.no_friends_online"));
            return;
        }
        foreach (var friend in online)
            _ = chat.SendInvitation(friend, GameManager.Instance.PrivateRoomName, (int)TempGameManager.instance!.betAmount, GameManager.Instance.MyName);
        SetText(PrivateStatus, online.Count == 1 ? Key("private.invitation_sent") : Key("private.invitations_sent", online.Count));
    }

    /// <summary>Shows a line that arrives as its English text (from sign-in, matchmaking, the room service) for a few
    /// seconds, translated when the table has it; most are faults, so that is the default tone.</summary>
    public void ShowMessage(string text, Tone tone = Tone.Error)
    {
        MessageBanner.GetElement<Toast>()!.Show(text, MessageSeconds, tone);
        ClientText.SetMessage(MessageBanner, text);
    }

    public void ShowMessage(TextKey text, Tone tone = Tone.Error)
    {
        MessageBanner.GetElement<Toast>()!.Show(ClientText.English(text), MessageSeconds, tone);
        ClientText.Set(MessageBanner, text);
    }

    /// <summary>Signs in and connects first when needed, then runs <paramref name="action"/> in the lobby.</summary>
    private void WhenOnline(Action action)
    {
        if (_busy) return;
        if (Rooms is null)
        {
            ShowMessage(Key("online.not_available"));
            return;
        }
        _busy = true;
        _whenReady = action;
        StartRoutine(SignInAndConnect());
    }

    private IEnumerator SignInAndConnect()
    {
        Bootstrap.loadingPanel?.SetActive(true);
        string? failure = null;
        if (!Bootstrap.IsReady) yield return GuestSignIn.Run(this, result => failure = result);
        if (failure is not null)
        {
            Bootstrap.loadingPanel?.SetActive(false);
            OnFailed(failure);
            yield break;
        }
        Bootstrap.ConnectToRoomServer();
    }

    private void OnReady()
    {
        if (GameManager.Instance.ChatAuthToken.Length > 0) ChatInviteManager.Instance?.ConnectToChat();
        if (_whenReady is not { } action) return;
        _whenReady = null;
        _busy = false;
        action();
    }

    private void OnFailed(string message)
    {
        _whenReady = null;
        _busy = false;
        ShowMessage(message);
    }

    private void OnAbandoned(string message)
    {
        WaitingPanel.SetActive(false);
        ShowMessage(message);
    }

    private void OnPrivateFailed(string message)
    {
        if (!Rooms!.InRoom) PrivatePanel.SetActive(false);
        ShowMessage(message);
    }

    /// <summary>No table of this kind is waiting: after the first failed search, and a short random pause in which the
    /// searches go on, this player opens one for the next players to find.</summary>
    private void OnRandomJoinFailed(string message)
    {
        if (!_quickMatch || _createdOnce || GameManager.Instance.PrivateRoomSelected) return;
        _createdOnce = true;
        var pause = Host.GetService<Match.Bots.GameRandom>().Range(0.1, MaxOpenTableDelay);
        _pendingCreate = Invoke(() =>
        {
            if (_quickMatch && Rooms is { InRoom: false }) Matchmaking.CreateNewRoom();
        }, pause);
    }

    private void OnJoinedRoom()
    {
        _pendingCreate?.Cancel();
        if (GameManager.Instance.PrivateRoomSelected) SetText(PrivateStatus, Key("private.share_code"));
        else ShowSeatCount();
    }

    private void OnRoomChanged(RoomPlayer player)
    {
        if (!GameManager.Instance.PrivateRoomSelected || Rooms is not { } rooms) return;
        SetText(PrivateStatus, rooms.Players.Count >= rooms.RoomMaxPlayers
            ? rooms.IsMasterClient ? Key("private.everyone_here") : Key("private.waiting_for_host")
            : Key("private.players_joined", rooms.Players.Count, rooms.RoomMaxPlayers));
    }

    private void ShowSeatCount()
    {
        var seats = TempGameManager.instance?.numberOfPlayers ?? 0;
        var taken = Matchmaking._numberOfPlayersAndIsBots.Count(entry => entry is not null);
        if (seats == 0 || !WaitingPanel.ActiveInHierarchy) return;
        var text = taken >= seats
            ? Key("online.table_complete")
            : Key("online.seats_taken", taken, seats);
        SetText(WaitingStatus, text);
    }

    private void ShowChoices()
    {
        Show(OnlineSeatButtons, OnlineSeats - 2);
        Show(BetButtons, BetChoice);
        Show(PrivateSeatButtons, PrivateSeats - 2);
    }

    private static void Show(List<ButtonBehaviour> buttons, int chosen)
    {
        for (var i = 0; i < buttons.Count; i++) buttons[i].Interactable = i != chosen;
    }

    private static void SetText(View view, TextKey text) => ClientText.Set(view, text);
}
