using Ludo.Client.Wallet;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Payment pages open in the system's browser (the device hands the link to xdg-open, without a shell). The game
/// notices the player coming back when its window regains the focus after a page was opened.
/// </summary>
public sealed class DesktopPaymentBrowser(IDeviceServices device) : IPaymentBrowser
{
    private bool _opened;
    private bool _focused = true;

    public event Action? Returned;

    public void Open(string url)
    {
        _opened = true;
        device.OpenLink(url);
    }

    /// <summary>Call once a frame with <c>Raylib.IsWindowFocused()</c>.</summary>
    public void Poll(bool windowFocused)
    {
        var regained = windowFocused && !_focused;
        _focused = windowFocused;
        if (regained && _opened) Returned?.Invoke();
    }
}
