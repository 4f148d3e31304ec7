using Ludo.Engine.Hosting;

namespace Ludo.Client.Tournaments;

/// <summary>
/// The wallet figures and the room-entry flag the menu shares with the tournament cards. The menu (or the tournament
/// screen, from the player details) fills the balances; a card clears <see cref="waitingpanel"/> when it sends the player
/// into a room, a refund sets it again.
/// </summary>
public static class MenuFigures
{
    /// <summary>The main wallet's balance less what pending withdrawals hold.</summary>
    public static float wallet_balance;

    public static float bonus_wallet_balance;

    /// <summary>A card may send the player into a tournament room now.</summary>
    public static bool waitingpanel = true;

    /// <summary>What a fresh menu start sets.</summary>
    public static void Reset()
    {
        wallet_balance = 0;
        bonus_wallet_balance = 0;
        waitingpanel = true;
    }
}

/// <summary>The menu's refresh chain (withdrawals, wallet history, player details), started after money moved.</summary>
public interface IWalletRefresh
{
    void StartRefreshChain();
}

/// <summary>Used until the menu registers its own chain: nothing to refresh.</summary>
public sealed class NoWalletRefresh : IWalletRefresh
{
    public void StartRefreshChain() { }
}

public static class WalletRefresh
{
    /// <summary>The host's chain, or the no-op one.</summary>
    public static IWalletRefresh For(EngineHost host) => host.FindService<IWalletRefresh>() ?? new NoWalletRefresh();
}
