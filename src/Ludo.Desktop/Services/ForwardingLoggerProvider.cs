using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Services;

/// <summary>Sends an in-process service's log lines to the app's own console and log file.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);

    // The app owns the target and disposes it after the services.
    public void Dispose() { }
}
