namespace Ludo.Client.Wallet;

/// <summary>One step of a coupon's table: from this top-up (whole rupees) the cash-back is this.</summary>
public readonly record struct CouponTier(int Minimum, int CashBack);

/// <summary>A cash-back coupon as the add-money panel offers it. Tiers run from the highest bound down.</summary>
public sealed record CouponOffer(string Code, IReadOnlyList<CouponTier> Tiers, string Wallet, bool UpiOnly)
{
    /// <summary>The lowest amount any tier pays from; below it the coupon is refused.</summary>
    public int Minimum => Tiers[^1].Minimum;

    public string RefusalMessage => $"coupon not applied add money {Minimum} or above";

    /// <summary>The cash-back of the first tier the amount reaches, or null below the lowest.</summary>
    public int? CashBackFor(long amount)
    {
        foreach (var tier in Tiers)
        {
            if (amount >= tier.Minimum) return tier.CashBack;
        }
        return null;
    }

    /// <summary>The chip's label: the code with blanks for underscores ("xtra ten").</summary>
    public string ChipLabel => Code.Replace('_', ' ');
}

/// <summary>
/// The eight coupons, in the order of their buttons. The backend pays cash-back from a table of its own, and a test
/// holds the two equal at every bound.
/// </summary>
public static class CouponTable
{
    public const string PlayBalance = "play_balance";
    public const string BonusBalance = "bonus_balance";

    public static IReadOnlyList<CouponOffer> All { get; } =
    [
        new("win_twenty", Tiers((20, 20), (10, 10)), PlayBalance, UpiOnly: false),
        new("coupon_bonus", Tiers((1000, 200), (500, 100), (200, 40)), BonusBalance, UpiOnly: false),
        // Its refusal names 5000 as the least top-up, so the lowest tier starts there, not at 1000.
        new("upi_money", Tiers((20000, 2000), (5000, 1000)), PlayBalance, UpiOnly: true),
        new("offer", Tiers((1000, 70)), PlayBalance, UpiOnly: false),
        new("cool_twenty", Tiers((100000, 20000), (50000, 6000), (25000, 3000), (2000, 200), (1000, 100), (500, 50)), PlayBalance, UpiOnly: false),
        new("xtra_ten", Tiers((250, 20), (100, 10), (50, 5)), PlayBalance, UpiOnly: false),
        new("play_ten", Tiers((5000, 400), (1000, 120), (500, 60), (250, 30), (100, 10)), PlayBalance, UpiOnly: false),
        new("upi_offer", Tiers((50000, 5000), (25000, 3000), (10000, 1500), (5000, 700), (1000, 200), (500, 125), (250, 60), (100, 30), (50, 15)),
            PlayBalance, UpiOnly: true),
    ];

    public static CouponOffer? Find(string code) => All.FirstOrDefault(c => c.Code == code);

    private static CouponTier[] Tiers(params (int Minimum, int CashBack)[] tiers) => [.. tiers.Select(t => new CouponTier(t.Minimum, t.CashBack))];
}
