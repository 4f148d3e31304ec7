using System.Data.Common;
using Dapper;
using Ludo.Backend.Storage;

namespace Ludo.Backend.Ledger;

/// <summary>One leg of a movement: a signed amount in paise on one account (credit positive).</summary>
internal readonly record struct Posting(long AccountId, long Amount);

/// <summary>A wallet would go below zero; the whole transaction is rolled back.</summary>
internal sealed class InsufficientFundsException() : Exception("A wallet would go below zero.");

/// <summary>
/// Appends balanced transactions to the ledger and keeps the stored wallet balances in step, inside the
/// caller's database transaction.
/// </summary>
internal sealed class LedgerWriter(Database database)
{
    private readonly Dictionary<string, long> _houseIds = new();
    private readonly HashSet<long> _houseAccountIds = new();

    public async Task LoadHouseAccountsAsync(CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        foreach (var row in await connection.QueryAsync<(long Id, string Code)>(
                     "SELECT id, code FROM accounts WHERE wallet = 'house'"))
        {
            _houseIds[row.Code] = row.Id;
            _houseAccountIds.Add(row.Id);
        }
    }

    public long House(string code) => _houseIds[code];

    /// <summary>
    /// Journals an event that moves no money (a rejected withdrawal) beside the movements, so every decision on money
    /// is in the ledger. Returns its id, or null when <paramref name="idempotencyKey"/> was used before.
    /// </summary>
    public Task<long?> RecordAsync(DbConnection connection, DbTransaction transaction, string kind, long? playerId,
        string idempotencyKey, string notes, long nowMs) =>
        connection.ExecuteScalarAsync<long?>(
            """
            INSERT INTO ledger_transactions (kind, player_id, idempotency_key, notes, created_at)
            VALUES (@kind, @playerId, @idempotencyKey, @notes, @nowMs)
            ON CONFLICT (idempotency_key) DO NOTHING
            RETURNING id
            """,
            new { kind, playerId, idempotencyKey, notes, nowMs }, transaction);

    /// <summary>
    /// Records one movement. Returns its id, or null when <paramref name="idempotencyKey"/> was used before
    /// (the movement already happened). Throws <see cref="InsufficientFundsException"/> when a wallet would
    /// go below zero.
    /// </summary>
    public async Task<long?> PostAsync(
        DbConnection connection,
        DbTransaction transaction,
        string kind,
        long? playerId,
        string? idempotencyKey,
        string notes,
        IReadOnlyList<Posting> postings,
        long nowMs)
    {
        var legs = postings.Where(p => p.Amount != 0).ToList();
        if (legs.Count < 2 || legs.Sum(p => p.Amount) != 0)
        {
            throw new InvalidOperationException("A ledger transaction needs at least two legs that sum to zero.");
        }
        var transactionId = database.Kind == DatabaseKind.Postgres
            ? await InsertWithEntriesAsync(connection, transaction, kind, playerId, idempotencyKey, notes, legs, nowMs)
            : await InsertThenEntriesAsync(connection, transaction, kind, playerId, idempotencyKey, notes, legs, nowMs);
        if (transactionId is null)
        {
            return null;
        }
        await UpdateWalletsAsync(connection, transaction, legs);
        return transactionId;
    }

    private const string InsertTransaction =
        """
        INSERT INTO ledger_transactions (kind, player_id, idempotency_key, notes, created_at)
        VALUES (@kind, @playerId, @idempotencyKey, @notes, @nowMs)
        ON CONFLICT (idempotency_key) DO NOTHING
        RETURNING id
        """;

    /// <summary>PostgreSQL: the transaction and its entries in one statement. A used key inserts nothing and returns no id
    /// (the movement already happened), and then no entry either.</summary>
    private static async Task<long?> InsertWithEntriesAsync(DbConnection connection, DbTransaction transaction, string kind, long? playerId,
        string? idempotencyKey, string notes, List<Posting> legs, long nowMs)
    {
        var values = string.Join(", ", legs.Select((_, i) => $"(@a{i}::bigint, @m{i}::bigint)"));
        using var statement = BindLegs(BindTransaction(connection.Statement(transaction,
            $"""
            WITH t AS ({InsertTransaction}),
            e AS (INSERT INTO ledger_entries (transaction_id, account_id, amount)
                  SELECT t.id, v.a, v.m FROM t CROSS JOIN (VALUES {values}) AS v (a, m))
            SELECT id FROM t
            """), kind, playerId, idempotencyKey, notes, nowMs), legs);
        return await statement.ScalarAsync();
    }

    /// <summary>SQLite, which has no inserting sub-statement: two statements, both in this process.</summary>
    private static async Task<long?> InsertThenEntriesAsync(DbConnection connection, DbTransaction transaction, string kind, long? playerId,
        string? idempotencyKey, string notes, List<Posting> legs, long nowMs)
    {
        long? transactionId;
        using (var insert = BindTransaction(connection.Statement(transaction, InsertTransaction), kind, playerId, idempotencyKey, notes, nowMs))
        {
            transactionId = await insert.ScalarAsync();
        }
        if (transactionId is null)
        {
            return null;
        }
        var values = string.Join(", ", legs.Select((_, i) => $"(@transactionId, @a{i}, @m{i})"));
        using var entries = BindLegs(connection.Statement(transaction,
            $"INSERT INTO ledger_entries (transaction_id, account_id, amount) VALUES {values}"), legs).Bind("@transactionId", transactionId);
        await entries.ExecuteAsync();
        return transactionId;
    }

