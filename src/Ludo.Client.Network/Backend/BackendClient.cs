using System.Net.Http.Headers;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Preferences;

namespace Ludo.Client.Network.Backend;

/// <summary>
/// Sends backend requests through the one shared <see cref="HttpClient"/>, registered with the host as its
/// <see cref="IBackendTransport"/>. Requests are built and handed over on
/// the main thread; the transfer itself runs on the thread pool and never throws.
/// </summary>
public sealed class BackendClient(HttpClient http, IPreferences preferences) : IBackendTransport
{
    /// <summary>An HTTP client without a timeout: a backend request waits for its answer as long as it takes.</summary>
    public static HttpClient CreateHttpClient() => new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Starts the transfer. Reads the stored token, so call it on the main thread.</summary>
    public Task<BackendResponse> Start(BackendRequest request)
    {
        HttpRequestMessage message;
        try
        {
            message = Build(request);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            // A malformed base URL fails like an unreachable host: the routine takes its failure branch.
            return Task.FromResult(BackendResponse.NetworkFailure(e.Message, request.ErrorStyle));
        }
        return Task.Run(() => TransferAsync(message, request.ErrorStyle));
    }

    /// <summary>Fetches a file such as a profile picture; null when it cannot be had (never throws).</summary>
    public Task<byte[]?> DownloadAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            return Task.FromResult<byte[]?>(null);
        return Task.Run(async () =>
        {
            try
            {
                using var response = await http.GetAsync(address).ConfigureAwait(false);
                return response.IsSuccessStatusCode ? await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false) : null;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return null;
            }
        });
    }

    private HttpRequestMessage Build(BackendRequest request)
    {
        var message = new HttpRequestMessage(request.IsGet ? HttpMethod.Get : HttpMethod.Post, new Uri(request.Url, UriKind.Absolute));
        if (request.SendsAuthorization)
        {
            // Without validation so a signed-out client still sends "Bearer " with nothing after it.
            message.Headers.TryAddWithoutValidation("Authorization", "Bearer " + preferences.GetString(PreferenceKeys.Token));
        }
        if (!request.IsGet) message.Content = Body(request);
        return message;
    }

    private static HttpContent Body(BackendRequest request)
    {
        if (request.Files.Count == 0) return new FormUrlEncodedContent(request.Fields);

        var form = new MultipartFormDataContent();
        foreach (var (name, value) in request.Fields) form.Add(new StringContent(value), name);
        foreach (var file in request.Files)
        {
            var part = new ByteArrayContent(file.Bytes);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
            form.Add(part, file.Field, file.FileName);
        }
        return form;
    }

    private async Task<BackendResponse> TransferAsync(HttpRequestMessage message, HttpErrorStyle style)
    {
        try
        {
            using (message)
            using (var response = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false))
            {
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                var code = (int)response.StatusCode;
                var statusLine = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
                return BackendResponse.Answer(code, statusLine, body, style);
            }
        }
        catch (Exception e)
        {
            return BackendResponse.NetworkFailure(e.Message, style);
        }
    }
}
