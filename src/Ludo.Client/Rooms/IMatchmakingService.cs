namespace Ludo.Client.Rooms;

/// <summary>Who the client signs in to the room service as: the backend player id and its token.</summary>
public sealed record RoomAuthValues(string UserId, string Token)
{
    // The token is a secret: never part of a log line.
    public override string ToString() => $"RoomAuthValues({UserId})";
}

/// <summary>A room to create. A null or empty name lets the service choose one.</summary>
/// <param name="LobbyKeys">Property keys shown in the lobby list and matched by random joins.</param>
public sealed record RoomCreation(
    string? Name,
    int MaxPlayers,
    IReadOnlyDictionary<string, object> Properties,
    IReadOnlyList<string> LobbyKeys,
    bool IsOpen = true,
    bool IsVisible = true);

/// <summary>
/// The room service as the menu's matchmaking uses it: connecting, the lobby and its room list, creating and
/// joining rooms. Every request answers through a notification delivered in <see cref="IRoomService.DispatchPending"/>,
/// on the main thread, never from inside the call.
/// </summary>
public interface IMatchmakingService : IRoomService, IMatchEventSource
{
    /// <summary>Used by the next <see cref="ConnectUsingSettings"/>.</summary>
    RoomAuthValues? AuthValues { get; set; }

    bool InLobby { get; }

    /// <summary>The current room's name; null outside a room.</summary>
    string? RoomName { get; }

    /// <summary>The current room's player limit; 0 outside a room.</summary>
    int RoomMaxPlayers { get; }

    /// <summary>The lobby's joinable rooms as last received.</summary>
    IReadOnlyCollection<LobbyRoom> RoomList { get; }

    /// <summary>Connects to the configured server with <see cref="AuthValues"/>; leaves offline mode first.
    /// <see cref="ConnectedToMaster"/> or <see cref="IRoomService.Disconnected"/> follows.</summary>
    void ConnectUsingSettings();

    void JoinLobby();
    void CreateRoom(RoomCreation room);
    void JoinRoom(string name);

    /// <summary>Joins an open room whose lobby properties equal every pair of <paramref name="filter"/>; 0 accepts any maximum.</summary>
    void JoinRandomRoom(IReadOnlyDictionary<string, object> filter, int maxPlayers = 0);

    /// <summary>Opens or closes the current room to joins and shows or hides it in the lobby; null keeps a flag.</summary>
    void SetRoomAccess(bool? isOpen, bool? isVisible);

    /// <summary>For the app's exit: leaves the room so the others hear it at once (rather than after the reconnect grace of
    /// a dropped connection), then disconnects. Waits at most <paramref name="patience"/>.</summary>
    Task CloseAsync(TimeSpan patience);

    /// <summary>Connected and outside a room: after connecting, and again after leaving a room.</summary>
    event Action? ConnectedToMaster;
    event Action? JoinedLobby;
    event Action? CreatedRoom;
    event Action? JoinedRoom;
    event Action<string>? CreateRoomFailed;
    event Action<string>? JoinRoomFailed;
    event Action<string>? JoinRandomFailed;
    event Action<IReadOnlyCollection<LobbyRoom>>? RoomListUpdated;
}
