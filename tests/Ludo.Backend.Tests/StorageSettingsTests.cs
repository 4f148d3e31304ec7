/*
 * Checks the settings that storage code applies to database connections, and the rewriting of
 * named SQL parameters into numbered ones. The SQLite test builds a real migrated database in a
 * temporary folder and asks the open connections themselves; the other two call pure functions
 * with inline cases. xUnit makes a new instance for each case, so each gets its own folder, which
 * Dispose removes.
 */
using Ludo.Backend.Storage;

namespace Ludo.Backend.Tests;

/// <summary>Settings each database connection runs with, whichever connection of the pool a request gets.</summary>
public sealed class StorageSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-backend-storage-").FullName;

    [Fact]
    public async Task Every_sqlite_connection_commits_with_synchronous_normal_not_only_the_first()
    {
        await using var database = Database.Create(new BackendOptions { ConnectionString = "Data Source=backend.db" }, _folder);
        await Migrations.ApplyAsync(database, CancellationToken.None);

        // Held open together, so the pool cannot hand out one native connection twice; then again once they are back.
        for (var round = 0; round < 2; round++)
        {
            var connections = new List<System.Data.Common.DbConnection>();
            // All three are opened before the first is disposed; opening and closing one at a time
            // could test the same pooled connection three times.
            for (var i = 0; i < 3; i++) connections.Add(await database.OpenAsync(CancellationToken.None));
            foreach (var connection in connections)
            {
                await using var command = connection.CreateCommand();
                command.CommandText = "PRAGMA synchronous";
                Assert.Equal(1L, await command.ExecuteScalarAsync()); // NORMAL; SQLite's own default is FULL (2)
                await connection.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Fifteen cores give 60 connections, four a core, but two give 16 rather than 8. A value
    /// written in the connection string wins: 40 stays 40 on fifteen cores, and the MaxPoolSize
    /// spelling counts too.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Database=ludo", 15, 60, 64, true, true)]
    [InlineData("Host=db;Database=ludo", 2, 16, 64, true, true)]
    [InlineData("Host=db;Database=ludo;Maximum Pool Size=40;Max Auto Prepare=0;No Reset On Close=false;Multiplexing=false", 15, 40, 0, false, false)]
    [InlineData("Host=db;Database=ludo;MaxPoolSize=7", 64, 7, 64, true, true)]
    public void The_postgres_pool_is_sized_for_the_host_unless_the_connection_string_says_otherwise(
        string connectionString, int cores, int pool, int autoPrepare, bool noReset, bool multiplexing)
    {
        var settings = Database.PoolFor(connectionString, cores);

        Assert.Equal((pool, autoPrepare, noReset, multiplexing),
            (settings.MaxPoolSize, settings.MaxAutoPrepare, settings.NoResetOnClose, settings.Multiplexing));
    }

    [Theory]
    [InlineData("SELECT a FROM t WHERE id = @id AND x = @x OR owner = @id", "SELECT a FROM t WHERE id = $1 AND x = $2 OR owner = $1", "@id,@x")]
    [InlineData("SELECT 1", "SELECT 1", "")]
    public void Hot_reads_name_each_parameter_once_by_position(string sql, string positional, string names)
    {
        var translated = PositionalSql.Of(sql);

        Assert.Equal((positional, names), (translated.Sql, string.Join(",", translated.Names)));
    }

    public void Dispose()
    {
        // Pooled connections keep backend.db open after disposal, and Windows refuses to delete an
        // open file, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
