namespace Ludo.Client.Rooms.Online;

/// <summary>
/// The room server as <see cref="RoomServiceClient"/> drives it. Requests are tasks that may finish on any thread; what the
/// server sends, and the room state it changes, is applied only in <see cref="IRoomService.DispatchPending"/>, on the main thread.
/// </summary>
public interface IRoomConnection : IRoomService, IAsyncDisposable
{
    /// <summary>The current room's name; null outside a room.</summary>
    string? RoomName { get; }

    /// <summary>The current room's player limit (0: none); 0 outside a room.</summary>
    int RoomMaxPlayers { get; }

    /// <summary>The lobby's joinable rooms as last dispatched (after <see cref="JoinLobby"/>).</summary>
    IReadOnlyCollection<LobbyRoom> LobbyRooms { get; }

    /// <summary>This client entered a room; the room state is already filled in.</summary>
    event Action? JoinedRoom;

    /// <summary>The lobby's room list changed (the whole current list).</summary>
    event Action<IReadOnlyCollection<LobbyRoom>>? RoomListUpdated;

    /// <summary>Signs in to the server at <paramref name="serverUrl"/> as <paramref name="userId"/> with its backend token.</summary>
    Task ConnectAsync(string serverUrl, string userId, string token, string nickname, CancellationToken cancellation = default);

    /// <summary>How a failure of <see cref="ConnectAsync"/> reads to the game.</summary>
    DisconnectCause ConnectFailureCause(Exception failure);

    /// <summary>Starts receiving the room list. Entering a room leaves the lobby.</summary>
    Task JoinLobby();

    /// <summary>Creates a room and enters it as master client; answers its name.</summary>
    Task<string> CreateRoom(string? name, int maxPlayers, IReadOnlyDictionary<string, object>? properties = null,
        IReadOnlyList<string>? lobbyKeys = null, bool isOpen = true, bool isVisible = true, bool isPrivate = false);

    /// <summary>Joins a room by name; answers its name.</summary>
    Task<string> JoinRoom(string name);

    /// <summary>Joins the oldest open room whose lobby properties equal every pair of <paramref name="filter"/>; answers its name.</summary>
    Task<string> JoinRandomRoom(IReadOnlyDictionary<string, object>? filter, int maxPlayers = 0);

    /// <summary>Opens or closes the current room to joins and shows or hides it in the lobby; null leaves a flag as it is.</summary>
    void SetRoomAccess(bool? isOpen, bool? isVisible);

    /// <summary>Leaves the current room and answers when the server has taken the seat away.</summary>
    Task LeaveRoomAsync();

    /// <summary>The room where the server still keeps a seat of this player (a match left by a crash or a lost
    /// connection), as the server said at the last connection; null when none.</summary>
    string? HeldRoom => null;

    /// <summary>The room's sequence number at the snapshot this client entered the current room with.</summary>
    long EnteredAtSequence => 0;

    /// <summary>The room's match log (JSON lines) for this player, or null when the server keeps none for it.</summary>
    Task<string?> DownloadMatchLogAsync(string room) => Task.FromResult<string?>(null);
}
