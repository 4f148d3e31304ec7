using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ludo.Backend.Api;
using Ludo.Backend.Hosting;

namespace Ludo.Backend.Settlement;

/// <summary>
/// "POST /internal/rooms/result": the room server reports how a tournament room ended, server to server,
/// with the shared key in "X-Room-Server-Key". Recorded once per room; the same report again is answered
/// as before, a different one with 409.
/// </summary>
internal static class RoomResultEndpoint
{
    public const string Path = "/internal/rooms/result";
    public const string KeyHeader = "X-Room-Server-Key";

    public static void Map(WebApplication app) =>
        app.MapPost(Path, Report);

    private static async Task<IResult> Report(HttpContext http, BackendContext b, CancellationToken ct)
    {
        // The key is checked before the body is read, so a caller without it learns nothing from the answer.
        if (KeyRefusal(http, b) is { } refusal)
        {
            return refusal;
        }
        RoomReport? report;
        try
        {
            report = await JsonSerializer.DeserializeAsync<RoomReport>(http.Request.Body, cancellationToken: ct);
        }
        catch (JsonException)
        {
            return Answers.BadRequest("The body must be a room result in JSON");
        }
        if (report is null)
        {
            return Answers.BadRequest("The body must be a room result in JSON");
        }
        if (report.Problem() is { } problem)
        {
            return Answers.BadRequest(problem);
        }
        var outcome = await RoomSettlement.RecordAsync(b, report, ct);
        var status = outcome.Kind switch
        {
            RecordKind.Recorded or RecordKind.AlreadyRecorded => StatusCodes.Status200OK,
            RecordKind.UnknownTournament => StatusCodes.Status404NotFound,
            RecordKind.Conflict => StatusCodes.Status409Conflict,
            _ => StatusCodes.Status422UnprocessableEntity,
        };
        if (outcome.Kind == RecordKind.Recorded)
        {
            b.Loggers.CreateLogger(typeof(RoomResultEndpoint)).LogInformation(
                "Room {Room} of tournament {Tournament} recorded as {Outcome} after {Events} events",
                report.Room, report.Tournament, outcome.Outcome, report.Events);
        }
        return status == StatusCodes.Status200OK
            ? Answers.Ok(new { status = "Success", message = outcome.Message, outcome = outcome.Outcome })
            : Results.Json(new { status = "fail", message = outcome.Message, outcome = outcome.Outcome }, Answers.Json, statusCode: status);
    }

    private static IResult? KeyRefusal(HttpContext http, BackendContext b)
    {
        var expected = b.Options.Rooms.ServerKey;
        if (string.IsNullOrEmpty(expected))
        {
            return Results.Json(new { status = "fail", message = "Room results are switched off" }, Answers.Json, statusCode: StatusCodes.Status404NotFound);
        }
        // Hashing first gives equal lengths, so the comparison takes the same time whatever was sent.
        var given = Encoding.UTF8.GetBytes(http.Request.Headers[KeyHeader].ToString());
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), SHA256.HashData(Encoding.UTF8.GetBytes(expected))))
        {
            return Answers.Unauthorized("The room server key is missing or wrong");
        }
        return null;
    }
}
