/*
 * Starts the real app and judges it by its exit code, its console output and a screenshot. One
 * test reads the frame counts the app prints after idling, one blocks a port to make the services
 * fail, and one compares the console with and without the verbose switch. Figures turns the
 * printed name=value pairs into numbers, and Close matches screenshot pixels to a palette colour
 * within a tolerance.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Ludo.Client.Common;
using SkiaSharp;

namespace Ludo.Desktop.Tests.Window;

/// <summary>The window draws only when its picture changes, and opens before its services are up.</summary>
public sealed partial class WindowIdleTests
{
    [Fact]
    public void The_idle_start_screen_redraws_nothing_while_nothing_changes()
    {
        DesktopAppRunner.RequireDisplay();
        var run = DesktopAppRunner.Run(["--idle-report", "3"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var figures = Figures(run.Output);
        // Only the once-a-second safety redraw; no frame drawn because something changed.
        Assert.Equal(0, figures["frames_changed"]);
        // Three idle seconds at one safety redraw a second give about three frames; four leaves
        // room for one more at the edges.
        Assert.InRange(figures["frames_drawn"], 0, 4);
        Assert.True(figures["frames_skipped"] > 60, run.Output);
        Assert.True(figures["first_frame_ms"] > 0, run.Output);
        Assert.True(figures.ContainsKey("idle_cpu_percent_of_one_core"), run.Output);
    }

    [Fact]
    public void Services_that_cannot_start_are_reported_in_the_window_which_stays_open_until_told_to_quit()
    {
        DesktopAppRunner.RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("ludo-failed-start-").FullName;
        // Another program holds the backend's port: the start stops with a message naming the setting.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var port = ((IPEndPoint)squatter.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        try
        {
            var shot = Path.Combine(folder, "failed.png");
            var run = DesktopAppRunner.Run(["--services", "--demo", "--screenshot", shot],
                new Dictionary<string, string?> { ["LUDO_Services__BackendPort"] = port });

            Assert.Equal(5, run.ExitCode);
            Assert.Contains("could not start its services", run.Errors, StringComparison.Ordinal);
            using var bitmap = SKBitmap.Decode(shot);
            // Every second pixel is read in both directions, a quarter of the image, so more than
            // 50 hits stand for roughly 200 pixels of error colour.
            var danger = 0;
            for (var y = 0; y < bitmap.Height; y += 2)
                for (var x = 0; x < bitmap.Width; x += 2)
                    if (Close(bitmap.GetPixel(x, y), Palette.Danger)) danger++;
            Assert.True(danger > 50, $"the error line is not on screen ({danger} sampled pixels in the error colour)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_console_shows_warnings_and_errors_only_unless_verbose()
    {
        DesktopAppRunner.RequireDisplay();
        var quiet = DesktopAppRunner.Run(["--idle-report", "0.1"]);
        var verbose = DesktopAppRunner.Run(["--idle-report", "0.1", "--verbose"]);

        Assert.DoesNotContain("Window open", quiet.Output, StringComparison.Ordinal);
        Assert.Contains("Window open", verbose.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Text such as "frames_drawn=3" becomes the key frames_drawn with the value 3. A name printed
    /// twice would throw here, because ToDictionary refuses duplicate keys.
    /// </summary>
    private static Dictionary<string, double> Figures(string output) =>
        FigurePattern().Matches(output).ToDictionary(m => m.Groups[1].Value, m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));

    [GeneratedRegex(@"(\w+)=([0-9.]+)")]
    private static partial Regex FigurePattern();

    /// <summary>
    /// Each channel may differ by up to 16, so slightly blended pixels still count.
    /// </summary>
    private static bool Close(SKColor p, Engine.Views.ColorRgba c) =>
        Math.Abs(p.Red - c.R) <= 16 && Math.Abs(p.Green - c.G) <= 16 && Math.Abs(p.Blue - c.B) <= 16;
}
