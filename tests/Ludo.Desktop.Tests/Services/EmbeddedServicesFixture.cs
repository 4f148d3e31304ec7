using System.Net.Http.Json;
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

    /// <summary>Signs in as the client does: an id token from the identity stand-in, then the backend's login form with it.</summary>
    internal static async Task<(string PlayerId, string Token)> SignInAsync(ServiceAddresses services, string email)
    {
        var answer = await LoginAsync(services.Backend, email, await IdTokenAsync(services.Identity, email));
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, body);
        var json = JsonNode.Parse(body)!;
        return (json["player_id"]!.ToString(), json["token"]!.ToString());
    }

    internal static async Task<string> IdTokenAsync(Uri identity, string email)
    {
        using var http = new HttpClient { BaseAddress = identity };
        using var answer = await http.PostAsJsonAsync("api/accounts/signin", new { email, name = "Player" });
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, body);
        return JsonNode.Parse(body)!["id_token"]!.ToString();
    }

    internal static async Task<HttpResponseMessage> LoginAsync(Uri backend, string email, string? idToken)
    {
        using var http = new HttpClient { BaseAddress = backend };
        var fields = new Dictionary<string, string> { ["email"] = email, ["first_name"] = "Player" };
        if (idToken is not null) fields["id_token"] = idToken;
        return await http.PostAsync("api/login", new FormUrlEncodedContent(fields));
    }
}
