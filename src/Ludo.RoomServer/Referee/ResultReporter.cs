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
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint) { Content = JsonContent.Create(ResultBody.Of(result)) };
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

/// <summary>The JSON body of a result report.</summary>
internal sealed record ResultBody(
    [property: JsonPropertyName("room_id")] string Room,
    [property: JsonPropertyName("match_id")] string MatchId,
    [property: JsonPropertyName("tournament_id")] string? TournamentId,
    [property: JsonPropertyName("end")] string End,
    [property: JsonPropertyName("ranking")] IReadOnlyList<ResultPlace> Ranking)
{
    public static ResultBody Of(MatchResult result) => new(result.Room, result.MatchId, result.TournamentId, result.End,
        result.Places.Select(p => new ResultPlace(p.Place, p.PlayerId, p.IsBot, p.Score, p.PawnsHome, p.Status)).ToList());
}

internal sealed record ResultPlace(
    [property: JsonPropertyName("place")] int Place,
    [property: JsonPropertyName("player_id")] string PlayerId,
    [property: JsonPropertyName("bot")] bool IsBot,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("pawns_home")] int PawnsHome,
    [property: JsonPropertyName("status")] string Status);
