using System.Globalization;
using Ludo.Client.Common;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Scheduling;
using Ludo.RoomProtocol;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Rooms.Chat;

/// <summary>
/// Keeps the player signed in to the chat: invitations to private rooms arrive through it and friends' status is
/// tracked in <see cref="GameManager.FriendsStatus"/>. The first instance survives screen loads; a later one removes itself.
/// A lost connection is retried after 1, 2, 4 … seconds (at most 30) on the host's clock.
/// </summary>
public sealed class ChatInviteManager : Element
{
    public const string InvitationChannel = "invitationChannel";

    public static ChatInviteManager? Instance;

    private readonly Func<string> _serverUrl;
    private readonly Func<string> _token;
    private readonly Func<IChatConnection> _createClient;
    private IChatConnection? _chatClient;
    private bool _linkUp;
    private string _signedInAs = "";
    private int _failedAttempts;
    private ScheduledTask? _reconnect;

    /// <param name="serverUrl">The room server's address (the chat hub lives there too), read at each connection.</param>
    /// <param name="token">The sign-in token, read at each connection; <see cref="GameManager.ChatAuthToken"/> by default.</param>
    /// <param name="createClient">Makes the client of each connection.</param>
    public ChatInviteManager(Func<string> serverUrl, Func<IChatConnection> createClient, Func<string>? token = null)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        ArgumentNullException.ThrowIfNull(createClient);
        _serverUrl = serverUrl;
        _token = token ?? (() => GameManager.Instance.ChatAuthToken);
        _createClient = createClient;
    }

    /// <summary>The current client; null before <see cref="ConnectToChat"/>.</summary>
    public IChatConnection? ChatClient => _chatClient;

    /// <summary>The last invitation received and not yet accepted or declined.</summary>
    public Invitation? PendingInvitation { get; private set; }

    /// <summary>A new invitation became the pending one.</summary>
    public event Action<Invitation>? InvitationReceived;

    /// <summary>
    /// Signs in to the chat as <see cref="GameManager.MyPlayerId"/> with a new client. Does nothing while the player is
    /// already connected or connecting as that id, so the menu may call it each time it starts.
    /// </summary>
    /// <exception cref="InvalidOperationException">No player id or no token yet.</exception>
    public void ConnectToChat()
    {
        var game = GameManager.Instance;
        if (string.IsNullOrEmpty(game.MyPlayerId)) throw new InvalidOperationException("No player id yet: sign in first.");
        if (_linkUp && _signedInAs == game.MyPlayerId) return;

        var serverUrl = _serverUrl();
        var token = _token();
        if (string.IsNullOrEmpty(token)) throw new InvalidOperationException("No chat sign-in token.");
        _reconnect?.Cancel();
        _reconnect = null;
        Retire(_chatClient);
        var client = _createClient();
        client.Connected += OnConnected;
        client.Disconnected += OnDisconnected;
        client.Subscribed += OnSubscribed;
        client.PrivateMessageReceived += OnPrivateMessage;
        client.StatusUpdated += OnStatusUpdate;
        _chatClient = client;
        game.chatClient = client;
        _linkUp = true;
        _signedInAs = game.MyPlayerId;
        client.Connect(serverUrl, game.MyPlayerId, token);
    }

    /// <summary>Sends a private-room invitation to a friend; answers whether the friend was connected to the chat.</summary>
    public Task<bool> SendInvitation(string friendUserId, string code, int payout, string name)
    {
        var text = Invitation.Format(code, payout, name);
        return _chatClient is { } client ? client.SendPrivateMessage(friendUserId, text) : Task.FromResult(false);
    }

    /// <summary>Takes the pending invitation; answers its join code, or null when there is none.</summary>
    public string? AcceptInvitation()
    {
        var code = PendingInvitation?.Code;
        PendingInvitation = null;
        return code;
    }

    public void DeclineInvitation() => PendingInvitation = null;

    /// <summary>Follows these users' status (added to <see cref="GameManager.FriendsStatus"/> as it arrives).</summary>
    public void AddFriends(params string[] userIds) => _chatClient?.AddFriends(userIds);

    /// <summary>Sets the player's own status, for example playing during a match.</summary>
    public void SetStatus(int status) => _chatClient?.SetStatus(status);

    protected override void Awake() => SingleInstance.Claim(ref Instance, this, keepAcrossLoads: true);

    protected override void Update() => _chatClient?.Service();

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref Instance, this);
        _reconnect?.Cancel();
        Retire(_chatClient);
        _chatClient = null;
        _linkUp = false;
    }

    private void Retire(IChatConnection? client)
    {
        if (client is null) return;
        client.Connected -= OnConnected;
        client.Disconnected -= OnDisconnected;
        client.Subscribed -= OnSubscribed;
        client.PrivateMessageReceived -= OnPrivateMessage;
        client.StatusUpdated -= OnStatusUpdate;
        client.Disconnect();
        if (ReferenceEquals(GameManager.Instance.chatClient, client)) GameManager.Instance.chatClient = null;
    }

    private void OnConnected()
    {
        _failedAttempts = 0;
        CustomLogger.ShowLog("Chat connected", this);
        _chatClient?.Subscribe(InvitationChannel);
    }

    private void OnDisconnected(ChatDisconnectCause cause)
    {
        _linkUp = false;
        switch (cause)
        {
            case ChatDisconnectCause.ClientRequest:
                CustomLogger.ShowLog("Chat disconnected", this);
                return;
            case ChatDisconnectCause.Replaced:
                // Another sign-in of this player holds the chat now; taking it back would start a tug of war.
                CustomLogger.ShowLog("Chat disconnected - signed in elsewhere", this);
                return;
        }
        CustomLogger.ShowLog("Chat disconnected - Reconnect", this);
        var delay = ReconnectSchedule.DelayBefore(_failedAttempts++);
        _reconnect?.Cancel();
        _reconnect = Invoke(ConnectToChat, delay.TotalSeconds);
    }

    private void OnSubscribed(string channel)
    {
        CustomLogger.ShowLog("Subscribed to CHAT - set online status!", this);
        _chatClient?.SetStatus(ChatStatus.Online);
        // Status changes during a gap in the connection were missed: start from the server's view.
        _chatClient?.RequestFriends();
    }

    private void OnPrivateMessage(string sender, string text)
    {
        var game = GameManager.Instance;
        if (sender == game.MyPlayerId) return;
        if (Invitation.Parse(sender, text) is not { } invitation) return;
        game.InvitationId = invitation.Sender;
        game.PayoutCoins = invitation.Payout;
        PendingInvitation = invitation;
        CustomLogger.ShowLog("Invitation from " + sender + " to room " + invitation.Code, this);
        InvitationReceived?.Invoke(invitation);
    }

    private void OnStatusUpdate(string user, int status)
    {
        CustomLogger.ShowLog("STATUS UPDATE CHAT!", this);
        CustomLogger.ShowLog("Status change for: " + user + " to: " + status.ToString(CultureInfo.InvariantCulture), this);
        var value = status.ToString(CultureInfo.InvariantCulture);
        var friends = GameManager.Instance.FriendsStatus;
        var entry = friends.Find(friend => friend.Length > 1 && friend[0] == user);
        if (entry is not null) entry[1] = value;
        else friends.Add([user, value]);
    }
}
