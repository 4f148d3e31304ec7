/*
 * Checks the choice between embedded and remote services, and what opening them remotely does.
 * ShouldEmbed turns the command line and the Embedded setting into a yes or no, and OpenAsync acts
 * on it. The remote test runs both in sequence and then looks for side effects: open ports, a
 * created folder or altered addresses.
 */
using System.Net;
using System.Net.Sockets;
using Ludo.Desktop.App;
using Ludo.Desktop.Services;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Desktop.Tests.Services;

public sealed class GameServicesTests
{
    /// <summary>
    /// Columns are the arguments, the Embedded setting and the expected answer. The rows fix the
    /// precedence: a false setting or --remote means no, even with --services; scripted or
    /// reporting runs also mean no, but there --services turns the answer back to yes.
    /// </summary>
    [Theory]
    [InlineData("", true, true)]
    [InlineData("--size 800x600", true, true)]
    [InlineData("", false, false)]
    [InlineData("--remote", true, false)]
    [InlineData("--remote --services", true, false)]
    [InlineData("--autoplay", true, false)]
    [InlineData("--demo", true, false)]
    [InlineData("--screenshot shot.png", true, false)]
    [InlineData("--script play.script", true, false)]
    [InlineData("--frame-report 100", true, false)]
    [InlineData("--idle-report 5", true, false)]
    [InlineData("--idle-report 5 --services", true, true)]
    [InlineData("--autoplay --services", true, true)]
    [InlineData("--screenshot shot.png --services", true, true)]
    public void Embedded_services_start_for_the_start_screen_unless_remote_or_an_offline_run(string args, bool embeddedSetting, bool embeds)
    {
        // Removing empty entries turns "" into no arguments at all rather than one empty argument.
        var options = DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(embeds, GameServices.ShouldEmbed(options, new ServicesSettings { Embedded = embeddedSetting }));
    }

    [Fact]
    public async Task Remote_starts_nothing_and_hands_the_configured_urls_to_the_client()
    {
        var dataFolder = Directory.CreateTempSubdirectory("ludo-remote-").FullName;
        // The local ports are real and unused, so a service started by mistake would be listening
        // on one of them and be caught below.
        var settings = new ServicesSettings
        {
            BackendPort = FreePort(), RoomsPort = FreePort(), PaymentGatewayPort = FreePort(), IdentityPort = FreePort(),
            BackendUrl = "https://backend.example.test/ludo/",
            RoomsUrl = "http://rooms.example.test:7000",
            PaymentGatewayUrl = "https://pay.example.test",
            IdentityUrl = "https://id.example.test",
        };
        var options = DesktopOptions.Parse(["--remote"]);

        await using var services = await GameServices.OpenAsync(GameServices.ShouldEmbed(options, settings), settings, dataFolder, NullLoggerFactory.Instance);

        Assert.Null(services.Embedded);
        var client = services.Addresses.ClientSettings().ToDictionary(entry => entry.Key, entry => entry.Value);
        // Only the trailing slash is dropped; the /ludo path stays.
        Assert.Equal("https://backend.example.test/ludo", client["Backend:BaseUrl"]);
        Assert.Equal("http://rooms.example.test:7000", client["Rooms:ServerUrl"]);
        Assert.Equal("https://pay.example.test", client["PaymentGateway:BaseUrl"]);
        Assert.False(client.ContainsKey("PaymentGateway:KeySecret"), "a remote gateway keeps the configured key pair");
        // A port with no listener refuses the connection, which surfaces as a SocketException. A
        // connection that succeeds means something was started, and the assertion fails.
        foreach (var port in new[] { settings.BackendPort, settings.RoomsPort, settings.PaymentGatewayPort, settings.IdentityPort })
        {
            using var tcp = new TcpClient();
            await Assert.ThrowsAnyAsync<SocketException>(() => tcp.ConnectAsync(IPAddress.Loopback, port));
        }
        // Remote mode must not create the folder that holds the secrets either.
        Assert.False(Directory.Exists(Path.Combine(dataFolder, EmbeddedServices.FolderName)));
    }

    [Fact]
    public async Task A_bad_remote_url_is_refused_naming_the_setting()
    {
        var settings = new ServicesSettings { Embedded = false, RoomsUrl = "rooms.example.test" };

        var failure = await Assert.ThrowsAsync<ArgumentException>(() =>
            GameServices.OpenAsync(embedded: false, settings, Path.GetTempPath(), NullLoggerFactory.Instance));

        // The message must carry the full configuration key so that the player can find the
        // setting to correct.
        Assert.Contains("Services:RoomsUrl", failure.Message);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. It is read while the listener is open, and
        // disposal on return leaves the port with no listener, as the remote test needs.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
