namespace Ludo.Backend.Ledger;

/// <summary>The three wallet parts every player has, named as the client names them.</summary>
internal static class Wallets
{
    public const string Play = "play_balance";
    public const string Winning = "winning_balance";
    public const string Bonus = "bonus_balance";
    public const string House = "house";

    public static IReadOnlyList<string> PlayerWallets { get; } = [Play, Winning, Bonus];

    public static string PlayerAccountCode(long playerId, string wallet) => $"player:{playerId}:{wallet}";
}

/// <summary>The house side of every movement; these balances may go negative.</summary>
internal static class HouseAccounts
{
    /// <summary>Money received through the payment gateway.</summary>
    public const string GatewayClearing = "house:gateway_clearing";

    /// <summary>Entry fees in, prizes out; what stays is the house's margin.</summary>
    public const string PrizePool = "house:prize_pool";

    /// <summary>Coupon cash-back.</summary>
    public const string Promotions = "house:promotions";

    public const string ReferralRewards = "house:referral_rewards";

    /// <summary>Winnings paid out to players' bank or Paytm accounts.</summary>
    public const string Payouts = "house:payouts";

    public static IReadOnlyList<string> All { get; } = [GatewayClearing, PrizePool, Promotions, ReferralRewards, Payouts];
}
