using System.Collections;
using System.Globalization;
using Ludo.Client.Common;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Panel;
using Ludo.Client.Rooms.PrivateRooms;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Scheduling;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Matchmaking;

/// <summary>Gives a player's entry fee back; the tournament card fills it in before matchmaking starts.</summary>
public interface IEntryRefund
{
    void issue_refund();
}

/// <summary>
/// The menu's matchmaking. Public match: the room's creator creates it with the match's five properties, the others
/// join a random room with the same properties; every client counts one tick a second while the room fills, and after
/// 31 ticks completes it with bots or gives up with a refund. A full seat list is copied into the match setup, the
/// master closes the room and every client loads the game screen three seconds later.
/// Private rooms (by a six-digit code) run through the same handlers while <see cref="GameManager.PrivateRoomSelected"/> is set.
/// </summary>
public sealed partial class RoomSetupManager : Element
{
    public const double LoadSceneDelay = 3;

    // Property keys of a public room; the same five pairs filter a random join.
    public const string SelectedModeKey = "SelectedMode";
    public const string NumberOfPlayersKey = "NumberOfPlayers";
    public const string BetAmountKey = "BetAmount";
    public const string TournamentIdKey = "tournament_id";
    public const string RoomNumberKey = "room_no";

    public View? roomIdText;
    public List<NumberOfPlayersAndIsBot?> _numberOfPlayersAndIsBots = new();
    public bool loadingScene;
    public View? waitingForPlayersPanel;
    public View? playWithFriendsWaitingForPlayersInClassicPanel;
    public View? roomIdInput;
    public Picture? defaultProfilePic;
    private readonly WaitForSeconds _waitForSeconds = new(1);
    private int _joinAttemptCount;
    private List<LobbyRoom> _roomInfos = new();
    public IEntryRefund? refund;

    private IMatchmakingService? _rooms;
    private Routine? _joinAttempts;
    private ScheduledTask? _pendingLoad;
    private bool _subscribed;

    /// <summary>The seat list changed: someone was seated, a seat was freed or bots filled it.</summary>
    public event Action? SeatListChanged;

    /// <summary>Public matchmaking ended without a match (refund given); the text says why.</summary>
    public event Action<string>? MatchmakingAbandoned;

    public int JoinAttemptCount => _joinAttemptCount;
    public IReadOnlyList<LobbyRoom> RoomInfos => _roomInfos;

    private IMatchmakingService Rooms => _rooms ??= Host.GetService<IMatchmakingService>();
    private static GameManager Game => GameManager.Instance;
    private Match.Bots.GameRandom Random => Host.GetService<Match.Bots.GameRandom>();
    private static TempGameManager Setup => TempGameManager.instance ?? throw new InvalidOperationException("Matchmaking needs the match setup record.");

    private PlayWithFriendsClassic? PrivatePanel => playWithFriendsWaitingForPlayersInClassicPanel?.GetElement<PlayWithFriendsClassic>();

    protected override void Start()
    {
        var setup = Setup;
        setup.betAmount = 0;
        setup.numberOfPlayers = 2;
        Game.PrivateRoomSelected = false;
        Game.RoomSetupManager = this;
    }

    protected override void OnEnable()
    {
        if (_subscribed || Host.FindService<IMatchmakingService>() is null) return;
        _subscribed = true;
        var rooms = Rooms;
        rooms.JoinedRoom += OnJoinedRoom;
        rooms.JoinRandomFailed += OnJoinRandomFailed;
        rooms.JoinRoomFailed += OnJoinRoomFailed;
        rooms.CreatedRoom += OnCreatedRoom;
        rooms.CreateRoomFailed += OnCreateRoomFailed;
        rooms.PlayerEntered += OnPlayerEnteredRoom;
        rooms.PlayerLeft += OnPlayerLeftRoom;
        rooms.MasterClientSwitched += OnMasterClientSwitched;
        rooms.LeftRoom += OnLeftRoom;
        rooms.RoomListUpdated += OnRoomListUpdate;
        rooms.EventReceived += OnEvent;
        rooms.Disconnected += OnDisconnected;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        var rooms = Rooms;
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.JoinRandomFailed -= OnJoinRandomFailed;
        rooms.JoinRoomFailed -= OnJoinRoomFailed;
        rooms.CreatedRoom -= OnCreatedRoom;
        rooms.CreateRoomFailed -= OnCreateRoomFailed;
        rooms.PlayerEntered -= OnPlayerEnteredRoom;
        rooms.PlayerLeft -= OnPlayerLeftRoom;
        rooms.MasterClientSwitched -= OnMasterClientSwitched;
        rooms.LeftRoom -= OnLeftRoom;
        rooms.RoomListUpdated -= OnRoomListUpdate;
        rooms.EventReceived -= OnEvent;
        rooms.Disconnected -= OnDisconnected;
    }

