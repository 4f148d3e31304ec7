/*
 * Starts the embedded services inside each test instead of sharing a running set, because stopping
 * and failing to start are what is being checked. One test runs them twice on one data folder and
 * uses the first run's token in the second. The other occupies a port and looks at the error and
 * at what is left running.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Ludo.Desktop.Services;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Desktop.Tests.Services;

/// <summary>Starts and stops of their own: a restart in the same folder, and a port another program holds.</summary>
public sealed class EmbeddedServicesLifecycleTests : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("ludo-services-").FullName;

    [Fact]
    public async Task A_restart_in_the_same_data_folder_keeps_the_players_and_their_tokens()
    {
        string playerId, token;
        // The end of this block stops the first services before the second set opens the same
        // folder. The id and token are declared outside it so that they outlive it.
        await using (var first = await EmbeddedServices.StartAsync(EmbeddedServicesFixture.OnFreePorts(), _dataFolder, NullLoggerFactory.Instance))
        {
            (playerId, token) = await EmbeddedServicesFixture.SignInAsync(first.Addresses, "ravi@example.com");
        }

        await using var again = await EmbeddedServices.StartAsync(EmbeddedServicesFixture.OnFreePorts(), _dataFolder, NullLoggerFactory.Instance);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(again.Addresses.Backend, "api/session"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var session = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, session.StatusCode);
        Assert.Equal(playerId, JsonNode.Parse(await session.Content.ReadAsStringAsync())!["player_id"]!.ToString());
    }

    [Fact]
    public async Task A_port_held_by_another_program_names_the_setting_to_change_and_stops_what_had_started()
    {
        // The listener stays open until the test ends, so its port is taken for the whole start
        // attempt.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var busyPort = ((IPEndPoint)squatter.LocalEndpoint).Port;
        var settings = EmbeddedServicesFixture.OnFreePorts();
        // A failed start returns no addresses, so the gateway needs a port number known beforehand
        // for the probe below to have something to ask.
        settings.PaymentGatewayPort = FreePort();
        settings.BackendPort = busyPort;

        // Zero patience keeps the start from waiting for the busy port to come free.
        var failure = await Assert.ThrowsAsync<ServiceStartException>(() =>
            EmbeddedServices.StartAsync(settings, _dataFolder, NullLoggerFactory.Instance, busyPortPatience: TimeSpan.Zero));

        Assert.Contains($"Port {busyPort}", failure.Message);
        Assert.Contains("Services:BackendPort", failure.Message);
        using var probe = new HealthProbe();
        Assert.False(await probe.AnswersAsync(new Uri($"http://127.0.0.1:{settings.PaymentGatewayPort}/")), "the gateway started before the failure still answers");
    }

    /// <summary>
    /// Binding to port 0 has the system choose a port. The listener is closed on return, so the
    /// services can bind the number themselves.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Runs after the test method has disposed its services, so nothing of theirs is still using
    /// the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);
}
