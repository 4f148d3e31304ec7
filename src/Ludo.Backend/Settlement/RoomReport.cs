using System.Globalization;
using System.Text.Json.Serialization;

namespace Ludo.Backend.Settlement;

/// <summary>
/// The room server's account of one tournament room: whether the match was played and its ranking as backend
/// player ids, first to last (seats that left or ran out of chances already at the end).
/// </summary>
public sealed record RoomReport(
    [property: JsonPropertyName("tournament_id")] string? TournamentId,
    [property: JsonPropertyName("room_number")] string? RoomNumber,
    [property: JsonPropertyName("played")] bool? ReportedPlayed,
    [property: JsonPropertyName("ranking")] IReadOnlyList<string>? Ranking,
    [property: JsonPropertyName("events")] long? ReportedEvents,
    [property: JsonPropertyName("round_start")] long? RoundStart = null)
{
    public const int MaxSeats = 4;

    /// <summary>Why the report can never be recorded as sent, or null when its shape is sound.</summary>
    public string? Problem()
    {
        if (!TryPositive(TournamentId, out _))
        {
            return "tournament_id must be a positive number";
        }
        if (!TryPositive(RoomNumber, out _))
        {
            return "room_number must be a positive number";
        }
        if (ReportedPlayed is null || ReportedEvents is null)
        {
            return "played and events are required";
        }
        if (Ranking is null || Ranking.Count > MaxSeats || Ranking.Any(seat => string.IsNullOrWhiteSpace(seat) || seat.Length > 40 || seat.Contains(',')))
        {
            return $"ranking must list at most {MaxSeats} seats";
        }
        if (Ranking.Distinct(StringComparer.Ordinal).Count() != Ranking.Count)
        {
            return "ranking names a seat twice";
        }
        if (Played && Ranking.Count == 0)
        {
            return "a played room needs a ranking";
        }
        return Events < 0 ? "events must not be negative" : null;
    }

    public bool Played => ReportedPlayed == true;

    public long Events => ReportedEvents ?? 0;

    public long Tournament => long.Parse(TournamentId!, NumberStyles.None, CultureInfo.InvariantCulture);

    public long Room => long.Parse(RoomNumber!, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>The ranking as stored: ids joined by commas, which no id contains.</summary>
    public string RankingText => string.Join(',', Ranking ?? []);

    /// <summary>A backend player id, or null for a seat the backend does not know (a bot).</summary>
    public static long? PlayerId(string seat) => TryPositive(seat, out var id) ? id : null;

    private static bool TryPositive(string? text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}
