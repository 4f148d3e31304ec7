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
        var wallets = WalletMoves(legs);
        if (database.Kind == DatabaseKind.Postgres)
        {
            return await PostInOneStatementAsync(connection, transaction, kind, playerId, idempotencyKey, notes, legs, wallets, nowMs);
        }
        var transactionId = await InsertThenEntriesAsync(connection, transaction, kind, playerId, idempotencyKey, notes, legs, nowMs);
        if (transactionId is null)
        {
            return null;
        }
        await UpdateWalletsAsync(connection, transaction, wallets);
        return transactionId;
    }

    /// <summary>
    /// House balances are derived from the entries rather than stored: every movement touches a house account, and one
    /// stored row would make all of them queue behind each other. So only the player wallets of a movement are updated,
    /// each by the sum of its legs, in id order.
    /// </summary>
    private List<Posting> WalletMoves(List<Posting> legs) =>
        legs.Where(p => !_houseAccountIds.Contains(p.AccountId))
            .GroupBy(p => p.AccountId, (account, moves) => new Posting(account, moves.Sum(p => p.Amount)))
            .Where(p => p.Amount != 0)
            .OrderBy(p => p.AccountId)
            .ToList();

    /// <summary>
    /// The wallets move in one statement that changes a row only where its balance stays at or above zero, so fewer rows
    /// changed than wallets moved means a wallet would have gone below zero. PostgreSQL locks the rows of an id list in id
    /// order, as one-row-at-a-time updates did, so concurrent writers still meet in one order (and a deadlock it finds
    /// anyway is tried again).
    /// </summary>
    private static string WalletUpdate(int count)
    {
        var change = "CASE id " + string.Join(" ", Enumerable.Range(0, count).Select(i => $"WHEN @w{i} THEN @n{i}")) + " END";
        var ids = string.Join(", ", Enumerable.Range(0, count).Select(i => $"@w{i}"));
        return $"UPDATE accounts SET balance = balance + {change} WHERE id IN ({ids}) AND balance + {change} >= 0";
    }

    private const string InsertTransaction =
        """
        INSERT INTO ledger_transactions (kind, player_id, idempotency_key, notes, created_at)
        VALUES (@kind, @playerId, @idempotencyKey, @notes, @nowMs)
        ON CONFLICT (idempotency_key) DO NOTHING
        RETURNING id
        """;

    /// <summary>
    /// PostgreSQL: the transaction, its entries and the wallets in one statement, one round trip. A used key inserts nothing
    /// and returns no id (the movement already happened), and then no entry and no wallet move either.
    /// </summary>
    private static async Task<long?> PostInOneStatementAsync(DbConnection connection, DbTransaction transaction, string kind, long? playerId,
        string? idempotencyKey, string notes, List<Posting> legs, List<Posting> wallets, long nowMs)
    {
        var values = string.Join(", ", legs.Select((_, i) => $"(@a{i}::bigint, @m{i}::bigint)"));
        var moved = wallets.Count == 0
            ? "0"
            : "(SELECT COUNT(*) FROM w)";
        var moves = wallets.Count == 0
            ? ""
            : $", w AS ({WalletUpdate(wallets.Count)} AND EXISTS (SELECT 1 FROM t) RETURNING 1)";
        using var statement = BindWallets(BindLegs(BindTransaction(connection.Statement(transaction,
            $"""
            WITH t AS ({InsertTransaction}),
            e AS (INSERT INTO ledger_entries (transaction_id, account_id, amount)
                  SELECT t.id, v.a, v.m FROM t CROSS JOIN (VALUES {values}) AS v (a, m)){moves}
            SELECT (SELECT id FROM t), {moved}
            """), kind, playerId, idempotencyKey, notes, nowMs), legs), wallets);
        await using var rows = await statement.ReaderAsync();
        await rows.ReadAsync();
        if (rows.IsDBNull(0))
        {
            return null;
        }
        if (rows.GetInt64(1) != wallets.Count)
        {
            throw new InsufficientFundsException();
        }
        return rows.GetInt64(0);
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

    private static async Task UpdateWalletsAsync(DbConnection connection, DbTransaction transaction, List<Posting> wallets)
    {
        if (wallets.Count == 0)
        {
            return;
        }
        using var update = BindWallets(connection.Statement(transaction, WalletUpdate(wallets.Count)), wallets);
        if (await update.ExecuteAsync() != wallets.Count)
        {
            throw new InsufficientFundsException();
        }
    }

    private static Statement BindWallets(Statement statement, List<Posting> wallets)
    {
        for (var i = 0; i < wallets.Count; i++)
        {
            statement.Bind($"@w{i}", wallets[i].AccountId).Bind($"@n{i}", wallets[i].Amount);
        }
        return statement;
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

    /// <summary>The wallets from the player's three account rows.</summary>
    public static PlayerWallet FromRows(List<(long Id, string Wallet, long Balance)> rows)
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
