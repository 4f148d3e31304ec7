/*
 * Checks DesktopDevice without touching the real desktop. The Device helper at the end builds a
 * device on a manual clock, with delegates for the clipboard, the interface check and the process
 * start that write into this class's fields. The tests act on the device, then read those fields
 * or the device's own properties. xUnit creates a new instance of the class for each test case, so
 * the lists and the counter start afresh.
 */
using System.ComponentModel;
using System.Diagnostics;
using Ludo.Desktop.Platform;
using Ludo.Engine.Timing;

namespace Ludo.Desktop.Tests.Platform;

public sealed class DesktopDeviceTests
{
    private readonly ManualClock _clock = new(10);
    private readonly List<ProcessStartInfo> _started = new();
    private readonly List<string> _clipboard = new();
    private int _interfaceChecks;

    [Fact]
    public void Poll_raises_background_changed_once_per_change_of_the_window()
    {
        var device = Device();
        var raised = new List<bool>();
        device.BackgroundChanged += raised.Add;

        // The first two false values raise nothing, so a new device counts as not in the
        // background. The state changes at the third, sixth and eighth values, which gives true,
        // false, true.
        foreach (var minimized in new[] { false, false, true, true, true, false, false, true })
        {
            device.Poll(minimized);
        }

        Assert.Equal([true, false, true], raised);
    }

    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(0.15, 0.5)]
    [InlineData(0.3, 0.0)]
    [InlineData(5.0, 0.0)]
    [InlineData(-1.0, 1.0)] // a frame time from just before the buzz
    public void The_vibration_cue_fades_out_over_three_tenths_of_a_second(double sinceVibration, double strength)
    {
        var device = Device();
        _clock.Advance(1);
        device.Vibrate();

        Assert.Equal(_clock.CurrentTime, device.LastVibrationTime);
        // The expected values follow 1 - t / 0.3, held between 0 and 1: 0.15 gives 0.5, 5.0 gives
        // 0 and -1.0 gives 1. Comparing to three decimals absorbs the rounding from adding to the
        // clock time.
        Assert.Equal(strength, device.VibrationStrength(_clock.CurrentTime + sinceVibration), 3);
    }

    [Fact]
    public void Before_any_vibration_there_is_no_cue() =>
        Assert.Equal(0f, Device().VibrationStrength(_clock.CurrentTime));

    [Theory]
    [InlineData("http://127.0.0.1:5080", false, true)]
    [InlineData("http://localhost:5080", false, true)]
    [InlineData("http://[::1]:5080", false, true)]
    [InlineData("https://play.example.org", false, false)]
    [InlineData("https://play.example.org", true, true)]
    [InlineData(null, true, true)]
    public void The_network_counts_as_reachable_when_an_interface_is_up_or_the_server_is_on_this_machine(
        string? backend, bool interfaceUp, bool reachable)
    {
        var device = Device(backend, interfaceUp);

        Assert.Equal(reachable, device.IsNetworkReachable);
    }

    [Fact]
    public void Interfaces_are_asked_again_only_after_a_while()
    {
        var device = Device("https://play.example.org", interfaceUp: true);

        _ = device.IsNetworkReachable;
        _clock.Advance(1);
        _ = device.IsNetworkReachable;
        Assert.Equal(1, _interfaceChecks);

        // The second read came 1 second after the first and reused its answer. This one comes 2.5
        // seconds after it, when the answer has to be fetched again.
        _clock.Advance(1.5);
        _ = device.IsNetworkReachable;
        Assert.Equal(2, _interfaceChecks);
    }

    [Theory]
    [InlineData("https://example.org/help?topic=wallet&x=1", "https://example.org/help?topic=wallet&x=1")]
    [InlineData("http://example.org/a b", "http://example.org/a%20b")]
    [InlineData("mailto:support@example.invalid", "mailto:support@example.invalid")]
    public void Web_and_mail_links_go_to_xdg_open_as_one_argument_without_a_shell(string url, string argument)
    {
        Device().OpenLink(url);

        var start = Assert.Single(_started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // Entries of ArgumentList reach the program as separate arguments that no shell parses, so
        // the & in a query stays part of the link.
        Assert.Equal([argument], start.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("not a link")]
    [InlineData("")]
    public void Other_links_are_not_opened(string url)
    {
        Device().OpenLink(url);

        Assert.Empty(_started);
    }

    [Fact]
    public void A_missing_xdg_open_is_logged_not_thrown()
    {
        // Process.Start throws a Win32Exception when the executable is missing. The test passes
        // when that exception does not escape OpenLink.
        var device = new DesktopDevice(_clock, null, null, _clipboard.Add, () => true,
            _ => throw new Win32Exception(2, "No such file or directory"));

        device.OpenLink("https://example.org");
    }

    [Fact]
    public void Share_puts_the_text_on_the_clipboard_and_quit_raises_the_flag()
    {
        var device = Device();

        device.Share("Join my table: 4711");
        Assert.False(device.QuitRequested);
        device.Quit();

        Assert.Equal(["Join my table: 4711"], _clipboard);
        Assert.True(device.QuitRequested);
    }

    /// <summary>
    /// A null backend stands for no configured server. The start delegate returns null, as
    /// Process.Start may, so OpenLink must cope without a process object.
    /// </summary>
    private DesktopDevice Device(string? backend = null, bool interfaceUp = true) =>
        new(_clock, backend is null ? null : new Uri(backend), null, _clipboard.Add,
            () =>
            {
                _interfaceChecks++;
                return interfaceUp;
            },
            start =>
            {
                _started.Add(start);
                return null;
            });
}
