/*
 * Audits the stored books with SELECT queries over accounts, ledger_entries and
 * ledger_transactions, and gathers the results into one LedgerReport. Nothing is repaired: Sound
 * gives the verdict, and the separate figures show which rule broke.
 */
using Dapper;
using Ludo.Backend.Storage;

namespace Ludo.Backend.Ledger;

/// <summary>
/// The ledger's invariants, as one report; every count is zero when the books are sound. House balances are
/// derived from the entries (they are not stored) and listed for the operator.
/// </summary>
public sealed record LedgerReport(
    long EntrySum,
    long UnbalancedTransactions,
    long NegativeWallets,
    long BalancesNotMatchingEntries,
    long Transactions,
    IReadOnlyDictionary<string, long> HouseBalances)
{
    public bool Sound => EntrySum == 0 && UnbalancedTransactions == 0 && NegativeWallets == 0 && BalancesNotMatchingEntries == 0;
}

internal static class LedgerCheck
{
    public static Task<LedgerReport> RunAsync(Database database, CancellationToken ct) => database.ReadAsync(async c =>
    {
        var sum = await c.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(amount), 0) FROM ledger_entries");
        // Grouping finds what the grand total hides: one transaction off by +5 and another by -5
        // still sum to zero. A transaction without entries, as RecordAsync writes, forms no group
        // and is not counted.
        var unbalanced = await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM (SELECT transaction_id FROM ledger_entries GROUP BY transaction_id HAVING SUM(amount) <> 0) AS t");
        var negative = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE wallet <> 'house' AND balance < 0");
        // House rows are left out because LedgerWriter does not update their stored balance. A
        // wallet without entries must hold 0.
        var mismatched = await c.ExecuteScalarAsync<long>(
            """
            SELECT COUNT(*) FROM accounts a
            WHERE a.wallet <> 'house'
              AND a.balance <> (SELECT COALESCE(SUM(e.amount), 0) FROM ledger_entries e WHERE e.account_id = a.id)
            """);
        var transactions = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger_transactions");
        // The left join keeps a house account that has no entries in the list, at 0.
        var house = await c.QueryAsync<(string Code, long Balance)>(
            """
            SELECT a.code, COALESCE(SUM(e.amount), 0) FROM accounts a
            LEFT JOIN ledger_entries e ON e.account_id = a.id
            WHERE a.wallet = 'house' GROUP BY a.code
            """);
        return new LedgerReport(sum, unbalanced, negative, mismatched, transactions, house.ToDictionary(h => h.Code, h => h.Balance));
    }, ct);
}
