using System.Data.Common;
using Dapper;
using Ludo.Backend.Ledger;

namespace Ludo.Backend.Domain;

/// <summary>How often a coupon may be used.</summary>
internal enum CouponRule
{
    OncePerPlayer,

    /// <summary>Again once <see cref="Coupon.CooldownDays"/> days have passed since the last use.</summary>
    Cooldown,
}

/// <summary>One cash-back coupon: tiers of (minimum top-up, cash-back) in whole rupees, highest first.</summary>
internal sealed record Coupon(
    string Code,
    IReadOnlyList<(long Minimum, long CashBack)> Tiers,
    string Wallet,
    CouponRule Rule,
    int CooldownDays,
    bool UpiOnly)
{
    public long CashBackFor(long rupees) => Tiers.FirstOrDefault(t => rupees >= t.Minimum).CashBack;
}

/// <summary>
/// The coupon table the client offers. The backend pays cash-back only from this table, from the amount the
/// gateway reports paid, never from the client's figure.
/// </summary>
internal static class Coupons
{
    public static IReadOnlyList<Coupon> All { get; } =
    [
        new("win_twenty", [(20, 20), (10, 10)], Wallets.Play, CouponRule.OncePerPlayer, 0, false),
        new("coupon_bonus", [(1000, 200), (500, 100), (200, 40)], Wallets.Bonus, CouponRule.OncePerPlayer, 0, false),
        // The client's lowest tier of this one is unclear; the refusal message names 5000, which is taken.
        new("upi_money", [(20000, 2000), (5000, 1000)], Wallets.Play, CouponRule.OncePerPlayer, 0, true),
        new("offer", [(1000, 70)], Wallets.Play, CouponRule.OncePerPlayer, 0, false),
        new("cool_twenty", [(100000, 20000), (50000, 6000), (25000, 3000), (2000, 200), (1000, 100), (500, 50)],
            Wallets.Play, CouponRule.OncePerPlayer, 0, false),
        // Hidden by the client while today is within last use + 6 days: usable again on day 7.
        new("xtra_ten", [(250, 20), (100, 10), (50, 5)], Wallets.Play, CouponRule.Cooldown, 7, false),
        // Hidden within last use + 3 days: usable again on day 4.
        new("play_ten", [(5000, 400), (1000, 120), (500, 60), (250, 30), (100, 10)], Wallets.Play, CouponRule.Cooldown, 4, false),
        // Hidden on the day of its last use: once a day.
        new("upi_offer", [(50000, 5000), (25000, 3000), (10000, 1500), (5000, 700), (1000, 200), (500, 125), (250, 60), (100, 30), (50, 15)],
            Wallets.Play, CouponRule.Cooldown, 1, true),
    ];

    public static Coupon? Find(string code) => All.FirstOrDefault(c => c.Code == code);

    /// <summary>Last use date per coupon code, for this player.</summary>
    public static async Task<Dictionary<string, DateOnly>> LastUsesAsync(DbConnection c, DbTransaction? tx, long playerId)
    {
        var rows = await c.QueryAsync<(string Coupon, string UsedOn)>(
            "SELECT coupon, MAX(used_on) FROM coupon_uses WHERE player_id = @playerId GROUP BY coupon", new { playerId }, tx);
        return rows.ToDictionary(r => r.Coupon, r => DateOnly.ParseExact(r.UsedOn, "yyyy-MM-dd"));
    }

    public static bool Available(Coupon coupon, DateOnly? lastUse, DateOnly today) => lastUse switch
    {
        null => true,
        { } last when coupon.Rule == CouponRule.OncePerPlayer => false,
        { } last => today.DayNumber - last.DayNumber >= coupon.CooldownDays,
    };
}
