using System.Data.Common;
using Dapper;
using Ludo.Backend.Hosting;
using Ludo.Backend.Ledger;

namespace Ludo.Backend.Domain;

internal enum RewardOutcome
{
    Paid,
    AlreadyPaid,
    NotEligible,
}

/// <summary>
/// The referrer's rewards: one when the referred player's first top-up is credited, one when a paid registration
/// was played out (won or lost; a refunded one never counts). Each is paid once per referred player (a unique row backs it), whoever asks and however often.
/// </summary>
internal static class ReferralRewards
{
    public const string TopUp = "top_up";
    public const string Registration = "registration";

    public static async Task<RewardOutcome> TryPayAsync(BackendContext b, DbConnection c, DbTransaction tx, long referredId, string kind) =>
        await TryPayAsync(b, c, tx, await Players.FindAsync(c, tx, referredId), kind);

    /// <summary>The same, with the referred player's row already read under its lock.</summary>
    public static async Task<RewardOutcome> TryPayAsync(BackendContext b, DbConnection c, DbTransaction tx, PlayerRow? referred, string kind)
    {
        if (referred?.ReferrerId is not { } referrerId)
        {
            return RewardOutcome.NotEligible;
        }
        var referredId = referred.Id;
        if (await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM referral_rewards WHERE referred_id = @referredId AND kind = @kind", new { referredId, kind }, tx) > 0)
        {
            return RewardOutcome.AlreadyPaid;
        }
        var earned = kind == TopUp
            ? await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM topups WHERE player_id = @referredId", new { referredId }, tx)
            : await c.ExecuteScalarAsync<long>(
                """
                SELECT COUNT(*) FROM registrations
                WHERE player_id = @referredId AND play_paid + winning_paid + bonus_paid > 0 AND state IN ('won', 'lost')
                """,
                new { referredId }, tx);
        var referrer = await Players.FindAsync(c, tx, referrerId);
        if (earned == 0 || referrer is null || referrer.Banned != 0)
        {
            return RewardOutcome.NotEligible;
        }

        var (rupees, wallet) = kind == TopUp
            ? (b.Options.Money.ReferralTopUpReward, Wallets.Winning)
            : (b.Options.Money.ReferralRegistrationReward, Wallets.Bonus);
        var amount = Money.FromRupees(rupees);
        var referrerWallet = await PlayerWallet.ReadAsync(c, tx, referrerId);
        var now = b.Calendar.NowMs;
        await b.Ledger.PostAsync(c, tx, "referral", referrerId, $"referral:{referredId}:{kind}", $"referral id: {referredId}",
            [new Posting(b.Ledger.House(HouseAccounts.ReferralRewards), -amount), new Posting(referrerWallet.AccountFor(wallet), amount)],
            now);
        await c.ExecuteAsync(
            "INSERT INTO referral_rewards (referred_id, referrer_id, kind, amount, created_at) VALUES (@referredId, @referrerId, @kind, @amount, @now)",
            new { referredId, referrerId, kind, amount, now }, tx);
        return RewardOutcome.Paid;
    }
}
