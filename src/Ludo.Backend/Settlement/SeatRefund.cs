/*
 * Moves what a registration paid from the prize pool back to the wallets it came from, then marks
 * the registration refunded, all inside the caller's transaction.
 */
using System.Data.Common;
using Dapper;
using Ludo.Backend.Domain;
using Ludo.Backend.Hosting;
using Ludo.Backend.Ledger;

namespace Ludo.Backend.Settlement;

/// <summary>Gives a registration back exactly what it took, once; the caller holds the tournament's lock.</summary>
internal static class SeatRefund
{
    public static async Task RunAsync(BackendContext b, DbConnection c, DbTransaction tx, TournamentRow tournament, RegistrationRow registration)
    {
        var total = registration.MainPaid + registration.BonusPaid;
        // An entry that cost nothing moves no money and only changes state. The postings sum to
        // zero as long as MainPaid equals PlayPaid plus WinningPaid.
        if (total > 0)
        {
            var wallet = await PlayerWallet.ReadAsync(c, tx, registration.PlayerId);
            await b.Ledger.PostAsync(c, tx, "refund", registration.PlayerId, $"refund:{registration.Id}",
                $"refunded for {tournament.Name} registration",
                [
                    new Posting(b.Ledger.House(HouseAccounts.PrizePool), -total),
                    new Posting(wallet.PlayId, registration.PlayPaid),
                    new Posting(wallet.WinningId, registration.WinningPaid),
                    new Posting(wallet.BonusId, registration.BonusPaid),
                ], b.Calendar.NowMs);
        }
        // The state condition leaves a row that is no longer 'registered' untouched, including its
        // settled_at.
        await c.ExecuteAsync(
            "UPDATE registrations SET state = 'refunded', settled_at = @at WHERE id = @id AND state = 'registered'",
            new { at = b.Calendar.NowMs, id = registration.Id }, tx);
    }
}
