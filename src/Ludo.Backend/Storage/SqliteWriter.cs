using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Ludo.Backend.Storage;

/// <summary>
/// The one SQLite writer. Units of work queue here and run one after another on a connection kept open, those that arrive
/// together in one transaction. SQLite has one writer at a time anyway, and a commit costs more than a registration's
/// statements (every page it changed goes to the log once per commit), so units that queue share their commit. A lock
/// handed from request to request also waited for the thread pool to run the next holder; this loop drains the queue
/// without a hand-over. Each unit runs inside its own savepoint: one that fails leaves nothing behind and the others of its
/// transaction still commit. Every caller hears back only once its transaction is committed.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    // Enough to share a commit among every request of a busy moment, few enough that the first of them is not held long.
    private const int MaxUnitsPerTransaction = 64;
    private const int AttemptsPerUnit = 3;

    private readonly Channel<IWriteUnit> _queue = Channel.CreateUnbounded<IWriteUnit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<CancellationToken, Task<DbConnection>> _open;
    private readonly Func<Exception, bool> _isTransient;
    private readonly WalCheckpointer _checkpointer;
    private readonly Task _loop;
    private SqliteConnection? _connection;
    private UnitSavepoint? _savepoint;

    public SqliteWriter(Func<CancellationToken, Task<DbConnection>> open, Func<Exception, bool> isTransient)
    {
        _open = open;
        _isTransient = isTransient;
        _checkpointer = new WalCheckpointer(open);
        _loop = Task.Run(RunAsync);
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var unit = new WriteUnit<T>(work, ct);
        if (!_queue.Writer.TryWrite(unit))
        {
            throw new ObjectDisposedException(nameof(SqliteWriter));
        }
        return unit.Answer;
    }

    private async Task RunAsync()
    {
        var units = new List<IWriteUnit>(MaxUnitsPerTransaction);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (units.Count < MaxUnitsPerTransaction && _queue.Reader.TryRead(out var unit))
            {
                // A caller that gave up while queued gets no work done.
                if (!unit.CancelIfAbandoned()) units.Add(unit);
            }
            if (units.Count > 0) await RunTransactionAsync(units);
            units.Clear();
        }
    }

    private async Task RunTransactionAsync(List<IWriteUnit> units)
    {
        var done = new List<IWriteUnit>(units.Count);
        try
        {
            var connection = _connection ??= await OpenWriterAsync();
            using var transaction = connection.BeginTransaction(deferred: false);
            foreach (var unit in units)
            {
                if (await RunUnitAsync(unit, connection, transaction)) done.Add(unit);
            }
            transaction.Commit();
            _checkpointer.Committed();
        }
        catch (Exception error)
        {
            // Nothing of this transaction is kept: every unit not yet answered hears why, and the next transaction starts
            // on a fresh connection in case this one is what failed.
            foreach (var unit in units) unit.Fail(error);
            DropConnection();
            return;
        }
        foreach (var unit in done) unit.Succeed();
    }

    private async Task<SqliteConnection> OpenWriterAsync()
    {
        var connection = (SqliteConnection)await _open(CancellationToken.None);
        KeptStatements.Keep(connection);
        using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = WalCheckpointer.WriterPragma;
            pragma.ExecuteNonQuery();
        }
        _savepoint = new UnitSavepoint(connection);
        return connection;
    }

    /// <summary>Runs one unit inside its savepoint; false when it failed and was rolled back (its caller has heard why).</summary>
    private async Task<bool> RunUnitAsync(IWriteUnit unit, SqliteConnection connection, SqliteTransaction transaction)
    {
        for (var attempt = 1; ; attempt++)
        {
            _savepoint!.Begin(transaction);
            try
            {
                await unit.RunAsync(connection, transaction);
                _savepoint.Release(transaction);
                return true;
            }
            catch (Exception error) when (StillInTransaction(connection))
            {
                _savepoint.RollBack(transaction);
                if (attempt < AttemptsPerUnit && _isTransient(error))
                {
                    continue;
                }
                unit.Fail(error);
                return false;
            }
        }
    }

    // A few errors (a full disk, a failed write) make SQLite roll the whole transaction back; then no unit of it may commit.
    private static bool StillInTransaction(SqliteConnection connection) =>
        SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0;

    private void DropConnection()
    {
        _savepoint?.Dispose();
        _savepoint = null;
        if (_connection is not null) KeptStatements.Forget(_connection);
        _connection?.Dispose();
        _connection = null;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        DropConnection();
        await _checkpointer.DisposeAsync();
    }

    /// <summary>The savepoint statements, compiled once on the writer's connection.</summary>
    private sealed class UnitSavepoint(SqliteConnection connection) : IDisposable
    {
        private readonly SqliteCommand _begin = Prepared(connection, "SAVEPOINT unit");
        private readonly SqliteCommand _release = Prepared(connection, "RELEASE unit");
        private readonly SqliteCommand _rollBack = Prepared(connection, "ROLLBACK TO unit; RELEASE unit");

        public void Begin(SqliteTransaction transaction) => Run(_begin, transaction);

        public void Release(SqliteTransaction transaction) => Run(_release, transaction);

        public void RollBack(SqliteTransaction transaction) => Run(_rollBack, transaction);

        private static void Run(SqliteCommand command, SqliteTransaction transaction)
        {
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }

        private static SqliteCommand Prepared(SqliteConnection connection, string sql)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            return command;
        }

        public void Dispose()
        {
            _begin.Dispose();
            _release.Dispose();
            _rollBack.Dispose();
        }
    }

    private interface IWriteUnit
    {
        bool CancelIfAbandoned();

        Task RunAsync(SqliteConnection connection, SqliteTransaction transaction);

        void Succeed();

        void Fail(Exception error);
    }

    private sealed class WriteUnit<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) : IWriteUnit
    {
        // Callers continue on the thread pool, not on the writer's loop.
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Answer => _answer.Task;

        public bool CancelIfAbandoned() => ct.IsCancellationRequested && _answer.TrySetCanceled(ct);

        public async Task RunAsync(SqliteConnection connection, SqliteTransaction transaction) =>
            _result = await work(connection, transaction);

        public void Succeed() => _answer.TrySetResult(_result!);

        public void Fail(Exception error) => _answer.TrySetException(error);
    }
}
