using System.Data.Common;
using Dapper;
using Ludo.Backend.Storage;

namespace Ludo.Backend.Domain;

/// <summary>Withdrawal statuses as the client reads them.</summary>
internal static class WithdrawalStatus
{
    public const string Pending = "1";
    public const string Rejected = "2";
    public const string Transferred = "4";
}

internal sealed class WithdrawalRow
{
    public long Id { get; set; }
    public long PlayerId { get; set; }
    public long Amount { get; set; }
    public string PaymentType { get; set; } = "";
    public string? MobileNumber { get; set; }
    public string? AccountNumber { get; set; }
    public string? IfscCode { get; set; }
    public string Status { get; set; } = "";
    public string? TransactionNumber { get; set; }
    public long CreatedAt { get; set; }
    public long? DecidedAt { get; set; }
}

internal static class Withdrawals
{
    public const string Columns =
        "id, player_id, amount, payment_type, mobile_number, account_number, ifsc_code, status, transaction_number, created_at, decided_at";

    /// <summary>
    /// Paise held by pending requests. Nothing moves in the ledger until the payout is made, so the held
    /// amount is kept out of spending by every debit of winnings.
    /// </summary>
    public static async Task<long> PendingAmountAsync(DbConnection c, DbTransaction? tx, long playerId)
    {
        using var statement = c.Statement(tx, "SELECT COALESCE(SUM(amount), 0) FROM withdrawals WHERE player_id = @playerId AND status = '1'")
            .Bind("@playerId", playerId);
        return await statement.ScalarAsync() ?? 0;
    }
}
