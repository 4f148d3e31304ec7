using System.Net.Http.Json;
using System.Text.Json.Serialization;

namespace Ludo.RoomServer.Referee;

/// <summary>Where a finished match's result goes.</summary>
public interface IMatchResultReporter
{
    /// <summary>Reports the result; never throws (a failure is logged).</summary>
    Task ReportAsync(MatchResult result);
}

/// <summary>
/// Posts a room's result to the backend, server to server: <c>POST {backend}/internal/rooms/result</c> with the room server's
/// key in <see cref="KeyHeader"/>. The backend keeps the first report of a match and answers a repeat alike, so a report
/// is sent again a few times when the backend cannot be reached.
/// </summary>
internal sealed class BackendResultReporter : IMatchResultReporter, IDisposable
{
    public const string KeyHeader = "X-Room-Server-Key";
    public const string Path = "internal/rooms/result";
    private static readonly TimeSpan[] Retries = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8)];

    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly Uri? _endpoint;
    private readonly string _key;
    private readonly ILogger<BackendResultReporter> _log;

    public BackendResultReporter(RoomServerOptions options, ILogger<BackendResultReporter> log)
    {
        _log = log;
        _key = options.Referee.ResultKey;
        var baseUrl = options.Referee.ResultUrl.Length > 0 ? options.Referee.ResultUrl : options.BackendBaseUrl;
        _endpoint = _key.Length == 0 ? null : new Uri(new Uri(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/"), Path);
    }

    public async Task ReportAsync(MatchResult result)
    {
        var places = string.Join(", ", result.Places.Select(p => $"{p.Place}. {p.PlayerId} {p.Score} ({p.Status})"));
        if (_endpoint is null)
        {
            _log.LogInformation("Room {Room}: match {Match} ended ({End}): {Places}; no result key is set, so it is not reported",
                result.Room, result.MatchId, result.End, places);
            return;
        }
        if (ResultBody.Of(result) is not { } body)
        {
            // Quick matches and private rooms carry no entry fee: the backend has nothing to settle for them.
            _log.LogInformation("Room {Room}: match {Match} ended ({End}): {Places}; not a tournament room, so there is nothing to report",
                result.Room, result.MatchId, result.End, places);
            return;
        }
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint) { Content = JsonContent.Create(body) };
                request.Headers.Add(KeyHeader, _key);
                using var answer = await _http.SendAsync(request);
                if (answer.IsSuccessStatusCode)
                {
                    _log.LogInformation("Room {Room}: match {Match} ended ({End}): {Places}; reported", result.Room, result.MatchId, result.End, places);
                    return;
                }
                // Refused for good (bad key, bad body): sending it again changes nothing.
                if ((int)answer.StatusCode is >= 400 and < 500)
                {
                    _log.LogError("Room {Room}: the backend refused the result of match {Match}: {Status}", result.Room, result.MatchId, (int)answer.StatusCode);
                    return;
                }
            }
            catch (Exception failure) when (failure is HttpRequestException or TaskCanceledException)
            {
                _log.LogWarning("Room {Room}: the result of match {Match} did not reach the backend: {Failure}", result.Room, result.MatchId, failure.GetType().Name);
            }
            if (attempt >= Retries.Length)
            {
                _log.LogError("Room {Room}: gave up reporting the result of match {Match}: {Places}", result.Room, result.MatchId, places);
                return;
            }
            await Task.Delay(Retries[attempt]);
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// The JSON body of a result report, as the backend settles by it: the tournament and the room's number in its round,
/// whether the match was played, and the seats' user ids from first place to last (bots by their seat ids, which the
/// backend pays nothing).
/// </summary>
internal sealed record ResultBody(
    [property: JsonPropertyName("tournament_id")] string TournamentId,
    [property: JsonPropertyName("room_number")] string RoomNumber,
    [property: JsonPropertyName("played")] bool Played,
    [property: JsonPropertyName("ranking")] IReadOnlyList<string> Ranking,
    [property: JsonPropertyName("events")] long Events)
{
    /// <summary>The report of a tournament room's match, or null for a room that belongs to no tournament.</summary>
    public static ResultBody? Of(MatchResult result)
    {
        if (!IsPositiveNumber(result.TournamentId) || !IsPositiveNumber(result.RoomNumber)) return null;
        return new ResultBody(result.TournamentId!, result.RoomNumber!, Played: true,
            result.Places.OrderBy(p => p.Place).Select(p => p.PlayerId).ToList(), result.Events);
    }

    private static bool IsPositiveNumber(string? text) =>
        long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0;
}
