using System.Text.Json.Nodes;
using Ludo.Desktop.Services;
using Ludo.Testing;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Tests.Services;

/// <summary>One set of embedded services on free ports in a temporary data folder, shared by the tests of a class.</summary>
public sealed class EmbeddedServicesFixture : IAsyncLifetime
{
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("ludo-services-").FullName;

    public LogCapture Logs { get; } = new();

    internal EmbeddedServices Services { get; private set; } = null!;

    private ILoggerFactory? _loggers;

    /// <summary>Every port 0, no demo data: fast, and safe beside anything running on the usual ports.</summary>
    internal static ServicesSettings OnFreePorts() => new()
    {
        BackendPort = 0,
        RoomsPort = 0,
        PaymentGatewayPort = 0,
        IdentityPort = 0,
        SeedDemoData = false,
    };

    public async Task InitializeAsync()
    {
        _loggers = LoggerFactory.Create(builder => builder.AddProvider(Logs).SetMinimumLevel(LogLevel.Information));
        Services = await EmbeddedServices.StartAsync(OnFreePorts(), DataFolder, _loggers);
    }

    public async Task DisposeAsync()
    {
        await Services.DisposeAsync();
        _loggers?.Dispose();
        Directory.Delete(DataFolder, recursive: true);
    }

    /// <summary>Signs in through the backend's login form, as the client does.</summary>
    internal static async Task<(string PlayerId, string Token)> SignInAsync(Uri backend, string email)
    {
        using var http = new HttpClient { BaseAddress = backend };
        using var answer = await http.PostAsync("api/login",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["first_name"] = "Player" }));
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, body);
        var json = JsonNode.Parse(body)!;
        return (json["player_id"]!.ToString(), json["token"]!.ToString());
    }
}
