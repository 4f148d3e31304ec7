/*
 * Probes a service's health endpoint over HTTP, once with AnswersAsync or repeatedly with
 * AnswersWithinAsync, which loops over it until success or a deadline. A failed connection, a slow
 * reply or malformed JSON counts as not up, while cancellation by the caller is thrown to it. The
 * HttpClient is shared by the probes and released by Dispose.
 */
using System.Text.Json;

namespace Ludo.Desktop.Services;

/// <summary>Asks a service's "/health" whether it is up: a 200 whose JSON says "status": "ok".</summary>
internal sealed class HealthProbe : IDisposable
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(2) };

    public async Task<bool> AnswersAsync(Uri baseUrl, CancellationToken cancellation = default)
    {
        try
        {
            using var answer = await _http.GetAsync(new Uri(baseUrl, "health"), cancellation);
            if (!answer.IsSuccessStatusCode) return false;
            using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(cancellation));
            return json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("status", out var status)
                && status.ValueKind == JsonValueKind.String
                && status.GetString() == "ok";
        }
        catch (Exception e) when (e is HttpRequestException or JsonException || (e is TaskCanceledException && !cancellation.IsCancellationRequested))
        {
            // HttpClient's own two-second timeout also surfaces as TaskCanceledException, so the
            // filter checks the caller's token to tell a slow service from a cancelled probe.
            return false;
        }
    }

    /// <summary>Keeps asking for a while: a service another process is starting binds its port before it answers.</summary>
    public async Task<bool> AnswersWithinAsync(Uri baseUrl, TimeSpan patience, CancellationToken cancellation = default)
    {
        // Counted in monotonic timestamp ticks, so clock changes do not move it. It is tested only
        // after a failed probe, so zero patience still asks once.
        var deadline = TimeProvider.System.GetTimestamp() + (long)(patience.TotalSeconds * TimeProvider.System.TimestampFrequency);
        while (true)
        {
            if (await AnswersAsync(baseUrl, cancellation)) return true;
            if (TimeProvider.System.GetTimestamp() >= deadline) return false;
            await Task.Delay(TimeSpan.FromMilliseconds(250), cancellation);
        }
    }

    public void Dispose() => _http.Dispose();
}
