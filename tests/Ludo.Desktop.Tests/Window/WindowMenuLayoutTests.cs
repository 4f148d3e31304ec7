using System.Net;
using System.Net.Sockets;
using SkiaSharp;

namespace Ludo.Desktop.Tests.Window;

/// <summary>
/// The start screen's pages, the how-to-play pop-up and the private-room panel in the real window at three sizes:
/// the app's own layout report (its view tree's boxes, measured by the shaped-text path) lists no overlapping
/// labels and no cut text.
/// </summary>
public sealed class WindowMenuLayoutTests
{
    private static readonly string[] States = ["VsCpuTab", "VsPlayersTab", "OnlineTab", "PrivateTab", "HowToPlay", "PrivateRoom"];

    /// <summary>Every state at every size in English; in Hindi, whose shaped words run longer, at the design size.</summary>
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var size in new[] { "800x600", "1280x720", "1920x1080" })
            foreach (var state in States)
                data.Add(size, state, "eng");
        foreach (var state in States) data.Add("1280x720", state, "hindi");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_menu_holds_at_every_window_size(string size, string state, string lang)
    {
        DesktopAppRunner.RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("ludo-menu-layout-").FullName;
        try
        {
            var shot = Path.Combine(folder, "menu.png");
            var report = Path.Combine(folder, "layout.txt");
            var script = Path.Combine(folder, "menu.script");
            File.WriteAllLines(script, ["waitfor ModeVsComputer", "click ModeVsComputer", "waitfor VsCpuTab", .. Steps(state), "wait 0.5", "screenshot " + shot, "quit"]);
            var args = new List<string> { "--size", size, "--lang", lang, "--script", script, "--layout-report", report };
            var environment = new Dictionary<string, string?>();
            if (state == "PrivateRoom")
            {
                // A real private room from the services the window starts, on ports nobody else uses.
                args.Add("--services");
                foreach (var service in new[] { "BackendPort", "RoomsPort", "PaymentGatewayPort", "IdentityPort" })
                    environment["LUDO_Services__" + service] = FreePort();
            }

            var run = DesktopAppRunner.Run(args, environment);

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
            using (var bitmap = SKBitmap.Decode(shot))
            {
                var expected = size.Split('x').Select(int.Parse).ToArray();
                Assert.Equal((expected[0], expected[1]), (bitmap.Width, bitmap.Height));
            }
            var problems = File.ReadAllText(report);
            Assert.True(problems.Trim().Length == 0, problems);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string[] Steps(string state) => state switch
    {
        "HowToPlay" => ["click HelpButton", "waitfor HowToPlayClose"],
        // Create Room on a first play shows how to play first.
        "PrivateRoom" => ["click PrivateTab", "wait 0.2", "click PlayButton", "waitfor HowToPlayClose", "click HowToPlayClose", "waitfor CopyCode"],
        "VsPlayersTab" => ["click VsPlayersTab", "wait 0.2", "click FriendsSeats4"],
        _ => ["click " + state],
    };

    private static string FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
