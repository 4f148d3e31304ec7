using System.Data.Common;
using System.Threading.Channels;

namespace Ludo.Backend.Storage;

/// <summary>
/// Copies the SQLite log back into the database file beside the writer rather than inside its commits. SQLite's own
/// checkpoint runs in the commit that fills the log past a thousand pages and syncs the file there, which held every
/// request queued behind that commit for the sync (a fifth of the writer's time under load). A passive checkpoint on its
/// own connection waits for no one and holds up no one: it copies what no reader still needs, and the log is reused
/// from its start once all of it is copied.
/// </summary>
internal sealed class WalCheckpointer : IAsyncDisposable
{
    // Often enough that the log stays a few thousand pages at most, seldom enough that each checkpoint copies many commits.
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(250);

    private readonly Channel<bool> _commits = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly Func<CancellationToken, Task<DbConnection>> _open;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public WalCheckpointer(Func<CancellationToken, Task<DbConnection>> open)
    {
        _open = open;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>The SQL that turns the writer's own checkpoints off; this one takes them over.</summary>
    public const string WriterPragma = "PRAGMA wal_autocheckpoint=0";

    /// <summary>Called after each commit of the writer.</summary>
    public void Committed() => _commits.Writer.TryWrite(true);

    private async Task RunAsync()
    {
        try
        {
            while (await _commits.Reader.WaitToReadAsync(_stop.Token))
            {
                _commits.Reader.TryRead(out _);
                await CheckpointAsync(_stop.Token);
                await Task.Delay(Pause, _stop.Token);
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
    }

    private async Task CheckpointAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = await _open(ct);
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            await command.ExecuteNonQueryAsync(ct);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // A checkpoint missed is made up by the next one; the log only grows meanwhile.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _stop.Dispose();
    }
}
