namespace Ludo.RoomProtocol;

/// <summary>
/// The chat hub at <see cref="HubRoutes.Chat"/>. It signs in exactly like the room hub (bearer token and player id header):
/// the user id of every message is the verified one. Keep-alive and error codes are those of <see cref="IRoomHub"/>.
/// <para>Friends are the users whose status this user follows: everyone it has shared a room with (both ways, added
/// when the second of them joins), and anyone it added by id with <see cref="AddFriends"/> (one way). They are kept in the
/// server's memory while it runs.</para>
/// </summary>
public interface IChatHub
{
    /// <summary>The keep-alive; answers the server time.</summary>
    Task<double> Ping();

    Task Subscribe(string channel);

    Task Unsubscribe(string channel);

    /// <summary>Sends to every subscriber of the channel, the sender included if subscribed.</summary>
    Task Publish(string channel, string text);

    /// <summary>Sends to one user; the sender receives a copy too. Answers whether the recipient was connected to the chat.</summary>
    Task<bool> SendPrivateMessage(string toUserId, string text);

    /// <summary>Sets this user's status (<see cref="ChatStatus"/>); friends following it hear the change. A chat connection starts
    /// as <see cref="ChatStatus.Offline"/> and returns to it when it closes.</summary>
    Task SetStatus(int status);

    /// <summary>Follows these users; answers their current status.</summary>
    Task<IReadOnlyList<FriendStatus>> AddFriends(IReadOnlyList<string> userIds);

    Task RemoveFriends(IReadOnlyList<string> userIds);

    /// <summary>Every friend with its current status.</summary>
    Task<IReadOnlyList<FriendStatus>> GetFriends();
}

/// <summary>Callbacks of the chat hub.</summary>
public interface IChatClient
{
    Task ChannelMessage(ChannelMessage message);

    Task PrivateMessage(PrivateMessage message);

    /// <summary>A friend's status changed, or a new friend's status is first known.</summary>
    Task StatusUpdate(FriendStatus status);

    Task Closing(ClosingNotice notice);
}

public sealed record ChannelMessage(string Channel, string Sender, string Text, double ServerTime);

public sealed record PrivateMessage(string Sender, string Recipient, string Text, double ServerTime);

public sealed record FriendStatus(string UserId, int Status);

/// <summary>Status numbers; friends see <see cref="Invisible"/> as <see cref="Offline"/>.</summary>
public static class ChatStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGroup = 5;
    public const int Playing = 6;
}
