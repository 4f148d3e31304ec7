using Ludo.Client.Common;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Online;

/// <summary>
/// Brings the menu online: connects to the room service as the stored player, gives it the display name and joins
/// the default lobby, with a loading panel over the menu until the lobby is joined. A failed connection takes the
/// panel down and says so (<see cref="ConnectionFailed"/>) instead of leaving the player behind it.
/// </summary>
public sealed class RoomServiceBootstrap : Element
{
    public const double BackgroundKeepAliveSeconds = 6000;

    public View? loadingPanel;

    private IMatchmakingService? _rooms;
    private bool _subscribed;

    /// <summary>The connection or the lobby join failed; the text is for the player.</summary>
    public event Action<string>? ConnectionFailed;

    /// <summary>In the lobby: matchmaking can start.</summary>
    public event Action? Ready;

    private IMatchmakingService Rooms => _rooms ??= Host.GetService<IMatchmakingService>();

    public bool IsReady => Rooms.IsConnected && Rooms.InLobby;

    protected override void OnEnable()
    {
        if (_subscribed || Host.FindService<IMatchmakingService>() is null) return;
        _subscribed = true;
        Rooms.ConnectedToMaster += OnConnectedToMaster;
        Rooms.JoinedLobby += OnJoinedLobby;
        Rooms.Disconnected += OnDisconnected;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Rooms.ConnectedToMaster -= OnConnectedToMaster;
        Rooms.JoinedLobby -= OnJoinedLobby;
        Rooms.Disconnected -= OnDisconnected;
    }

    /// <param name="showLoading">Show the loading panel over the screen while connecting; the menu's own connection after
    /// each details load goes on behind the menu instead.</param>
    public void ConnectToRoomServer(bool showLoading = true)
    {
        var rooms = Rooms;
        if (rooms.IsConnected)
        {
            if (showLoading) loadingPanel?.SetActive(false);
            if (rooms.InLobby) Ready?.Invoke();
            else if (!rooms.InRoom)
            {
                // Connected by an earlier call whose notice has not come yet: the lobby is joined here, under the name.
                rooms.NickName = GameManager.Instance.MyName;
                rooms.JoinLobby();
            }
            return;
        }
        if (showLoading) loadingPanel?.SetActive(true);
        var preferences = Host.Preferences;
        rooms.AuthValues = new RoomAuthValues(preferences.GetString(PreferenceKeys.PlayerId), preferences.GetString(PreferenceKeys.Token));
        // The connection carries the name, whichever notice comes first.
        rooms.NickName = GameManager.Instance.MyName;
        rooms.ConnectUsingSettings();
    }

    private void OnConnectedToMaster()
    {
        CustomLogger.ShowErrorLog("Connected to Master", this);
        var rooms = Rooms;
        if (!rooms.InLobby)
        {
            rooms.KeepAliveInBackground = BackgroundKeepAliveSeconds;
            rooms.NickName = GameManager.Instance.MyName;
            rooms.JoinLobby();
            CustomLogger.ShowLog(rooms.UserId, this);
        }
        CustomLogger.ShowLog(rooms.NickName, this);
        GameManager.Instance.MyPlayerId = Host.Preferences.GetString(PreferenceKeys.PlayerId);
    }

    private void OnJoinedLobby()
    {
        loadingPanel?.SetActive(false);
        Ready?.Invoke();
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.ClientRequest) return;
        loadingPanel?.SetActive(false);
        ConnectionFailed?.Invoke(cause == DisconnectCause.AuthenticationFailed
            ? "The game server did not accept your sign-in. Please sign in again."
            : "Could not reach the game server. Check your connection and try again.");
    }
}
