/*
 * Checks on a headless device that DesktopPaymentBrowser passes the page's link on and, fed focus
 * states through Poll, raises Returned only once a page was opened.
 */
using Ludo.Desktop.Platform;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Tests.Platform;

public sealed class DesktopPaymentBrowserTests
{
    [Fact]
    public void The_page_goes_to_the_device_and_each_regained_focus_after_it_tells_the_player_is_back()
    {
        var device = new HeadlessDevice();
        var browser = new DesktopPaymentBrowser(device);
        var returns = 0;
        browser.Returned += () => returns++;

        browser.Poll(false); // focus lost before any page: nothing to check
        browser.Poll(true);
        browser.Open("http://127.0.0.1:5090/pay/plink_1");
        // Focus comes back at the fourth and seventh values, hence two returns; repeated values
        // count for nothing.
        foreach (var focused in new[] { true, false, false, true, true, false, true })
        {
            browser.Poll(focused);
        }

        Assert.Equal(["http://127.0.0.1:5090/pay/plink_1"], device.OpenedLinks);
        Assert.Equal(2, returns);
    }
}
