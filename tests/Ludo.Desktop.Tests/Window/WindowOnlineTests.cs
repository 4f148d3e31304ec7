using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Ludo.Desktop.Tests.Window;

/// <summary>Two windows on one machine meet in a quick online match through the services the first one starts.</summary>
public sealed class WindowOnlineTests
{
    [Fact]
    public async Task Two_windows_find_each_other_online_and_play_one_match()
    {
        DesktopAppRunner.RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("ludo-online-window-").FullName;
        try
        {
            // One data folder and one set of ports: the second window uses the services the first started.
            var environment = new Dictionary<string, string?>
            {
                ["LUDO_DataFolder"] = folder,
                ["LUDO_Services__BackendPort"] = FreePort(),
                ["LUDO_Services__RoomsPort"] = FreePort(),
                ["LUDO_Services__PaymentGatewayPort"] = FreePort(),
                ["LUDO_Services__IdentityPort"] = FreePort(),
            };
            string[] FindMatch(string waitBefore, string views) =>
            [
                "waitfor OnlineTab",
                "click OnlineTab",
                "wait " + waitBefore,
                "click PlayButton",
                "wait 22",
                "screenshot " + Path.Combine(folder, Path.GetFileNameWithoutExtension(views) + ".png"),
                "quit",
            ];
            var aliceScript = Path.Combine(folder, "alice.script");
            var bobScript = Path.Combine(folder, "bob.script");
            var bobViews = Path.Combine(folder, "bob.json");
            File.WriteAllLines(aliceScript, FindMatch("0.2", Path.Combine(folder, "alice.json")));
            // Bob looks a moment later, when Alice's table is open: he joins it instead of opening his own.
            File.WriteAllLines(bobScript, FindMatch("4", bobViews));

            var alice = Task.Run(() => DesktopAppRunner.Run(["--profile", "alice", "--services", "--script", aliceScript], environment, 150));
            var bob = Task.Run(() => DesktopAppRunner.Run(["--profile", "bob", "--services", "--script", bobScript, "--views-json", bobViews], environment, 150));
            var runs = await Task.WhenAll(bob, alice);

            Assert.All(runs, run => Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}"));
            var drawn = JsonSerializer.Deserialize<List<WindowScreenshotTests.ViewEntry>>(File.ReadAllText(bobViews))!;
            string Text(string path) => drawn.Single(v => v.Path == "Screen/offlineplay/" + path).Text ?? "";
            Assert.Equal("bob", Text("Panel0/Name"));
            Assert.Equal("alice", Text("Panel2/Name"));
            // The match clock runs: the match has started on the shared start time.
            Assert.Matches("^[0-9]{2}:[0-9]{2}$", Text("LeftColumn/Timer"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
