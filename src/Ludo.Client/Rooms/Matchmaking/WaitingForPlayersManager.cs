/*
 * Fills a row of avatar slots with the players of a matchmaking room. Enabling the panel shows the
 * slots for the table size, resets their pictures, subscribes to the seat list and applies it
 * once; disabling unsubscribes. Nothing records which slots are taken: a slot is free while its
 * picture is the placeholder, so the reset must run before seats are applied.
 */
using System.Globalization;
using Ludo.Client.Common;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Matchmaking;

/// <summary>
/// The waiting-for-players panel of public matchmaking: one avatar per seat, this player's first and animated
/// placeholders in the others until opponents (bots included) are seated. Refreshed at every change of the seat list.
/// </summary>
public sealed class WaitingForPlayersManager : Element
{
    public const string SearchingAnimation = "searching";
    public const string StopPlayerAnimation = "stop_player";

    public List<View> playerAvatars = new();

    /// <summary>
    /// The manager subscribed to in OnEnable, kept so that OnDisable unsubscribes from that same
    /// object even if the session holds another by then.
    /// </summary>
    private RoomSetupManager? _listening;

    /// <summary>Leaving the room from here, so the menu can show its choices again.</summary>
    public event Action? BackClicked;

    private static Picture Placeholder => StaticProfilePicManager.instance?.defaultProfileSprite ?? Picture.Named(PictureNames.AvatarPlaceholder);

    protected override void OnEnable()
    {
        foreach (var avatar in playerAvatars) avatar.SetActive(false);
        var seats = TempGameManager.instance?.numberOfPlayers ?? 0;
        // These are slot indices: two seats use slots 0 and 2 and leave 1 hidden. Any other
        // number, such as the 0 of a missing setup record, shows no slot and logs an error.
        int[] shown = seats switch
        {
            2 => [0, 2],
            3 => [0, 1, 2],
            4 => [0, 1, 2, 3],
            _ => [],
        };
        if (shown.Length == 0) CustomLogger.ShowErrorLog("Oops Something happened in Number of Players" + seats.ToString(CultureInfo.InvariantCulture), this);
        foreach (var index in shown.Where(i => i < playerAvatars.Count)) playerAvatars[index].SetActive(true);
        SetDefaultProfilePics();

        _listening = GameManager.Instance.RoomSetupManager as RoomSetupManager;
        if (_listening is not null) _listening.SeatListChanged += UpdateProfilePics;
        // Seats filled before the subscription raised no event here, so the current list is
        // applied by hand.
        UpdateProfilePics();
    }

    protected override void OnDisable()
    {
        if (_listening is not null) _listening.SeatListChanged -= UpdateProfilePics;
        _listening = null;
    }

    public void SetDefaultProfilePics()
    {
        for (var i = 0; i < playerAvatars.Count; i++)
        {
            var avatar = playerAvatars[i];
            avatar.Image ??= new ImageContent { PreserveAspect = true };
            if (i == 0)
            {
                avatar.Image.Picture = GameManager.Instance.MyProfileImage ?? Picture.Named(PictureNames.Avatar(0));
                continue;
            }
            avatar.Image.Picture = Placeholder;
            // Restarted from the beginning: a new state value, even when it was already searching.
            avatar.AnimationState = null;
            avatar.AnimationState = SearchingAnimation;
        }
    }

    public void UpdateProfilePics()
    {
        if (!IsActiveAndEnabled || GameManager.Instance.RoomSetupManager is not RoomSetupManager matchmaking) return;
        var pictures = StaticProfilePicManager.instance?.staticProfilePics;
        // Slot 0 already shows this player, so the entry with this name is skipped below.
        var localName = Host.FindService<IRoomService>()?.NickName ?? GameManager.Instance.MyName;
        foreach (var entry in matchmaking._numberOfPlayersAndIsBots)
        {
            if (entry is null || entry.playerName == localName) continue;
            var index = GetEmptyIndex();
            if (index == -1) continue;
            var avatar = playerAvatars[index];
            // An index outside the list takes the nearest end: with 10 pictures, 12 gives picture
            // 9 and -1 gives picture 0. Image is not null, since GetEmptyIndex returns only slots
            // with a picture.
            avatar.Image!.Picture = pictures is { Count: > 0 }
                ? pictures[Math.Clamp(entry.profilePicIndex, 0, pictures.Count - 1)]
                : Picture.Named(PictureNames.Avatar(entry.profilePicIndex));
            avatar.AnimationState = StopPlayerAnimation;
        }
    }

    /// <summary>
    /// Hidden slots are passed over, so with two seats the answer is 2 or, once that is filled, -1.
    /// </summary>
    public int GetEmptyIndex()
    {
        var placeholder = Placeholder;
        for (var i = 0; i < playerAvatars.Count; i++)
        {
            var avatar = playerAvatars[i];
            if (avatar.Active && avatar.Image?.Picture is { } shown && SamePicture(shown, placeholder)) return i;
        }
        return -1;
    }

    public void OnClickBack_Btn()
    {
        // Out of the room, and no more join attempts behind the player's back.
        (GameManager.Instance.RoomSetupManager as RoomSetupManager)?.StopMatchmaking();
        var rooms = Host.FindService<IRoomService>();
        if (rooms is { InRoom: true }) rooms.LeaveRoom();
        BackClicked?.Invoke();
    }

    /// <summary>
    /// Equal keys match across different objects; pictures without a key match only as the same
    /// object.
    /// </summary>
    private static bool SamePicture(Picture a, Picture b) => ReferenceEquals(a, b) || (a.Key is not null && a.Key == b.Key);
}
