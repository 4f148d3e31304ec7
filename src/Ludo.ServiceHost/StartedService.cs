using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Ludo.ServiceHost;

/// <summary>A started service: the address it really listens on (port 0 picks a free one) and its shutdown.</summary>
public class StartedService(WebApplication app) : IAsyncDisposable
{
    private int _disposed;

    public WebApplication App { get; } = app;

    public IServiceProvider Services => App.Services;

    /// <summary>The first bound address, with a trailing slash, e.g. http://127.0.0.1:5080/.</summary>
    public Uri Address { get; } = BoundAddress(app);

    /// <summary>Starts <paramref name="app"/>; a failure to bind disposes it before it is rethrown.</summary>
    public static async Task<WebApplication> StartAsync(WebApplication app, CancellationToken cancellation)
    {
        try
        {
            await app.StartAsync(cancellation);
            return app;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        await App.StopAsync();
        await App.DisposeAsync();
        GC.SuppressFinalize(this);
    }

    private static Uri BoundAddress(WebApplication app)
    {
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new UriBuilder(bound.Replace("[::1]", "localhost", StringComparison.Ordinal)) { Path = "/" }.Uri;
    }
}
