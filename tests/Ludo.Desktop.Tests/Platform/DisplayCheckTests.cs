/*
 * Checks when DisplayCheck finds no usable X display and what reason it gives. The first test uses
 * the overload that reads the real environment; the others pass in a variable lookup and an
 * opener, so they leave the environment alone.
 */
using Ludo.Desktop.Platform;

namespace Ludo.Desktop.Tests.Platform;

public sealed class DisplayCheckTests
{
    [Fact]
    public void Without_DISPLAY_there_is_no_usable_display()
    {
        // Environment variables belong to the whole process, so both are saved here and put back
        // in the finally block, even when an assertion fails.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);

            Assert.False(DisplayCheck.HasUsableDisplay(out var reason));
            Assert.Contains("DISPLAY", reason);
            Assert.Contains("xvfb-run -a", reason);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void Wayland_without_XWayland_is_not_enough()
    {
        // The opener throws, so the test also fails if a display is tried when only
        // WAYLAND_DISPLAY is set.
        var usable = DisplayCheck.HasUsableDisplay(
            name => name == "WAYLAND_DISPLAY" ? "wayland-0" : null,
            _ => throw new InvalidOperationException("nothing to open"),
            out var reason);

        Assert.False(usable);
        Assert.Contains("XWayland", reason);
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_not_usable()
    {
        // Nothing listens on display 4711; without libX11 the answer is also no.
        var usable = DisplayCheck.HasUsableDisplay(
            name => name == "DISPLAY" ? ":4711" : null, DisplayCheck.TryOpenDisplay, out var reason);

        Assert.False(usable);
        Assert.Contains("xvfb", reason);
    }
}
