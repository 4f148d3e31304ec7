using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ludo.Backend.Storage;

/// <summary>
/// SQLite connections held open for the hottest reads, each keeping its statements compiled. SQLite compiles a statement
/// again for every new command, and for a one-row read that compile (and the allocator's global lock it takes) costs more
/// than running it; a command kept on an open connection is compiled once. A connection is used by one read at a time;
/// beyond <see cref="MaxIdle"/> idle ones, a returned connection is closed.
/// </summary>
internal sealed class PreparedReads(Func<CancellationToken, Task<DbConnection>> open) : IDisposable
{
    private const int MaxIdle = 32;

    // A queue with its own count: a bag's count locks every thread's part of it, on every return of a connection.
    private readonly ConcurrentQueue<Reader> _idle = new();
    private int _idleCount;

    /// <summary>Runs <paramref name="sql"/> with <paramref name="parameters"/> and hands its reader to <paramref name="read"/>.</summary>
    public async Task<T> ReadAsync<T>(string sql, IReadOnlyList<(string Name, object Value)> parameters, Func<DbDataReader, T> read,
        CancellationToken ct)
    {
        if (_idle.TryDequeue(out var reader)) Interlocked.Decrement(ref _idleCount);
        else reader = new Reader((SqliteConnection)await open(ct));
        var healthy = false;
        try
        {
            var command = reader.Command(sql, parameters);
            T result;
            using (var rows = command.ExecuteReader())
            {
                result = read(rows);
            }
            healthy = true;
            return result;
        }
        finally
        {
            if (healthy && Interlocked.Increment(ref _idleCount) <= MaxIdle) _idle.Enqueue(reader);
            else
            {
                if (healthy) Interlocked.Decrement(ref _idleCount);
                reader.Dispose();
            }
        }
    }

    public void Dispose()
    {
        while (_idle.TryDequeue(out var reader)) reader.Dispose();
    }

    private sealed class Reader(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

        public SqliteCommand Command(string sql, IReadOnlyList<(string Name, object Value)> parameters)
        {
            if (!_commands.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
                command.Prepare();
                _commands[sql] = command;
                return command;
            }
            foreach (var (name, value) in parameters) command.Parameters[name].Value = value;
            return command;
        }

        public void Dispose()
        {
            foreach (var command in _commands.Values) command.Dispose();
            connection.Dispose();
        }
    }
}
