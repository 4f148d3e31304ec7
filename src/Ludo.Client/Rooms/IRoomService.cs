namespace Ludo.Client.Rooms;

/// <summary>A member of the current room as the room service reports it, or the room itself (<see cref="Room"/>).</summary>
public sealed record RoomPlayer(int ActorNumber, string UserId, string NickName, bool IsLocal)
{
    /// <summary>The sender of the events the room raises itself: its referee's lapses, departures, bot moves and clock end.</summary>
    public static readonly RoomPlayer Room = new(RoomProtocol.RoomSender.ActorNumber, RoomProtocol.RoomSender.UserId, "room", IsLocal: false);

    public bool IsRoom => !IsLocal && ActorNumber == RoomProtocol.RoomSender.ActorNumber && UserId.Length == 0;
}

/// <summary>How the client came to be outside its last room.</summary>
public enum RoomExit
{
    /// <summary>It left (or never was in one).</summary>
    Left,
    /// <summary>The connection could not be brought back within the reconnect grace.</summary>
    ConnectionLost,
    /// <summary>Back on line, the seat had been given up meanwhile.</summary>
    SeatExpired,
    /// <summary>Back on line, the room no longer existed: the room server lost it (a restart).</summary>
    RoomLost,
}

/// <summary>Why the client lost its connection.</summary>
public enum DisconnectCause { None, ClientRequest, ServerTimeout, ClientTimeout, ConnectionLost, AuthenticationFailed, ServerRefused }

/// <summary>
/// The client side of the multiplayer room service, as the match and the room screens use it.
/// Notifications are delivered on the main thread between frames (<see cref="DispatchPending"/>).
/// In offline mode the client counts as connected, in a room and master client; events to others
/// go nowhere and room properties are set locally.
/// </summary>
public interface IRoomService
{
    /// <summary>The local user id: the backend player id.</summary>
    string UserId { get; }

    /// <summary>The local nickname shown to others.</summary>
    string NickName { get; set; }

    bool IsConnected { get; }
    bool InRoom { get; }
    bool IsMasterClient { get; }

    /// <summary>Runs the same interface on this device alone.</summary>
    bool OfflineMode { get; set; }

    /// <summary>The shared clock in seconds; the same on every client of a room.</summary>
    double ServerTime { get; }

    /// <summary>Custom properties of the current room (ints, floats, doubles, strings); empty outside a room.</summary>
    IReadOnlyDictionary<string, object> RoomProperties { get; }

    IReadOnlyList<RoomPlayer> Players { get; }

    /// <summary>The room's current master client; null outside a room.</summary>
    RoomPlayer? MasterClient { get; }

    /// <summary>Seconds the connection is kept while the app is in the background.</summary>
    double KeepAliveInBackground { get; set; }

    /// <summary>Sets room properties; every member, this one included, hears the update.</summary>
    void SetRoomProperties(IReadOnlyDictionary<string, object> properties);

    /// <summary>
    /// Sends an event to the room, reliably and in order; answers whether it was taken (false outside a room). The room puts
    /// it in its order and sends it to every member, this one included: the sender hears its own event through
    /// <see cref="EventReceived"/> (from a player marked local) at its place in that order, and only then applies it.
    /// </summary>
    bool RaiseEvent(int code, EventData payload);

    /// <summary>Why the client is outside its last room; read it when <see cref="LeftRoom"/> is heard.</summary>
    RoomExit LastRoomExit { get; }

    void LeaveRoom();
    void Disconnect();

    /// <summary>Delivers the notifications received since the last call; the host calls it once a frame.</summary>
    void DispatchPending();

    event Action<int, EventData, RoomPlayer?>? EventReceived;
    event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesUpdated;
    event Action<RoomPlayer>? PlayerLeft;
    event Action<RoomPlayer>? PlayerEntered;
    event Action<RoomPlayer>? MasterClientSwitched;
    event Action? LeftRoom;
    event Action<DisconnectCause>? Disconnected;
}
