namespace Ludo.RoomProtocol;

/// <summary>
/// Codes that start the message of a refused hub call, as "CODE: explanation". SignalR may put its own words in front,
/// so read the code with <see cref="CodeOf"/>.
/// </summary>
public static class RoomErrors
{
    public const string InvalidRequest = "INVALID_REQUEST";
    public const string RoomNotFound = "ROOM_NOT_FOUND";
    public const string RoomExists = "ROOM_EXISTS";
    public const string RoomFull = "ROOM_FULL";
    public const string RoomClosed = "ROOM_CLOSED";
    public const string NoMatch = "NO_MATCH";
    public const string NotAMember = "NOT_A_MEMBER";
    public const string AlreadyInRoom = "ALREADY_IN_ROOM";
    public const string SeatExpired = "SEAT_EXPIRED";
    public const string RateLimited = "RATE_LIMITED";
    public const string Unavailable = "UNAVAILABLE";
    /// <summary>The room's referee refused a match event: it was not appended; the explanation gives the reason.</summary>
    public const string EventRefused = "EVENT_REFUSED";

    private static readonly string[] All =
    [
        InvalidRequest, RoomNotFound, RoomExists, RoomFull, RoomClosed, NoMatch, NotAMember, AlreadyInRoom, SeatExpired,
        RateLimited, Unavailable, EventRefused,
    ];

    public static string Format(string code, string explanation) => $"{code}: {explanation}";

    /// <summary>The code in an error message, or null when it carries none.</summary>
    public static string? CodeOf(string? message)
    {
        if (string.IsNullOrEmpty(message)) return null;
        foreach (var code in All)
        {
            if (message.Contains(code + ":", StringComparison.Ordinal)) return code;
        }
        return null;
    }
}
