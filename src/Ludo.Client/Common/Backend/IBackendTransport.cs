namespace Ludo.Client.Common.Backend;

/// <summary>
/// Carries backend requests, registered with the host. Requests are handed over on the main thread; the transfer runs
/// elsewhere and never throws: a failure comes back as a network-error answer.
/// </summary>
public interface IBackendTransport
{
    /// <summary>Starts the transfer. May read the stored token, so call it on the main thread.</summary>
    Task<BackendResponse> Start(BackendRequest request);

    /// <summary>Fetches a file such as a profile picture; null when it cannot be had.</summary>
    Task<byte[]?> DownloadAsync(string url);
}