    // A join in flight is never answered once the connection is gone.
    private void OnDisconnected(DisconnectCause cause) => _joinPending = false;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Game.RoomSetupManager, this)) Game.RoomSetupManager = null;
    }

    // --- menu buttons ---

    public void OnClick_PlayOnline() => Game.PrivateRoomSelected = false;

    /// <summary>The table size: 2, 3 or 4 (other values keep the size, but still make a list of that many empty seats).</summary>
    public void OnClickNumberOfPlayers(int playerIndex)
    {
        Game.RequiredPlayers = playerIndex;
        var setup = Setup;
        if (playerIndex is >= 2 and <= 4) setup.numberOfPlayersEnum = GameModes.ToEnum(playerIndex);
        setup.numberOfPlayers = playerIndex;
        _numberOfPlayersAndIsBots = Enumerable.Repeat<NumberOfPlayersAndIsBot?>(null, Math.Max(0, playerIndex)).ToList();
        CustomLogger.ShowErrorLog(_numberOfPlayersAndIsBots.Count.ToString(CultureInfo.InvariantCulture), this);
        SeatListChanged?.Invoke();
    }

    public void OnClick_BetAmount(float betAmount)
    {
        if (Game.PrivateRoomSelected)
        {
            if (Setup.selectedGameMode != SelectedGameMode.TeamBattle) playWithFriendsWaitingForPlayersInClassicPanel?.SetActive(true);
            CreatePrivateRoom(betAmount);
            return;
        }
        Setup.betAmount = betAmount;
        waitingForPlayersPanel?.SetActive(true);
        JoinRandomRoom();
    }

    // --- public matchmaking ---

    /// <summary>The five properties of a public room, all as text.</summary>
    public static Dictionary<string, object> PublicRoomProperties(TempGameManager setup) => new()
    {
        [SelectedModeKey] = setup.selectedGameMode.ToString(),
        [NumberOfPlayersKey] = setup.numberOfPlayers.ToString(CultureInfo.InvariantCulture),
        // "G7": up to seven significant digits, so 10.0 gives "10" on every client.
        [BetAmountKey] = setup.betAmount.ToString("G7", CultureInfo.InvariantCulture),
        [TournamentIdKey] = setup.tournamentId.ToString(CultureInfo.InvariantCulture),
        [RoomNumberKey] = setup.RoomNumber ?? "",
    };

    public void JoinRandomRoom()
    {
        _searching = true;
        _joinPending = true;
        var setup = Setup;
        OnClickNumberOfPlayers(setup.numberOfPlayers);
        CustomLogger.ShowLog(setup.selectedGameMode.ToString(), this);
        Rooms.JoinRandomRoom(PublicRoomProperties(setup), 0);
    }

    public void CreateNewRoom()
    {
        _searching = true;
        var setup = Setup;
        OnClickNumberOfPlayers(setup.numberOfPlayers);
        CustomLogger.ShowLog(setup.selectedGameMode.ToString(), this);
        var properties = PublicRoomProperties(setup);
        Rooms.CreateRoom(new RoomCreation(null, setup.numberOfPlayers, properties, properties.Keys.ToList()));
    }

    public void ResetJoinAttempt() => _joinAttemptCount = 0;

    /// <summary>A public search is on: its answers are wanted. Off once the player stops it or it is refunded.</summary>
    private bool _searching;

    /// <summary>A random join was sent and not yet answered.</summary>
    private bool _joinPending;

    /// <summary>Stops public matchmaking: no more ticks or joins, out of the room, no pending game-screen load.</summary>
    public void StopMatchmaking()
    {
        _searching = false;
        StopJoinAttempts();
        _pendingLoad?.Cancel();
        if (Rooms.InRoom) Rooms.LeaveRoom();
    }

    private void StartJoinAttempts()
    {
        StopJoinAttempts();
        _joinAttempts = StartRoutine(AttemptToConnectRoom());
    }

    private void StopJoinAttempts()
    {
        StopRoutine(_joinAttempts);
        _joinAttempts = null;
    }

    /// <summary>One tick a second while the room fills; after the limit, bots or a refund.</summary>
    private IEnumerator AttemptToConnectRoom()
    {
        yield return _waitForSeconds;
        // A complete seat list is on its way to the game screen: no bots, and above all no refund, for a full room.
        if (loadingScene || IsSeatListComplete()) yield break;
        _joinAttemptCount++;
        var rooms = Rooms;
        if (_joinAttemptCount > AppConstants.MaxNumberOfTimesRoomJoinFail)
        {
            CustomLogger.ShowErrorLog("Crossed Limit", this);
            if (!Game.IsBotAvailable)
            {
                if (rooms.InRoom && rooms.Players.Count != Setup.numberOfPlayers)
                {
                    CustomLogger.ShowErrorLog("Closing Room", this);
                    rooms.LeaveRoom();
                }
                GiveRefund();
            }
            else if (rooms.InRoom)
            {
                rooms.SetRoomAccess(isOpen: false, isVisible: false);
                rooms.RaiseEvent((int)RoomEvent.AddBot, new EventData());
                AddBots();
            }
            else
            {
                // No room to fill with bots: give the entry back instead of leaving the player waiting for nothing.
                GiveRefund();
            }
            yield break;
        }
        // In a room, or a join still on its way (ticks can outpace a slow answer): wait for the next tick.
        if (rooms.InRoom || _joinPending)
        {
            _joinAttempts = StartRoutine(AttemptToConnectRoom());
            yield break;
        }
        CustomLogger.ShowLog("Attempting to Join Room " + _joinAttemptCount.ToString(CultureInfo.InvariantCulture), this);
        JoinRandomRoom();
    }

    public void GiveRefund()
    {
        _searching = false;
        CustomLogger.ShowErrorLog("Giving Refunddddd", this);
        StopJoinAttempts();
        if (Rooms.InRoom) Rooms.LeaveRoom();
        refund?.issue_refund();
        MatchmakingAbandoned?.Invoke("No players found for this table. Your entry has been refunded.");
    }

    public void AddBots()
    {
        CustomLogger.ShowLog("Starting Game With Bots!!!", this);
        var seats = Setup.numberOfPlayers;
        var pictures = StaticProfilePicManager.instance?.staticProfilePics.Count ?? PictureNames.AvatarCount;
        for (var i = 0; i < seats && _numberOfPlayersAndIsBots.Count <= seats; i++)
        {
            if (i >= _numberOfPlayersAndIsBots.Count || _numberOfPlayersAndIsBots[i] is not null) continue;
            var name = "_" + i.ToString(CultureInfo.InvariantCulture);
            _numberOfPlayersAndIsBots[i] = new NumberOfPlayersAndIsBot(i, true, name, name) { profilePicIndex = Random.Range(0, pictures) };
        }
        CustomLogger.ShowErrorLog(_numberOfPlayersAndIsBots.Count.ToString(CultureInfo.InvariantCulture), this);
        SeatListChanged?.Invoke();
        CheckRoomConditionsAndCloseRoom();
    }

    private bool IsSeatListComplete()
    {
        var seats = Setup.numberOfPlayers;
        return seats > 0 && _numberOfPlayersAndIsBots.Count >= seats && _numberOfPlayersAndIsBots.Take(seats).All(entry => entry is not null);
    }

    public void CheckRoomConditionsAndCloseRoom()
    {
        var setup = Setup;
        if (_numberOfPlayersAndIsBots.Count < setup.numberOfPlayers) return;
        if (_numberOfPlayersAndIsBots.Take(setup.numberOfPlayers).Any(entry => entry is null))
        {
            CustomLogger.ShowLog("All Players Not Yet Joined!", this);
            return;
        }
        setup.playersInfo = _numberOfPlayersAndIsBots.Where(entry => entry is not null).Select(entry => entry!).ToList();
        var rooms = Rooms;
        if (rooms.IsMasterClient)
        {
            CustomLogger.ShowLog("Closing Room", this);
            rooms.SetRoomAccess(isOpen: false, isVisible: false);
            // Before the screens load, so every client names the bots from it.
            SeatListing.Publish(rooms, SeatListing.Build(setup.playersInfo, setup.selectedGameMode, setup.selectedGameMode == SelectedGameMode.Terminate, Game.BotWinLogic));
        }
        rooms.RaiseEvent((int)RoomEvent.LoadScene, new EventData());
        ScheduleLoad();
    }

    public void UpdatePlayersInfo()
    {
        var players = Rooms.Players;
        CustomLogger.ShowErrorLog("Real Players in the Room " + players.Count.ToString(CultureInfo.InvariantCulture), this);
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            var seated = false;
            foreach (var entry in _numberOfPlayersAndIsBots)
            {
                if (entry is null) continue;
                CustomLogger.ShowErrorLog(player.NickName, this);
                if (entry.userId == player.UserId) seated = true;
            }
            CustomLogger.ShowLog(i.ToString(CultureInfo.InvariantCulture), this);
            if (seated || i >= _numberOfPlayersAndIsBots.Count || _numberOfPlayersAndIsBots[i] is not null) continue;
            var seat = new NumberOfPlayersAndIsBot(i, false, player.NickName, player.UserId);
            _numberOfPlayersAndIsBots[i] = seat;
            CustomLogger.ShowLog(player.UserId, this);
            StartRoutine(I_DownloadProfileImage(seat));
        }
        SeatListChanged?.Invoke();
        CheckRoomConditionsAndCloseRoom();
    }

    /// <summary>The entry is shared with the match setup, so a picture that arrives late still reaches the match.</summary>
    private IEnumerator I_DownloadProfileImage(NumberOfPlayersAndIsBot seat) =>
        ProfilePictureFetch.Fetch(this, seat.userId, picture => seat.playerImage = picture ?? defaultProfilePic);

    /// <summary>Loads the game screen of the chosen mode; only the first call does anything.</summary>
    public void LoadTheScene()
    {
        if (loadingScene) return;
        loadingScene = true;
        StopJoinAttempts();
        var screen = Setup.selectedGameMode == SelectedGameMode.Terminate ? GameScreens.TerminateMode : GameScreens.OfflinePlay;
        Setup.LoadSceneBasedOnAddedIndex(screen);
    }

    private void ScheduleLoad()
    {
        if (_pendingLoad is { IsPending: true }) return;
        _pendingLoad = Invoke(LoadTheScene, LoadSceneDelay);
    }

    // --- room service handlers ---

    private void OnJoinedRoom()
    {
        _joinPending = false;
        if (!Game.PrivateRoomSelected && !_searching)
        {
            // The answer to a search the player has since stopped: he does not stay at that table.
            CustomLogger.ShowLog("Joined a room after the search stopped: leaving it", this);
            Rooms.LeaveRoom();
            return;
        }
        _joinAttemptCount = 0;
        CustomLogger.ShowLog("Joined Room", this);
        if (Game.PrivateRoomSelected)
        {
            OnJoinedPrivateRoom();
            return;
        }
        StartJoinAttempts();
        UpdatePlayersInfo();
    }

    private void OnJoinRandomFailed(string message)
    {
        _joinPending = false;
        CustomLogger.ShowLog("Join Random Failed " + message, this);
        if (Game.PrivateRoomSelected || loadingScene) return;
        StartJoinAttempts();
    }

    private void OnJoinRoomFailed(string message)
    {
        if (Game.PrivateRoomSelected) OnPrivateRoomJoinFailed(message);
    }

    private void OnCreatedRoom()
    {
        if (Game.PrivateRoomSelected) OnPrivateRoomCreated();
    }

    private void OnCreateRoomFailed(string message)
    {
        CustomLogger.ShowErrorLog("Creating the room failed: " + message, this);
        if (Game.PrivateRoomSelected) OnPrivateRoomCreateFailed(message);
        else if (!loadingScene) StartJoinAttempts();
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        CustomLogger.ShowErrorLog("Entered Room", this);
        if (Game.PrivateRoomSelected)
        {
            if (Setup.selectedGameMode != SelectedGameMode.TeamBattle) PrivatePanel?.UpdateUserInfo();
            return;
        }
        UpdatePlayersInfo();
    }

    /// <summary>A player who leaves a filling public room frees his seat; once the list is complete it stays as it is.</summary>
    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (Game.PrivateRoomSelected)
        {
            if (Setup.selectedGameMode != SelectedGameMode.TeamBattle) PrivatePanel?.OnPlayerLeft(player);
            return;
        }
        if (loadingScene || IsSeatListComplete()) return;
        var freed = false;
        for (var i = 0; i < _numberOfPlayersAndIsBots.Count; i++)
        {
            if (_numberOfPlayersAndIsBots[i] is { isBot: false } entry && entry.userId == player.UserId)
            {
                _numberOfPlayersAndIsBots[i] = null;
                freed = true;
            }
        }
        if (!freed) return;
        // Seat positions follow the room's member list, which has closed up behind the leaver.
        _numberOfPlayersAndIsBots = _numberOfPlayersAndIsBots.Select(_ => (NumberOfPlayersAndIsBot?)null).ToList();
        UpdatePlayersInfo();
    }

    private void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (Game.PrivateRoomSelected)
        {
            OnPrivateMasterClientSwitched(newMaster);
            return;
        }
        UpdatePlayersInfo();
    }

    private void OnLeftRoom()
    {
        _joinPending = false;
        _pendingLoad?.Cancel();
    }

    private void OnRoomListUpdate(IReadOnlyCollection<LobbyRoom> rooms) => _roomInfos = rooms.ToList();

    private void OnEvent(int code, EventData payload, RoomPlayer? sender)
    {
        switch (code)
        {
            case (int)RoomEvent.LoadScene:
                if (Game.PrivateRoomSelected) LoadPrivateRoomScene();
                else ScheduleLoad();
                break;
            case (int)RoomEvent.AddBot:
                if (!Game.PrivateRoomSelected) AddBots();
                break;
        }
    }
}
