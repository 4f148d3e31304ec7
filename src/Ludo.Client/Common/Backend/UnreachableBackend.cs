namespace Ludo.Client.Common.Backend;

/// <summary>The backend of a host that has none: every request fails as an unreachable server would.</summary>
public sealed class UnreachableBackend : IBackendTransport
{
    private const string Reason = "No backend on this host";

    public Task<BackendResponse> Start(BackendRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Task.FromResult(BackendResponse.NetworkFailure(Reason, request.ErrorStyle));
    }

    public Task<byte[]?> DownloadAsync(string url) => Task.FromResult<byte[]?>(null);
}
