using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.RoomProtocol;

/// <summary>
/// The seats of a room's match as the master client publishes them, in the room property <see cref="PropertyKey"/> (one JSON
/// text), before it gives the first turn. The room's referee starts the match from it, and every client shows the bots by
/// the names and pictures it carries. <paramref name="Mode"/> is the game's mode name ("Classic", "Terminate", …).
/// </summary>
public sealed record MatchSeatList(
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("pawnsStartOnBoard")] bool PawnsStartOnBoard,
    [property: JsonPropertyName("botWinLogic")] int BotWinLogic,
    [property: JsonPropertyName("seats")] IReadOnlyList<MatchSeat> Seats)
{
    public const string PropertyKey = "MatchSeats";

    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = false };

    public int TableSize => Seats.Count;

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>The list in a property value, or null when it is missing or not a well-formed list of 2 to 4 distinct seats.</summary>
    public static MatchSeatList? TryParse(object? value)
    {
        if (value is not string text || text.Length == 0) return null;
        try
        {
            var list = JsonSerializer.Deserialize<MatchSeatList>(text, Json);
            if (list?.Seats is not { Count: >= 2 and <= 4 } seats || string.IsNullOrEmpty(list.Mode)) return null;
            if (seats.Any(seat => seat is null || string.IsNullOrEmpty(seat.UserId))) return null;
            if (seats.Select(seat => seat.UserId).Distinct(StringComparer.Ordinal).Count() != seats.Count) return null;
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The seat with this user id, or null.</summary>
    public MatchSeat? Find(string userId) => Seats.FirstOrDefault(seat => string.Equals(seat.UserId, userId, StringComparison.Ordinal));
}

/// <summary>One seat: who plays it, and for a bot the name and the built-in picture every client shows.</summary>
public sealed record MatchSeat(
    [property: JsonPropertyName("user")] string UserId,
    [property: JsonPropertyName("bot")] bool IsBot,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("picture")] int Picture);

/// <summary>The sender of events the room raises itself (its referee): no member has this actor number.</summary>
public static class RoomSender
{
    public const int ActorNumber = 0;
    public const string UserId = "";
}
