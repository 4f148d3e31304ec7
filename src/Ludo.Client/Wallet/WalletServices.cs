namespace Ludo.Client.Wallet;

/// <summary>
/// Reloads the wallet figures after money moved: the withdrawal list, then the wallet history, then the player
/// details. The menu registers it with the host; without one nothing is reloaded.
/// </summary>
public interface IWalletRefresh
{
    void Refresh();
}

/// <summary>Shows a payment page outside the game and tells when the player is back.</summary>
public interface IPaymentBrowser
{
    /// <summary>Opens the page; the game stays where it is.</summary>
    void Open(string url);

    /// <summary>Raised when the game has the player's attention again (its window regained the focus).</summary>
    event Action? Returned;
}

/// <summary>A browser for headless runs: records what it was asked to open; tests raise the return.</summary>
public sealed class HeadlessPaymentBrowser : IPaymentBrowser
{
    public List<string> Opened { get; } = new();

    public event Action? Returned;

    public void Open(string url) => Opened.Add(url);

    public void Return() => Returned?.Invoke();
}
