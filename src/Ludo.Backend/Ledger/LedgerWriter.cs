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
        // A used key inserts nothing and returns no id: the movement already happened.
        var transactionId = await connection.ExecuteScalarAsync<long?>(
            """
            INSERT INTO ledger_transactions (kind, player_id, idempotency_key, notes, created_at)
            VALUES (@kind, @playerId, @idempotencyKey, @notes, @nowMs)
            ON CONFLICT (idempotency_key) DO NOTHING
            RETURNING id
            """,
            new { kind, playerId, idempotencyKey, notes, nowMs }, transaction);
        if (transactionId is null)
        {
            return null;
        }

        var values = string.Join(", ", legs.Select((_, i) => $"(@transactionId, @a{i}, @m{i})"));
        var parameters = new DynamicParameters(new { transactionId });
        for (var i = 0; i < legs.Count; i++)
        {
            parameters.Add($"a{i}", legs[i].AccountId);
            parameters.Add($"m{i}", legs[i].Amount);
        }
        await connection.ExecuteAsync(
            $"INSERT INTO ledger_entries (transaction_id, account_id, amount) VALUES {values}", parameters, transaction);

        // House balances are derived from the entries rather than stored: every movement touches a house
        // account, and one stored row would make all of them queue behind each other. Wallet rows are
        // updated in one order everywhere, so concurrent PostgreSQL writers do not deadlock.
        foreach (var leg in legs.Where(p => !_houseAccountIds.Contains(p.AccountId)).OrderBy(p => p.AccountId))
        {
            var balance = await connection.ExecuteScalarAsync<long?>(
                """
                UPDATE accounts SET balance = balance + @amount
                WHERE id = @account AND balance + @amount >= 0
                RETURNING balance
                """,
                new { account = leg.AccountId, amount = leg.Amount }, transaction);
            if (balance is null)
            {
                throw new InsufficientFundsException();
            }
        }
        return transactionId;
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
