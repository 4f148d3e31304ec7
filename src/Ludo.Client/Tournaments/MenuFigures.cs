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
    public static float wallet_balance
    {
        get => Account.Menu.game_player.wallet_balance;
        set => Account.Menu.game_player.wallet_balance = value;
    }

    public static float bonus_wallet_balance
    {
        get => Account.Menu.game_player.bonus_wallet_balance;
        set => Account.Menu.game_player.bonus_wallet_balance = value;
    }

    /// <summary>A card may send the player into a tournament room now.</summary>
    public static bool waitingpanel
    {
        get => Account.Menu.game_player.waitingpanel;
        set => Account.Menu.game_player.waitingpanel = value;
    }

    /// <summary>What a fresh menu start sets.</summary>
    public static void Reset()
    {
        wallet_balance = 0;
        bonus_wallet_balance = 0;
        waitingpanel = true;
    }
}

public static class WalletRefresh
{
    /// <summary>The host's refresh chain, or one that refreshes nothing.</summary>
    public static Wallet.IWalletRefresh For(EngineHost host) => host.FindService<Wallet.IWalletRefresh>() ?? NoRefresh.Instance;

    private sealed class NoRefresh : Wallet.IWalletRefresh
    {
        public static readonly NoRefresh Instance = new();

        public void Refresh() { }
    }
}
