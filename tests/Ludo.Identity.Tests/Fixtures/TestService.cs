using Ludo.Testing;
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ludo.Identity.Tests.Fixtures;

/// <summary>The identity service started in-process on a free loopback port, with a manual clock and captured logs.</summary>
internal sealed class TestService : IAsyncDisposable
{
    private readonly IdentityHost _host;
    private readonly TempFolder? _ownedFolder;

    private TestService(IdentityHost host, HttpClient http, FakeTimeProvider clock, LogCapture logs, IdentityOptions options, TempFolder? ownedFolder)
    {
        _host = host;
        Http = http;
        Clock = clock;
        Logs = logs;
        Options = options;
        _ownedFolder = ownedFolder;
    }

    public HttpClient Http { get; }
    public FakeTimeProvider Clock { get; }
    public LogCapture Logs { get; }
    public IdentityOptions Options { get; }
    public Uri BaseAddress => _host.BaseAddress;

    /// <summary>The issuer tokens carry: the bound address unless a public one is configured.</summary>
    public string Issuer => Options.PublicBaseUrl.Length > 0 ? Options.PublicBaseUrl : BaseAddress.ToString().TrimEnd('/');

    public static async Task<TestService> StartAsync(Action<IdentityOptions>? configure = null, FakeTimeProvider? clock = null)
    {
        var options = new IdentityOptions { Port = 0 };
        configure?.Invoke(options);
        TempFolder? owned = null;
        if (options.KeyFile.Length == 0)
        {
            owned = new TempFolder();
            options.KeyFile = owned.File("signing-key.pem");
        }
        clock ??= new FakeTimeProvider(DateTimeOffset.UtcNow);
        var logs = new LogCapture();
        var host = await IdentityServer.StartAsync(options,
            logging => logging.ClearProviders().AddProvider(logs).SetMinimumLevel(LogLevel.Trace), clock);
        var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = host.BaseAddress };
        return new TestService(host, http, clock, logs, options, owned);
    }

    public async Task<(HttpStatusCode Status, JsonElement Body)> PostJsonAsync(string path, object body)
    {
        using var response = await Http.PostAsJsonAsync(path, body);
        return (response.StatusCode, await ReadJsonAsync(response));
    }

    public async Task<(HttpStatusCode Status, JsonElement Body)> GetJsonAsync(string path)
    {
        using var response = await Http.GetAsync(path);
        return (response.StatusCode, await ReadJsonAsync(response));
    }

    public async Task<string> SignInAsync(string email = "asha@example.com", string name = "Asha Rao", string? photoUrl = null)
    {
        var (status, body) = await PostJsonAsync("/api/accounts/signin", new { email, name, photoUrl });
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("id_token").GetString()!;
    }

    public static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _host.DisposeAsync();
        _ownedFolder?.Dispose();
    }
}
