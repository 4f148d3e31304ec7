/*
 * Forces several writes into one shared SQLite transaction and checks that a failure in one does
 * not undo its neighbours. A first write blocks on a gate while five more are queued behind it:
 * two that must succeed, one that throws, one duplicate and one already cancelled. Opening the
 * gate lets them run, and the table's contents then show which ones survived.
 */
using System.Data.Common;
using Ludo.Backend.Storage;

namespace Ludo.Backend.Tests;

/// <summary>The SQLite writer runs writes that queue together in one transaction: each must still stand or fall alone.</summary>
public sealed class SqliteWriterTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-backend-writer-").FullName;

    [Fact]
    public async Task Writes_queued_together_commit_together_except_those_that_fail_or_were_abandoned()
    {
        await using var database = Database.Create(new BackendOptions { ConnectionString = "Data Source=backend.db" }, _folder);
        await Migrations.ApplyAsync(database, CancellationToken.None);
        await database.WriteAsync((c, tx) => Run(c, tx, "CREATE TABLE marks (name TEXT PRIMARY KEY)"), CancellationToken.None);

        // Everything below queues while the writer waits inside the first write, so it runs in the transaction after it.
        var gate = new TaskCompletionSource();
        // This write occupies the writer until the gate opens. Without it, the later inserts could
        // run one by one and the shared transaction would not be tested.
        var blocker = database.WriteAsync(async (c, tx) =>
        {
            await gate.Task;
            return await Run(c, tx, "INSERT INTO marks VALUES ('blocker')");
        }, CancellationToken.None);
        var first = Insert(database, "first");
        // The row is inserted before the exception, so it has to be taken back out while "first"
        // and "last" in the same transaction stay.
        var refused = database.WriteAsync<int>(async (c, tx) =>
        {
            await Run(c, tx, "INSERT INTO marks VALUES ('refused')");
            throw new InvalidOperationException("refused after writing");
        }, CancellationToken.None);
        // Collides with the "first" queued before it. Only this later write may fail, and the
        // caller must get a recognisable unique violation.
        var duplicate = Insert(database, "first");
        // The token is cancelled before the write is queued, so its row must not appear.
        var abandoned = database.WriteAsync((c, tx) => Run(c, tx, "INSERT INTO marks VALUES ('abandoned')"), new CancellationToken(canceled: true));
        var last = Insert(database, "last");
        // Opened only after the five writes are queued. Awaiting one of them earlier would wait
        // forever, since they stand behind the blocked write.
        gate.SetResult();

        Assert.Equal((1, 1, 1), (await blocker, await first, await last));
        await Assert.ThrowsAsync<InvalidOperationException>(() => refused);
        Assert.True(database.Dialect.IsUniqueViolation(await Assert.ThrowsAnyAsync<Exception>(() => duplicate)));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);
        var names = await database.ReadAsync(async c =>
        {
            await using var command = c.CreateCommand();
            // The inner query sorts by name, so the joined text can be compared as one string.
            command.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM marks ORDER BY name)";
            return (string?)await command.ExecuteScalarAsync();
        }, CancellationToken.None);
        Assert.Equal("blocker,first,last", names);
    }

    private static Task<int> Insert(Database database, string name) =>
        database.WriteAsync((c, tx) => Run(c, tx, $"INSERT INTO marks VALUES ('{name}')"), CancellationToken.None);

    private static async Task<int> Run(DbConnection connection, DbTransaction transaction, string sql)
    {
        await using var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command that lacks the connection's open
        // transaction.
        command.Transaction = transaction;
        command.CommandText = sql;
        return await command.ExecuteNonQueryAsync();
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open, which would make deleting the folder
        // fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
