using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ludo.Backend.Storage;

/// <summary>Opens connections and runs units of work; one code path for both databases.</summary>
internal sealed class Database : IAsyncDisposable
{
    private readonly NpgsqlDataSource? _postgres;

    // SQLite has one writer at a time anyway; queueing writers here is cheaper than their busy-retry loops.
    private readonly SqliteWriter? _sqliteWriter;

    private readonly string _description;

    private Database(SqlDialect dialect, NpgsqlDataSource? postgres, string description)
    {
        _description = description;
        Dialect = dialect;
        _postgres = postgres;
        _sqliteWriter = dialect.Kind == DatabaseKind.Sqlite ? new SqliteWriter(OpenAsync, dialect.IsTransient) : null;
        _prepared = dialect.Kind == DatabaseKind.Sqlite ? new PreparedReads(OpenAsync) : null;
    }

    private readonly PreparedReads? _prepared;

    /// <summary>
    /// One of the few hottest reads: <paramref name="sql"/> with its parameters, its reader handed to <paramref name="read"/>.
    /// On SQLite the statement stays compiled on a connection kept open for it; PostgreSQL prepares its frequent statements
    /// itself (see <see cref="PoolFor"/>).
    /// </summary>
    public async Task<T> ReadPreparedAsync<T>(string sql, IReadOnlyList<(string Name, object Value)> parameters,
        Func<DbDataReader, T> read, CancellationToken ct)
    {
        if (_prepared is not null) return await _prepared.ReadAsync(sql, parameters, read, ct);
        // A command of the data source, not of a connection: with multiplexing it takes a connection only while it is sent.
        // Its parameters go by position, so the driver sends the text as it is instead of rewriting each named one.
        var positional = PositionalSql.Of(sql);
        await using var command = _postgres!.CreateCommand(positional.Sql);
        foreach (var name in positional.Names)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = ValueOf(parameters, name) });
        }
        await using var rows = await command.ExecuteReaderAsync(ct);
        return read(rows);
    }

    private static object ValueOf(IReadOnlyList<(string Name, object Value)> parameters, string name)
    {
        foreach (var (given, value) in parameters)
        {
            if (string.Equals(given, name, StringComparison.Ordinal)) return value;
        }
        throw new ArgumentException($"No value for {name}.", nameof(parameters));
    }

    public SqlDialect Dialect { get; }

    public DatabaseKind Kind => Dialect.Kind;

    public static Database Create(BackendOptions options, string dataDirectory)
    {
        var kind = ResolveKind(options);
        if (kind == DatabaseKind.Postgres)
        {
            var settings = PoolFor(options.ConnectionString, Environment.ProcessorCount);
            var source = NpgsqlDataSource.Create(settings);
            return new Database(new PostgresDialect(source), source, $"PostgreSQL {settings.Host}/{settings.Database}");
        }

        SqliteProcessSettings.Apply();
        var builder = new SqliteConnectionStringBuilder(options.ConnectionString)
        {
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        };
        if (builder.DataSource != ":memory:" && !Path.IsPathRooted(builder.DataSource))
        {
            builder.DataSource = Path.Combine(dataDirectory, builder.DataSource);
        }
        return new Database(new SqliteDialect(builder.ToString()), null, "SQLite file " + builder.DataSource);
    }

    /// <summary>
    /// Pool settings where the connection string leaves them open. A pool of a few connections per core of this host: a
    /// request holds a connection only for its few statements, and a pool much larger than that only queues the work inside
    /// PostgreSQL instead of here. Statements outside a transaction are multiplexed: those of many requests go out together
    /// on the connections at hand, in one write instead of one each (player details went from about 20,000 to 29,000 a
    /// second on the bench). That needs connections whose settings no request changes, which the backend never does, so a
    /// connection handed back needs no reset either. The statements are a small fixed set, so each connection prepares the ones it runs often.
    /// </summary>
    internal static NpgsqlConnectionStringBuilder PoolFor(string connectionString, int cores)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Given(params string[] names) => names.Any(given.ContainsKey);
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Given("Maximum Pool Size", "Max Pool Size", "MaxPoolSize")) settings.MaxPoolSize = Math.Clamp(cores * 4, 16, 200);
        if (!Given("Max Auto Prepare", "MaxAutoPrepare")) settings.MaxAutoPrepare = 64;
        if (!Given("No Reset On Close", "NoResetOnClose")) settings.NoResetOnClose = true;
        if (!Given("Multiplexing")) settings.Multiplexing = true;
        return settings;
    }

    public static DatabaseKind ResolveKind(BackendOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.DatabaseProvider))
        {
            return options.DatabaseProvider.Trim().ToLowerInvariant() switch
            {
                "sqlite" => DatabaseKind.Sqlite,
                "postgres" or "postgresql" or "npgsql" => DatabaseKind.Postgres,
                _ => throw new Ludo.ServiceHost.ServiceSettingsException(nameof(BackendOptions.DatabaseProvider), "must be Sqlite or Postgres"),
            };
        }
        var text = options.ConnectionString;
        return text.Contains("Host=", StringComparison.OrdinalIgnoreCase) || text.Contains("Server=", StringComparison.OrdinalIgnoreCase)
            ? DatabaseKind.Postgres
            : DatabaseKind.Sqlite;
    }

    /// <summary>
    /// Fails fast when the database cannot be read or written at start: a corrupt SQLite file, a file another program holds
    /// locked, or a PostgreSQL server that refuses the connection.
    /// </summary>
    public async Task CheckUsableAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        if (Kind == DatabaseKind.Sqlite)
        {
            // A short busy wait: a lock held at start belongs to another process, and waiting the full timeout helps nobody.
            command.CommandTimeout = StartupLockSeconds;
            command.CommandText = "BEGIN IMMEDIATE; SELECT COUNT(*) FROM sqlite_master; ROLLBACK;";
        }
        else
        {
            command.CommandText = "SELECT 1";
        }
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>What the start-up message names: the SQLite file, or the PostgreSQL host and database (never a password).</summary>
    public string Describe() => _description;

    private const int StartupLockSeconds = 3;

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = Dialect.CreateConnection();
        try
        {
            await connection.OpenAsync(ct);
            await Dialect.PrepareAsync(connection, ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await work(connection);
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction and commits it; any exception rolls it back.
    /// A deadlock or busy database is tried again a few times.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) =>
        _sqliteWriter is null ? WriteOnceAsync(work, ct) : _sqliteWriter.WriteAsync(work, ct);

    private async Task<T> WriteOnceAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await OpenAsync(ct);
            await using var transaction = await Dialect.BeginWriteAsync(connection, ct);
            try
            {
                var result = await work(connection, transaction);
                await transaction.CommitAsync(ct);
                return result;
            }
            catch (Exception error) when (attempt < 4 && Dialect.IsTransient(error))
            {
                await transaction.RollbackAsync(CancellationToken.None);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync();
        }
        else
        {
            await _sqliteWriter!.DisposeAsync();
            _prepared?.Dispose();
            SqliteConnection.ClearAllPools();
        }
    }
}