    private static Statement BindTransaction(Statement statement, string kind, long? playerId, string? idempotencyKey, string notes, long nowMs) =>
        statement.Bind("@kind", kind).Bind("@playerId", playerId).Bind("@idempotencyKey", idempotencyKey).Bind("@notes", notes).Bind("@nowMs", nowMs);

    /// <summary>
    /// House balances are derived from the entries rather than stored: every movement touches a house account, and one
    /// stored row would make all of them queue behind each other. The wallets move in one statement that changes a row only
    /// where its balance stays at or above zero, so fewer rows changed than wallets moved means a wallet would have gone
    /// below zero. PostgreSQL locks the rows of an id list in id order, as the one-row-at-a-time updates did, so concurrent
    /// writers still meet in one order (and a deadlock it finds anyway is tried again).
    /// </summary>
    private async Task UpdateWalletsAsync(DbConnection connection, DbTransaction transaction, List<Posting> legs)
    {
        var wallets = legs.Where(p => !_houseAccountIds.Contains(p.AccountId))
            .GroupBy(p => p.AccountId, (account, moves) => new Posting(account, moves.Sum(p => p.Amount)))
            .Where(p => p.Amount != 0)
            .OrderBy(p => p.AccountId)
            .ToList();
        if (wallets.Count == 0)
        {
            return;
        }
        var change = "CASE id " + string.Join(" ", wallets.Select((_, i) => $"WHEN @a{i} THEN @m{i}")) + " END";
        var ids = string.Join(", ", wallets.Select((_, i) => $"@a{i}"));
        using var update = BindLegs(connection.Statement(transaction,
            $"UPDATE accounts SET balance = balance + {change} WHERE id IN ({ids}) AND balance + {change} >= 0"), wallets);
        if (await update.ExecuteAsync() != wallets.Count)
        {
            throw new InsufficientFundsException();
        }
    }

    private static Statement BindLegs(Statement statement, IReadOnlyList<Posting> legs)
    {
        for (var i = 0; i < legs.Count; i++)
        {
            statement.Bind($"@a{i}", legs[i].AccountId).Bind($"@m{i}", legs[i].Amount);
        }
        return statement;
    }
}

/// <summary>A player's three wallet accounts and their balances, read inside a transaction.</summary>
internal sealed record PlayerWallet(long PlayId, long WinningId, long BonusId, long Play, long Winning, long Bonus)
{
    public long Main => Play + Winning;

    public long AccountFor(string wallet) => wallet switch
    {
        Wallets.Play => PlayId,
        Wallets.Winning => WinningId,
        Wallets.Bonus => BonusId,
        _ => throw new ArgumentOutOfRangeException(nameof(wallet)),
    };

    public static async Task<PlayerWallet> ReadAsync(DbConnection connection, DbTransaction? transaction, long playerId)
    {
        var rows = (await connection.QueryAsync<(long Id, string Wallet, long Balance)>(
            "SELECT id, wallet, balance FROM accounts WHERE player_id = @playerId", new { playerId }, transaction)).ToList();
        return FromRows(rows);
    }

    /// <summary>The player's ban flag and wallets in one statement, with the player's row locked until commit when
    /// <paramref name="forUpdate"/> says so (PostgreSQL; its wallet rows are not locked, as elsewhere); null when there is
    /// no such player.</summary>
    public static async Task<(long Banned, PlayerWallet Wallet)?> LockWithPlayerAsync(DbConnection connection, DbTransaction transaction,
        long playerId, string forUpdate)
    {
        var lockPlayer = forUpdate.Length > 0 ? " FOR UPDATE OF p" : "";
        using var statement = connection.Statement(transaction,
            $"SELECT p.banned, a.id, a.wallet, a.balance FROM players p JOIN accounts a ON a.player_id = p.id WHERE p.id = @playerId{lockPlayer}")
            .Bind("@playerId", playerId);
        var banned = 0L;
        var rows = new List<(long Id, string Wallet, long Balance)>(3);
        await using (var reader = await statement.ReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                banned = reader.GetInt64(0);
                rows.Add((reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3)));
            }
        }
        return rows.Count == 0 ? null : (banned, FromRows(rows));
    }

    private static PlayerWallet FromRows(List<(long Id, string Wallet, long Balance)> rows)
    {
        (long Id, long Balance) Find(string wallet)
        {
            var row = rows.Single(r => r.Wallet == wallet);
            return (row.Id, row.Balance);
        }
        var play = Find(Wallets.Play);
        var winning = Find(Wallets.Winning);
        var bonus = Find(Wallets.Bonus);
        return new PlayerWallet(play.Id, winning.Id, bonus.Id, play.Balance, winning.Balance, bonus.Balance);
    }
}
