using Ludo.Client.Common;

namespace Ludo.Client.Rooms.Chat;

/// <summary>Why a chat connection ended.</summary>
public enum ChatDisconnectCause
{
    /// <summary><see cref="IChatConnection.Disconnect"/> was called.</summary>
    ClientRequest,

    /// <summary>The server could not be reached or refused the sign-in.</summary>
    ConnectFailed,

    /// <summary>An established connection dropped.</summary>
    ConnectionLost,

    /// <summary>A newer chat connection of the same user took over; reconnecting would only push that one out.</summary>
    Replaced,
}

/// <summary>
/// A chat service client as the invitation manager drives it. Calls return at once; what the server sends, and the outcome
/// of connecting and subscribing, is delivered as events only from <see cref="Service"/>, which the owner calls once a frame
/// on the main thread.
/// </summary>
public interface IChatConnection : IChatService
{
    /// <summary>The user id this client signs in as; empty before <see cref="Connect"/>.</summary>
    string UserId { get; }

    event Action? Connected;
    event Action<ChatDisconnectCause>? Disconnected;

    /// <summary>A subscription took effect: the channel's name.</summary>
    event Action<string>? Subscribed;

    /// <summary>A private message: its sender and text. The sender of a message gets a copy too.</summary>
    event Action<string, string>? PrivateMessageReceived;

    /// <summary>A followed user's status: user id and status number.</summary>
    event Action<string, int>? StatusUpdated;

    /// <summary>Starts signing in; <see cref="Connected"/> or <see cref="Disconnected"/> follows.</summary>
    void Connect(string serverUrl, string userId, string token);

    void Subscribe(string channel);

    /// <summary>Sets this user's status (see the chat status numbers: 2 is online).</summary>
    void SetStatus(int status);

    /// <summary>Answers whether the recipient was connected to the chat; false too when the message could not be sent.</summary>
    Task<bool> SendPrivateMessage(string toUserId, string text);

    /// <summary>Follows these users; their current status arrives as <see cref="StatusUpdated"/>.</summary>
    void AddFriends(IReadOnlyList<string> userIds);

    /// <summary>Asks for every followed user's current status, delivered as <see cref="StatusUpdated"/>.</summary>
    void RequestFriends();

    /// <summary>Ends the connection; <see cref="Disconnected"/> with <see cref="ChatDisconnectCause.ClientRequest"/> follows.</summary>
    void Disconnect();

    /// <summary>Delivers what has arrived since the last call.</summary>
    void Service();
}
