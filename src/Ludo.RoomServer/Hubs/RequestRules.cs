/*
 * Checks and normalizes the arguments of hub calls before they travel further. A public method
 * either returns the value to use from then on or throws the HubException that Refuse builds. The
 * request methods are put together from Name, Table and IsKey and return a changed copy, so a
 * caller must pass on the result and not the request it received. Null tables and key lists come
 * back empty, which spares later code the null test.
 */
using Ludo.RoomProtocol;
using static Ludo.RoomServer.Hubs.Refusals;

namespace Ludo.RoomServer.Hubs;

/// <summary>Checks every request before it reaches a grain; a bad one is refused with INVALID_REQUEST and says why.</summary>
internal static class RequestRules
{
    /// <summary>
    /// Lengths count UTF-16 units, as string.Length does: a character that needs a surrogate pair
    /// uses two of the 64.
    /// </summary>
    private const int MaxNameLength = 64;
    private const int MaxKeyLength = 64;
    /// <summary>
    /// Holds for each table or key list by itself, so one property change can carry 64 new values
    /// and 64 removed keys.
    /// </summary>
    private const int MaxEntries = 64;
    private const int MaxMaxPlayers = 64;
    private const int MaxTextLength = 4096;
    /// <summary>
    /// Bounds one call, whether it adds or removes friends, not the size of a player's friend list.
    /// </summary>
    public const int MaxFriendsPerCall = 100;

    public static string Name(string? value, string what)
    {
        // Trimming comes before the length test: 60 letters with 10 spaces around them pass, while
        // a name of spaces alone becomes empty and is refused.
        var name = value?.Trim() ?? "";
        if (name.Length is 0 or > MaxNameLength || name.Any(char.IsControl))
            throw Refuse(RoomErrors.InvalidRequest, $"The {what} must be 1 to {MaxNameLength} printable characters.");
        return name;
    }

    public static string NickName(string? value) => Name(value, "nickname");

    public static string Text(string? value)
    {
        // An empty text passes and only null or more than 4096 characters is refused. Unlike a
        // name, a text is neither trimmed nor searched for control characters, so line breaks
        // survive.
        if (value is null || value.Length > MaxTextLength)
            throw Refuse(RoomErrors.InvalidRequest, $"A message is at most {MaxTextLength} characters.");
        return value;
    }

    public static CreateRoomRequest Create(CreateRoomRequest? request)
    {
        if (request is null) throw Refuse(RoomErrors.InvalidRequest, "The request is missing.");
        // A blank name is no error when creating a room: it becomes null, and only a name with
        // some content must pass Name.
        var name = string.IsNullOrWhiteSpace(request.Name) ? null : Name(request.Name, "room name");
        if (request.MaxPlayers is < 0 or > MaxMaxPlayers)
            throw Refuse(RoomErrors.InvalidRequest, $"MaxPlayers must be 0 (no limit) to {MaxMaxPlayers}.");
        var properties = Table(request.Properties, "Properties");
        var keys = request.LobbyKeys ?? [];
        // IsKey also turns away null entries, which a client's list may hold whatever its declared
        // type says.
        if (keys.Count > MaxEntries || keys.Any(key => !IsKey(key)))
            throw Refuse(RoomErrors.InvalidRequest, $"LobbyKeys holds up to {MaxEntries} keys of 1 to {MaxKeyLength} characters.");
        return request with { Name = name, Properties = properties, LobbyKeys = keys };
    }

    public static JoinRandomRoomRequest Random(JoinRandomRoomRequest? request)
    {
        if (request is null) throw Refuse(RoomErrors.InvalidRequest, "The request is missing.");
        if (request.MaxPlayers is < 0 or > MaxMaxPlayers)
            throw Refuse(RoomErrors.InvalidRequest, $"MaxPlayers must be 0 (any) to {MaxMaxPlayers}.");
        return request with { Filter = Table(request.Filter, "Filter") };
    }

    public static ResumeRoomRequest Resume(ResumeRoomRequest? request)
    {
        if (request is null) throw Refuse(RoomErrors.InvalidRequest, "The request is missing.");
        // Zero is allowed; only negative numbers are refused.
        if (request.LastSequence < 0) throw Refuse(RoomErrors.InvalidRequest, "LastSequence must not be negative.");
        return request with { Room = Name(request.Room, "room name") };
    }

    public static SetRoomPropertiesRequest Properties(SetRoomPropertiesRequest? request)
    {
        if (request is null) throw Refuse(RoomErrors.InvalidRequest, "The request is missing.");
        var removed = request.RemoveKeys ?? [];
        if (removed.Count > MaxEntries || removed.Any(key => !IsKey(key)))
            throw Refuse(RoomErrors.InvalidRequest, $"RemoveKeys holds up to {MaxEntries} keys of 1 to {MaxKeyLength} characters.");
        return request with { Room = Name(request.Room, "room name"), Properties = Table(request.Properties, "Properties"), RemoveKeys = removed };
    }

    public static RaiseEventRequest Event(RaiseEventRequest? request)
    {
        if (request is null) throw Refuse(RoomErrors.InvalidRequest, "The request is missing.");
        if (request.Code is < 0 or > 255) throw Refuse(RoomErrors.InvalidRequest, "An event code is 0 to 255.");
        if (request.SenderSequence < 0) throw Refuse(RoomErrors.InvalidRequest, "A sender sequence is 0 or more.");
        // Data is never null in the result, which RoomHub relies on when it passes the table to
        // the room.
        return request with { Room = Name(request.Room, "room name"), Data = Table(request.Data, "Data") };
    }

    public static string[] PlayerIds(IReadOnlyList<string>? ids)
    {
        // One bad id refuses the whole list, so no part of it is carried out. An empty list
        // passes, and order and duplicates are kept.
        if (ids is null || ids.Count > MaxFriendsPerCall || ids.Any(id => !Auth.PlayerTokenAuthentication.IsPlayerId(id ?? "")))
            throw Refuse(RoomErrors.InvalidRequest, $"Up to {MaxFriendsPerCall} player ids, each 1 to 64 printable ASCII characters.");
        return ids.ToArray();
    }

    public static string PlayerId(string? id) =>
        Auth.PlayerTokenAuthentication.IsPlayerId(id ?? "") ? id! : throw Refuse(RoomErrors.InvalidRequest, "That is not a player id.");

    private static Dictionary<string, WireValue> Table(IReadOnlyDictionary<string, WireValue>? table, string what)
    {
        // Both branches give a new dictionary with ordinal keys, so "Score" and "score" are two
        // entries.
        if (table is null) return new Dictionary<string, WireValue>(StringComparer.Ordinal);
        if (table.Count > MaxEntries || table.Keys.Any(key => !IsKey(key)))
            throw Refuse(RoomErrors.InvalidRequest, $"{what} holds up to {MaxEntries} entries with keys of 1 to {MaxKeyLength} characters.");
        // Copied only after the checks, so an oversized table is refused without being duplicated.
        return new Dictionary<string, WireValue>(table, StringComparer.Ordinal);
    }

    /// <summary>
    /// Keys are not trimmed: " a" and "a" differ. The pattern fails on null, so Any runs only on a
    /// real string.
    /// </summary>
    private static bool IsKey(string? key) => key is { Length: > 0 and <= MaxKeyLength } && !key.Any(char.IsControl);
}
