using Ludo.Client.Common.Backend;

namespace Ludo.Client.Tournaments;

/// <summary>
/// How an entry fee F is paid: a tenth from the bonus wallet and the rest from the main wallet when both cover their
/// part, else all of it from the main wallet (no bonus part), else not at all.
/// </summary>
public readonly record struct FeeSplit(bool Affordable, string PlayBet, string BonusBet)
{
    public static FeeSplit For(float fee, float wallet, float bonus)
    {
        var bonusPart = fee / 10;
        var playPart = fee - bonusPart;
        if (wallet >= playPart && bonus >= bonusPart) return new(true, Money.Number(playPart), Money.Number(bonusPart));
        if (wallet >= fee) return new(true, Money.Number(fee), "");
        return new(false, "", "");
    }
}
