using System.Globalization;
using Ludo.Client.Common;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;

namespace Ludo.Client.Rooms.Matchmaking;

// Private rooms: a room named by a six-digit code, created with a bet of 0 and joined by typing the code.
public sealed partial class RoomSetupManager
{
    public const string PrivateBetAmountKey = "betAmount";
    public const int JoinCodeLength = 6;
    public const string ShareSubject = "Hey Play with me on Ludo Tavrel";

    /// <summary>A private-room request failed; the text is for the player.</summary>
    public event Action<string>? PrivateRoomFailed;

    public void OnClick_PlayWithFriends() => Game.PrivateRoomSelected = true;

    public void EnablePrivateRoom() => Game.PrivateRoomSelected = true;

    public void DisablePrivateRoom()
    {
        Game.PrivateRoomSelected = false;
        if (Rooms.InRoom) Rooms.LeaveRoom();
    }

    public void OnClick_CreatePrivateRoom()
    {
        Game.PrivateRoomSelected = true;
        OnClick_BetAmount(0);
    }

    /// <summary>Whether <paramref name="code"/> can name a private room: six decimal digits.</summary>
    public static bool IsJoinCode(string code) => code.Length == JoinCodeLength && code.All(char.IsAsciiDigit);

    /// <summary>A fresh six-digit code, leading zeros allowed.</summary>
    public string NewJoinCode()
    {
        var code = "";
        for (var digit = 0; digit < JoinCodeLength; digit++) code += Random.Range(0, 10).ToString(CultureInfo.InvariantCulture);
        return code;
    }

    private float _privateBet;

    public void CreatePrivateRoom(float betAmount)
    {
        CustomLogger.ShowErrorLog("Creating Private Room", this);
        _privateBet = betAmount;
        Game.PrivateRoomName = NewJoinCode();
        var properties = new Dictionary<string, object>
        {
            [PrivateBetAmountKey] = (int)betAmount,
            [SelectedModeKey] = Setup.selectedGameMode.ToString(),
        };
        Rooms.CreateRoom(new RoomCreation(Game.PrivateRoomName, Setup.numberOfPlayers, properties, properties.Keys.ToList()));
        CustomLogger.ShowLog("Private room name: " + Game.PrivateRoomName, this);
    }

    public void JoinPlayerPrivateRoom()
    {
        Game.PrivateRoomSelected = true;
        var code = (roomIdInput?.Input?.Text ?? roomIdInput?.Text?.Value ?? "").Trim();
        if (_roomInfos.FirstOrDefault(room => room.Name == code) is { } listed)
        {
            listed.Properties.TryGetValue(PrivateBetAmountKey, out var bet);
            CustomLogger.ShowLog(listed.Name + " " + Convert.ToString(bet, CultureInfo.InvariantCulture), this);
        }
        if (!IsJoinCode(code))
        {
            // Told at once instead of asking the server about a code that cannot exist.
            const string invalid = "The code must have six digits.";
            CustomLogger.ShowErrorLog("Joining Private Room Failed Due to   " + invalid, this);
            PrivateRoomFailed?.Invoke(invalid);
            return;
        }
        Rooms.JoinRoom(code);
    }

    /// <summary>The seat list of a private match, from the room's members, ordered by name.</summary>
    public void LoadPrivateRoomScene()
    {
        if (!Game.PrivateRoomSelected) return;
        var setup = Setup;
        setup.playersInfo.Clear();
        var players = Rooms.Players;
        for (var i = 0; i < players.Count; i++)
            setup.playersInfo.Add(new NumberOfPlayersAndIsBot(i, false, players[i].NickName, players[i].UserId));
        // The others' own pictures, as the public tables fetch them: the game screen shows each once it is here.
        foreach (var seat in setup.playersInfo.Where(p => p.userId != Rooms.UserId)) StartRoutine(I_DownloadProfileImage(seat));
        setup.playersInfo = setup.playersInfo.OrderBy(p => p.playerName, StringComparer.Ordinal).ToList();
        setup.numberOfPlayers = setup.playersInfo.Count;
        if (setup.numberOfPlayers is >= 2 and <= 4) setup.numberOfPlayersEnum = GameModes.ToEnum(setup.numberOfPlayers);
        ScheduleLoad();
        CustomLogger.ShowErrorLog("Calling private ROom!", this);
    }

    /// <summary>The text the share sheet offers; the download page comes from the settings.</summary>
    public static string ShareText(string downloadPage, string code) =>
        "Download & Install latest version from " + downloadPage + ". \n Invitation code -" + code;

    public void share_joincode()
    {
        var text = ShareText(Game.Settings.App.DownloadPage, Game.PrivateRoomName);
        // The desktop's share sheet is the clipboard: the subject leads the copied text.
        if (Host.FindService<IDeviceServices>() is { } device)
        {
            device.Share(ShareSubject + "\n" + text);
            CustomLogger.ShowLog("Share result: Copied, selected app: clipboard", this);
        }
        else
        {
            CustomLogger.ShowLog("Share result: Unavailable, selected app: none", this);
        }
    }

    private void OnJoinedPrivateRoom()
    {
        if (Setup.selectedGameMode == SelectedGameMode.TeamBattle) return;
        var rooms = Rooms;
        Game.PrivateRoomName = rooms.RoomName ?? "";
        Game.RequiredPlayers = rooms.RoomMaxPlayers;
        var panel = PrivatePanel;
        panel?.SetRoomId();
        playWithFriendsWaitingForPlayersInClassicPanel?.SetActive(true);
        panel?.UpdateUserInfo();
        Game.tournamentID = Setup.tournamentId;
    }

    private void OnPrivateRoomCreated()
    {
        _codeRetries = 0;
        if (roomIdText?.Text is { } text) text.Value = Game.PrivateRoomName;
        PrivatePanel?.SetRoomId();
    }

    private int _codeRetries;

    private void OnPrivateRoomCreateFailed(string message)
    {
        // Another room has this code: draw another rather than bother the player.
        if (message.Contains(RoomProtocol.RoomErrors.RoomExists, StringComparison.Ordinal) && _codeRetries++ < 3)
        {
            CreatePrivateRoom(_privateBet);
            return;
        }
        _codeRetries = 0;
        playWithFriendsWaitingForPlayersInClassicPanel?.SetActive(false);
        PrivateRoomFailed?.Invoke("The room could not be created. Please try again.");
    }

    private void OnPrivateRoomJoinFailed(string message)
    {
        CustomLogger.ShowErrorLog("Joining Private Room Failed Due to   " + message, this);
        PrivateRoomFailed?.Invoke("No open room with this code. Check the code and try again.");
    }

    /// <summary>A room whose creator has gone is abandoned: the player who becomes master leaves too.</summary>
    private void OnPrivateMasterClientSwitched(RoomPlayer newMaster)
    {
        if (!newMaster.IsLocal || loadingScene) return;
        CustomLogger.ShowErrorLog("The room's creator left; leaving the room", this);
        Rooms.LeaveRoom();
        playWithFriendsWaitingForPlayersInClassicPanel?.SetActive(false);
        PrivateRoomFailed?.Invoke("The host left the room.");
    }
}
