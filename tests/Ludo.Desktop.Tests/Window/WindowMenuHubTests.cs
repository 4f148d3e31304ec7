/*
 * Drives the menu of the real window with a script while the app runs its own services on ports
 * picked for this run. The script opens and leaves the wallet page, then takes a screenshot and
 * quits. The test then reads the saved view tree as JSON and checks the texts of the name and
 * balance views.
 */
using System.Text.Json;

namespace Ludo.Desktop.Tests.Window;

/// <summary>The menu in the real window with the embedded services: a player signed in, its name and balance in the header.</summary>
public sealed class WindowMenuHubTests
{
    [Fact]
    public void The_menu_shows_the_signed_in_players_name_and_balance_and_its_pages_open()
    {
        DesktopAppRunner.RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("ludo-hub-").FullName;
        try
        {
            var shot = Path.Combine(folder, "hub.png");
            var views = Path.Combine(folder, "views.json");
            var script = Path.Combine(folder, "hub.script");
            File.WriteAllLines(script,
            [
                "waitfor WalletButton",
                "click WalletButton",
                "waitfor WalletPageBack",
                "click WalletPageBack",
                // Game time runs ahead of the clock here: long enough for the services to answer the menu's reads.
                "wait 30",
                "screenshot " + shot,
                "quit",
            ]);
            var environment = new Dictionary<string, string?>();
            // Each service gets its own port setting, which keeps this run off the default ports
            // and away from services already running on the machine.
            foreach (var service in new[] { "BackendPort", "RoomsPort", "PaymentGatewayPort", "IdentityPort" })
                environment["LUDO_Services__" + service] = FreePort();

            var run = DesktopAppRunner.Run(["--services", "--profile", "Meera", "--size", "1280x720", "--script", script, "--views-json", views], environment, 180);

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
            using var document = JsonDocument.Parse(File.ReadAllText(views));
            // Finds the first view whose path ends as given. Without a match FirstOrDefault yields
            // an element of kind Undefined, the pattern fails and the result is null, so the
            // assertion reports a missing view instead of throwing on it.
            string? TextOf(string path) => document.RootElement.EnumerateArray()
                .FirstOrDefault(v => v.GetProperty("Path").GetString()!.EndsWith(path, StringComparison.Ordinal)) is { ValueKind: JsonValueKind.Object } view
                ? view.GetProperty("Text").GetString() : null;
            // The leading slash makes the whole last path segment match, not just the end of a
            // longer name.
            Assert.Equal("Meera", TextOf("/PlayerName"));
            Assert.Equal("₹ 0", TextOf("/TopBalance"));
            Assert.True(new FileInfo(shot).Length > 0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string FreePort()
    {
        // The listener is disposed on return, which frees the port for the app to bind.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
