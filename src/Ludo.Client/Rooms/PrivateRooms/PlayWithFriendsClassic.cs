using System.Globalization;
using Ludo.Client.Common;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Views;
using Ludo.Client.Common.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.PrivateRooms;

/// <summary>One opponent's place on the private-room panel.</summary>
public sealed class PlayerInfo(View playerImage, View playName)
{
    public View playerImage = playerImage;
    public View playName = playName;

    /// <summary>Who sits here; empty while the slot is free.</summary>
    public string UserId { get; internal set; } = "";

    public bool IsFree => UserId.Length == 0;

    internal void Fill(RoomPlayer player)
    {
        UserId = player.UserId;
        ClientText.SetPlain(playName, player.NickName);
    }

    /// <summary>Free again: the empty-seat picture and a waiting line.</summary>
    internal void Clear()
    {
        UserId = "";
        ClientText.Set(playName, Key("private.waiting_seat"));
        if (playerImage.Image is { } image) image.Picture = StaticProfilePicManager.instance?.defaultProfileSprite ?? Picture.Named(PictureNames.AvatarPlaceholder);
    }
}

/// <summary>
/// The private room panel: the join code, this player, the others who have joined (each in a slot of his own) and,
/// for the room's master once the room is full, the Play button that starts the match for everybody.
/// </summary>
public sealed class PlayWithFriendsClassic : Element
{
    public List<PlayerInfo> playersJoinedInfo = new();
    public View? myImage;
    public View? myName;
    public View? plyBtn;
    public View? roomIdText;

    /// <summary>Not read; kept for the screen design.</summary>
    public List<RoomPlayer> playersInPrivateRoom = new();

    public List<View> playerAvatar = new();

    private IMatchmakingService Rooms => Host.GetService<IMatchmakingService>();
    private static GameManager Game => GameManager.Instance;

    protected override void Awake()
    {
        foreach (var slot in playersJoinedInfo) slot.Clear();
    }

    protected override void OnEnable()
    {
        if (myImage?.Image is { } image) image.Picture = Game.MyProfileImage ?? Picture.Named(PictureNames.Avatar(0));
        if (myName is { } name) PlayerNameText.Show(name, Game.MyName);
        plyBtn?.SetActive(false);
    }

    protected override void OnDisable()
    {
        foreach (var slot in playersJoinedInfo) slot.Clear();
    }

    public void SetRoomId()
    {
        if (roomIdText?.Text is { } text) text.Value = Game.PrivateRoomName;
    }

    /// <summary>The first free slot, or slot 0 when every slot is taken.</summary>
    public PlayerInfo GetFirstFreeSlot() => playersJoinedInfo.FirstOrDefault(slot => slot.IsFree) ?? playersJoinedInfo[0];

    public void UpdateUserInfo()
    {
        var rooms = Rooms;
        var players = rooms.Players;
        var twoSeats = Game.RequiredPlayers == 2 || rooms.RoomMaxPlayers == 2;
        for (var i = 0; i < playerAvatar.Count; i++) playerAvatar[i].SetActive(!twoSeats || i == 0);
        CustomLogger.ShowLog("Required player count   " + Game.RequiredPlayers.ToString(CultureInfo.InvariantCulture), this);

        if (players.Count >= Game.RequiredPlayers && rooms.IsMasterClient)
        {
            CustomLogger.ShowErrorLog("Room is closing!!!!   " + Game.RequiredPlayers.ToString(CultureInfo.InvariantCulture) + "    " + players.Count.ToString(CultureInfo.InvariantCulture), this);
            rooms.SetRoomAccess(isOpen: false, isVisible: false);
        }
        // The local player is told apart by the room, not by name: two friends may share one.
        foreach (var player in players.Where(p => !p.IsLocal))
        {
            if (playersJoinedInfo.Count == 0 || playersJoinedInfo.Any(slot => slot.UserId == player.UserId)) continue;
            var slot = GetFirstFreeSlot();
            slot.Fill(player);
            StartRoutine(ProfilePictureFetch.Fetch(this, player.UserId, picture =>
            {
                // The player may have left (and the slot been given to another) while the picture came.
                if (slot.UserId == player.UserId && slot.playerImage.Image is { } image)
                    image.Picture = picture ?? StaticProfilePicManager.instance?.defaultProfileSprite;
            }));
        }
        plyBtn?.SetActive(rooms.RoomMaxPlayers > 0 && players.Count == rooms.RoomMaxPlayers && rooms.IsMasterClient);
    }

    public void OnPlayerLeft(RoomPlayer leftPlayer)
    {
        foreach (var slot in playersJoinedInfo.Where(slot => slot.UserId == leftPlayer.UserId)) slot.Clear();
        plyBtn?.SetActive(false);
    }

    public void OnClick_PlayBtn()
    {
        var rooms = Rooms;
        if (!rooms.IsMasterClient) return;
        rooms.SetRoomAccess(isOpen: false, isVisible: false);
        rooms.RaiseEvent((int)RoomEvent.LoadScene, new EventData());
        plyBtn?.SetActive(false);
        (Game.RoomSetupManager as RoomSetupManager)?.LoadPrivateRoomScene();
    }
}
