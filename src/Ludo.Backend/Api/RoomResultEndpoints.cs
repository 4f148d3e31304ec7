/*
 * Takes in match results, stores them and reads them back for the room server. The group's filter
 * checks the key before any of the three handlers runs. Record validates the report with Problem,
 * sorts the places and serialises them into one text, which is both stored and used to tell a
 * repeat from a conflict. A new result becomes one row in room_results and one per place in
 * room_result_places, in a single transaction. Read and ListForRoom answer from room_results
 * alone, turning the stored text back into JSON.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dapper;
using Ludo.Backend.Hosting;

namespace Ludo.Backend.Api;

/// <summary>
/// The room server's reports of how its matches ended, server to server under /internal/rooms, guarded by the header
/// "X-Room-Server-Key". A match is recorded once: a repeat of the same report is answered alike, a different one for the
/// same match is refused. Recording a result moves no money.
/// </summary>
internal static class RoomResultEndpoints
{
    public const string KeyHeader = "X-Room-Server-Key";

    /// <summary>
    /// Members are nullable because a body may leave them out. Problem insists on match_id, room_id
    /// and the ranking; an absent tournament_id is stored as null and an absent end as empty text.
    /// </summary>
    public sealed record ResultInput(
        [property: JsonPropertyName("room_id")] string? RoomId,
        [property: JsonPropertyName("match_id")] string? MatchId,
        [property: JsonPropertyName("tournament_id")] string? TournamentId,
        [property: JsonPropertyName("end")] string? End,
        [property: JsonPropertyName("ranking")] IReadOnlyList<PlaceInput>? Ranking);

    /// <summary>
    /// These members, their names and their order shape the ranking text that Record compares.
    /// Adding, renaming or reordering one makes a repeat of an already stored report look like a
    /// conflict.
    /// </summary>
    public sealed record PlaceInput(
        [property: JsonPropertyName("place")] int Place,
        [property: JsonPropertyName("player_id")] string? PlayerId,
        [property: JsonPropertyName("bot")] bool Bot,
        [property: JsonPropertyName("score")] int Score,
        [property: JsonPropertyName("pawns_home")] int PawnsHome,
        [property: JsonPropertyName("status")] string? Status);

    /// <summary>
    /// Dapper fills this from the selects in Read and ListForRoom, so its parameters and those
    /// column lists change together. Ranking holds JSON text, not parsed places.
    /// </summary>
    private sealed record StoredRow(string MatchId, string RoomId, string? TournamentId, string EndReason, string Ranking, long ReceivedAt);

    /// <summary>
    /// Part of the comparison in Record: other options would write the same places as different
    /// text and no longer match stored rows.
    /// </summary>
    private static readonly JsonSerializerOptions Canonical = new() { WriteIndented = false };

    public static void Map(WebApplication app)
    {
        var rooms = app.MapGroup("/internal/rooms").AddEndpointFilter(RequireRoomServerKey);
        rooms.MapPost("/result", Record);
        rooms.MapGet("/result/{matchId}", Read);
        rooms.MapGet("/{roomId}/results", ListForRoom);
    }

    private static async ValueTask<object?> RequireRoomServerKey(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var b = invocation.HttpContext.RequestServices.GetRequiredService<BackendContext>();
        // An unset key turns all the routes off with 404 before any comparison, so a request
        // without the header cannot match an unset key.
        if (string.IsNullOrEmpty(b.Options.RoomServerKey))
        {
            return Results.Json(new { status = "fail", message = "Room results are switched off" }, Answers.Json, statusCode: 404);
        }
        var given = Encoding.UTF8.GetBytes(invocation.HttpContext.Request.Headers[KeyHeader].ToString());
        var expected = Encoding.UTF8.GetBytes(b.Options.RoomServerKey);
        // FixedTimeEquals returns at once when lengths differ. Hashing both sides first makes them
        // 32 bytes each, so the timing does not tell the length of the key.
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), SHA256.HashData(expected)))
        {
            return Answers.Unauthorized("The room server key is missing or wrong");
        }
        return await next(invocation);
    }

    private static async Task<IResult> Record(ResultInput input, BackendContext b, CancellationToken ct)
    {
        if (Problem(input) is { } problem)
        {
            return Answers.BadRequest(problem);
        }
        // Sorting makes the order in the report irrelevant: places sent as 2, 1 give the same text
        // as 1, 2. Problem has already ruled out a null ranking.
        var places = input.Ranking!.OrderBy(p => p.Place).ToList();
        var ranking = JsonSerializer.Serialize(places, Canonical);
        var outcome = await b.Database.WriteAsync(async (connection, transaction) =>
        {
            var stored = await connection.QuerySingleOrDefaultAsync<string>(
                "SELECT ranking FROM room_results WHERE match_id = @MatchId", new { input.MatchId }, transaction);
            if (stored is not null)
            {
                // The ranking text alone decides. If a stored score of 40 comes again as 40 it is
                // a repeat; as 41 it is a conflict, and nothing is written in either case.
                return stored == ranking ? "repeat" : "conflict";
            }
            await connection.ExecuteAsync(
                "INSERT INTO room_results (match_id, room_id, tournament_id, end_reason, ranking, received_at) " +
                "VALUES (@MatchId, @RoomId, @TournamentId, @End, @ranking, @now)",
                new { input.MatchId, input.RoomId, input.TournamentId, End = input.End ?? "", ranking, now = b.Calendar.NowSeconds }, transaction);
            // One row per seat, so places can be queried by player. The pawns_home figure is kept
            // only in the ranking text.
            foreach (var place in places)
            {
                await connection.ExecuteAsync(
                    "INSERT INTO room_result_places (match_id, place, player_id, bot, score, status) VALUES (@MatchId, @Place, @PlayerId, @bot, @Score, @status)",
                    new { input.MatchId, place.Place, place.PlayerId, bot = place.Bot ? 1 : 0, place.Score, status = place.Status ?? "" }, transaction);
            }
            return "recorded";
        }, ct);
        if (outcome == "conflict")
        {
            return Results.Json(new { status = "fail", message = "A different result of this match is recorded" }, Answers.Json, statusCode: 409);
        }
        b.Loggers.CreateLogger("Ludo.Backend.RoomResults").LogInformation("Room {Room}: result of match {Match} {Outcome}", input.RoomId, input.MatchId, outcome);
        // A repeat also answers "Success", with recorded false, so a sender that missed the first
        // answer can stop resending.
        return Answers.Ok(new { status = "Success", recorded = outcome == "recorded" });
    }

    private static async Task<IResult> Read(string matchId, BackendContext b, CancellationToken ct)
    {
        var row = await b.Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<StoredRow>(
            "SELECT match_id, room_id, tournament_id, end_reason, ranking, received_at FROM room_results WHERE match_id = @matchId", new { matchId }), ct);
        if (row is null)
        {
            return Results.Json(new { status = "fail", message = "No result of that match" }, Answers.Json, statusCode: 404);
        }
        // The stored text is parsed so that ranking goes out as a nested array and not as one
        // quoted string.
        return Answers.Ok(new
        {
            status = "Success",
            data = new
            {
                match_id = row.MatchId,
                room_id = row.RoomId,
                tournament_id = row.TournamentId,
                end = row.EndReason,
                ranking = JsonSerializer.Deserialize<JsonElement>(row.Ranking),
                received_at = row.ReceivedAt,
            },
        });
    }

    /// <summary>The matches a room has reported, oldest first (a private room's code serves match after match).</summary>
    private static async Task<IResult> ListForRoom(string roomId, BackendContext b, CancellationToken ct)
    {
        // received_at counts whole seconds, so match_id settles ties and keeps the order stable. A
        // room without results gives an empty list, not a 404.
        var rows = await b.Database.ReadAsync(c => c.QueryAsync<StoredRow>(
            "SELECT match_id, room_id, tournament_id, end_reason, ranking, received_at FROM room_results WHERE room_id = @roomId ORDER BY received_at, match_id",
            new { roomId }), ct);
        return Answers.Ok(new
        {
            status = "Success",
            data = rows.Select(row => new
            {
                match_id = row.MatchId,
                tournament_id = row.TournamentId,
                end = row.EndReason,
                ranking = JsonSerializer.Deserialize<JsonElement>(row.Ranking),
            }).ToList(),
        });
    }

    /// <summary>
    /// Returns the first problem found, or null when the report can be recorded. The order counts:
    /// later checks use the list and its entries without null tests because earlier ones have
    /// vouched for them.
    /// </summary>
    private static string? Problem(ResultInput input)
    {
        if (string.IsNullOrWhiteSpace(input.MatchId) || input.MatchId.Length > 200) return "match_id is required";
        if (string.IsNullOrWhiteSpace(input.RoomId) || input.RoomId.Length > 100) return "room_id is required";
        if (input.Ranking is not { Count: >= 1 and <= 4 } ranking) return "ranking must list 1 to 4 places";
        // The "p?." catches a null entry in the list, which the next check would otherwise
        // dereference.
        if (ranking.Any(p => string.IsNullOrEmpty(p?.PlayerId))) return "every place needs a player_id";
        // Sorted places must equal 1..n: for three seats 1, 2, 2 fails as a duplicate and 1, 2, 4
        // as a gap. An omitted place reads as 0 and fails too.
        if (!ranking.Select(p => p.Place).Order().SequenceEqual(Enumerable.Range(1, ranking.Count))) return "places must be 1 to the number of seats";
        if (ranking.Select(p => p.PlayerId).Distinct(StringComparer.Ordinal).Count() != ranking.Count) return "a player is ranked twice";
        return null;
    }
}
