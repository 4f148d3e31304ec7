using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Ludo.Backend.Storage;

/// <summary>
/// Statements of the hottest writes, kept compiled on a connection that lives long enough to run them again (the SQLite
/// writer's). Microsoft.Data.Sqlite compiles a statement anew for every new command, which for a one-row statement costs
/// about as much as running it; a command kept on its connection is compiled once. On any other connection each call
/// makes a new command: pooled SQLite connections are handed back after one request, and PostgreSQL prepares frequent
/// statements itself (see <see cref="Database.PoolFor"/>).
/// </summary>
internal static class KeptStatements
{
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Kept = new();

    /// <summary>From now on <paramref name="connection"/> keeps the commands made by <see cref="Statement"/>.</summary>
    public static void Keep(DbConnection connection) => Kept.AddOrUpdate(connection, new(StringComparer.Ordinal));

    /// <summary>Disposes the commands <paramref name="connection"/> kept; call before disposing it.</summary>
    public static void Forget(DbConnection connection)
    {
        if (!Kept.TryGetValue(connection, out var commands)) return;
        foreach (var command in commands.Values) command.Dispose();
        Kept.Remove(connection);
    }

    /// <summary><paramref name="sql"/> ready to bind and run in <paramref name="transaction"/>.</summary>
    public static Statement Statement(this DbConnection connection, DbTransaction? transaction, string sql)
    {
        if (!Kept.TryGetValue(connection, out var commands))
        {
            return new Statement(New(connection, transaction, sql), kept: false);
        }
        if (!commands.TryGetValue(sql, out var command))
        {
            commands[sql] = command = New(connection, transaction, sql);
        }
        command.Transaction = transaction;
        return new Statement(command, kept: true);
    }

    private static DbCommand New(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }
}

/// <summary>One statement's command; disposing it disposes only a command its connection does not keep.</summary>
internal readonly struct Statement(DbCommand command, bool kept) : IDisposable
{
    public Statement Bind(string name, object? value)
    {
        var parameters = command.Parameters;
        var index = parameters.IndexOf(name);
        if (index >= 0)
        {
            parameters[index].Value = value ?? DBNull.Value;
            return this;
        }
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        parameters.Add(parameter);
        return this;
    }

    /// <summary>The first column of the first row, or null when there is no row (or it holds NULL).</summary>
    public async Task<long?> ScalarAsync() => await command.ExecuteScalarAsync() is { } value and not DBNull ? Convert.ToInt64(value) : null;

    public Task<int> ExecuteAsync() => command.ExecuteNonQueryAsync();

    public Task<DbDataReader> ReaderAsync() => command.ExecuteReaderAsync();

    public void Dispose()
    {
        if (!kept) command.Dispose();
    }
}
