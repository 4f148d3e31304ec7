using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Services;

/// <summary>
/// Held while a window starts the services, so two windows opened at once do not both create the database and race
/// for the ports: the second waits, then finds the first one's services answering.
/// </summary>
internal sealed class StartupLock : IDisposable
{
    private readonly FileStream _file;

    private StartupLock(FileStream file) => _file = file;

    public static async Task<StartupLock> AcquireAsync(string path, TimeSpan patience, ILogger log, CancellationToken cancellation)
    {
        var deadline = TimeProvider.System.GetTimestamp() + (long)(patience.TotalSeconds * TimeProvider.System.TimestampFrequency);
        var told = false;
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive lock on the file, between processes and within one.
                return new StartupLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (TimeProvider.System.GetTimestamp() < deadline)
            {
                if (!told) log.LogInformation("Another window is starting the services; waiting for it");
                told = true;
                await Task.Delay(TimeSpan.FromMilliseconds(100), cancellation);
            }
        }
    }

    public void Dispose() => _file.Dispose();
}
