using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Client.Common;

/// <summary>
/// The session state: one per process, created on first use and never replaced. Holds the signed-in
/// player, wallet figures, private-room and invitation state, bot settings and the service settings.
/// </summary>
public sealed class GameManager
{
    private static readonly Lazy<GameManager> LazyInstance = new(() => new GameManager());
    private ClientSettings _settings = new();

    private GameManager() { }

    public static GameManager Instance => LazyInstance.Value;

    /// <summary>Takes the deployment settings (backend and payment gateway) from configuration.</summary>
    public void ApplySettings(ClientSettings settings) => _settings = settings;

    public ClientSettings Settings => _settings;

    // Deployment settings: read from configuration, never shown or logged.
    public string adminurl => _settings.Backend.BaseUrl;
    public string appid => _settings.PaymentGateway.KeyId;
    public string secretkey => _settings.PaymentGateway.KeySecret;

    public string MyName = "";
    public string MyProfilePicUrl = "";
    public string MyPlayerId = "";
    public Picture? MyProfileImage;
    public Picture? FacebookProfileImage;
    public string ChatAuthToken = "";
    public bool IsLoggedInViaFb;
    public IChatService? chatClient;
    public string InvitationId = "";
    public int PayoutCoins;
    public float amount_in_hold;
    public float win_amount;
    public float play_amount;
    public bool firstrecharge;
    public bool firstregistration;
    public string joincode = "";
    public string joinerid = "";

    /// <summary>Friends' chat status: [0] user id, [1] status number in decimal.</summary>
    public List<string[]> FriendsStatus = new();

    public int tournamentID;
    public bool PrivateRoomSelected;

    /// <summary>A finished match is being played back from its log: nothing is settled or kept.</summary>
    public bool Replaying;

    /// <summary>The room this client is rejoining a match in: matchmaking leaves that join alone.</summary>
    public string? RejoiningRoom;
    public string PrivateRoomName = "";
    public int RequiredPlayers;

    /// <summary>The matchmaking element, set by it when it starts.</summary>
    public Element? RoomSetupManager;

    public bool IsBotAvailable;

    /// <summary>Divisor of the computer player's capture rigging.</summary>
    public int BotWinLogic = 2;

    public override string ToString() => $"GameManager({MyName}, player {MyPlayerId})";
}

/// <summary>The chat connection kept in the session state; the chat client implements it.</summary>
public interface IChatService
{
    bool IsConnected { get; }
}
