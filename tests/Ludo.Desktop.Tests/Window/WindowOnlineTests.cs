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
            // Under load a window's fixed-step game clock can run ahead of the shared start time; wait until the match clock shows.
            string[] FindMatch(string views, double seconds) =>
            [
                "waitfor ModeQuickMatch",
                "click ModeQuickMatch",
                "waitfor OnlineTab",
                "click OnlineTab",
                "wait 0.2",
                "click PlayButton",
                // A first match waits for the how-to-play pop-up to be read.
                "waitfor HowToPlayClose",
                "click HowToPlayClose",
                "waittext LeftColumn/Timer ^[0-9]{2}:[0-9]{2}$",
                "wait " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "screenshot " + Path.Combine(folder, Path.GetFileNameWithoutExtension(views) + ".png"),
                "quit",
            ];
            var aliceScript = Path.Combine(folder, "alice.script");
            var bobScript = Path.Combine(folder, "bob.script");
            var bobViews = Path.Combine(folder, "bob.json");
            // Alice hosts the services, so she stays until Bob is done.
            File.WriteAllLines(aliceScript, FindMatch(Path.Combine(folder, "alice.json"), 25));
            File.WriteAllLines(bobScript, FindMatch(bobViews, 4));

            var alice = Task.Run(() => DesktopAppRunner.Run(["--profile", "alice", "--services", "--script", aliceScript], environment, 170));
            // Bob looks once Alice's table is open, so he joins it instead of opening his own.
            await WaitForLine(Path.Combine(folder, "logs", "ludo-alice.log"), "Joined Room", alice);
            var bob = Task.Run(() => DesktopAppRunner.Run(["--profile", "bob", "--services", "--script", bobScript, "--views-json", bobViews], environment, 150));
            var runs = await Task.WhenAll(bob, alice);

            Assert.All(runs, run => Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}"));
            var drawn = JsonSerializer.Deserialize<List<WindowScreenshotTests.ViewEntry>>(File.ReadAllText(bobViews))!;
            // The layout nests the seat cards in the side columns: match the end of the path.
            string Text(string path) => drawn.Single(v => v.Path.StartsWith("Screen/offlineplay/", StringComparison.Ordinal) && v.Path.EndsWith("/" + path, StringComparison.Ordinal)).Text ?? "";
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

    private static async Task WaitForLine(string log, string text, Task running)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!(File.Exists(log) && ReadShared(log).Contains(text, StringComparison.Ordinal)))
        {
            if (running.IsCompleted) throw new InvalidOperationException("The first window ended before its table was open: " + (await (Task<DesktopAppRunner.Result>)running).Errors);
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"'{text}' never appeared in {log}.");
            await Task.Delay(100);
        }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private static string FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
