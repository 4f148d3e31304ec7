/*
 * Starts the real host executables in a temporary home and working folder and judges them by exit
 * code, error lines, HTTP answers and files left behind. Refusal cases wait for the process to
 * exit; the others wait for its listening address and then usually send requests to it. Port 0
 * lets the system pick a free port, so the address must be read from ListeningAsync. Where two
 * services work together, the first must be listening before the second starts, because its
 * address goes into the second's variables.
 */
using System.Net;
using System.Text.Json;

namespace Ludo.ServiceHost.Tests;

/// <summary>The four executables started as shipped: with no environment each is a production service.</summary>
public sealed class ShippedSettingsTests : IDisposable
{
    /// <summary>
    /// The refusal cases hand these development values to production services. They must stay
    /// values the services recognise as such, or those cases no longer meet the expected message.
    /// </summary>
    private const string DevelopmentSigningKey = "DEVELOPMENT-ONLY-signing-key-do-not-use-in-production-0123456789";
    private const string DevelopmentGatewayKeyId = "rzp_test_LudoDevKey0001";
    private const string DevelopmentGatewaySecret = "DEVELOPMENT-ONLY-not-a-secret-override-in-production";

    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-shipped-").FullName;

    /// <summary>
    /// Creating a folder that exists simply returns it, so repeated reads give the same path and
    /// services in one test share it.
    /// </summary>
    private string Home => Directory.CreateDirectory(Path.Combine(_folder, "home")).FullName;

    private string Work => Directory.CreateDirectory(Path.Combine(_folder, "work")).FullName;

    public sealed record Refusal(string Host, string Why, Dictionary<string, string> Variables, string Expected)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list the members, so a case reads like
        /// "Ludo.Identity.Host: a bad port".
        /// </summary>
        public override string ToString() => $"{Host}: {Why}";
    }

    /// <summary>
    /// A full set of backend settings that production accepts. A case copies it and changes only
    /// what it tests, so a refusal can be traced to that change. A double underscore in a name
    /// stands for the colon of a nested key: Gateway__KeyId is Gateway:KeyId.
    /// </summary>
    private static Dictionary<string, string> BackendSecrets(string signingKey = "production-signing-key-0123456789-abcdef") => new()
    {
        ["LUDO_BACKEND_TokenSigningKey"] = signingKey,
        ["LUDO_BACKEND_AdminKey"] = "production-admin-key-0123456789",
        ["LUDO_BACKEND_Gateway__KeyId"] = "rzp_live_0001",
        ["LUDO_BACKEND_Gateway__KeySecret"] = "production-gateway-secret-0123",
        ["LUDO_BACKEND_Identity__Authority"] = "http://127.0.0.1:5070",
        ["LUDO_BACKEND_Identity__WebClientId"] = "ludo-desktop",
    };

    /// <summary>
    /// Expected is a fragment of the error line; some cases include the service's own prefix as
    /// well. Numbers are chosen just outside a rule: "dev-admin-key" has 13 characters where 16 are
    /// needed, port 70000 is above 65535, and a limit of 0 is below 1. The two AllowUnverifiedLogin
    /// cases keep the other settings valid, so the environment name alone decides.
    /// </summary>
    public static TheoryData<Refusal> Refusals => new()
    {
        new("Ludo.Backend.Host", "no environment", [], "backend: cannot start: TokenSigningKey is required: set LUDO_BACKEND_TokenSigningKey"),
        new("Ludo.Backend.Host", "no admin key", new(BackendSecrets()) { ["LUDO_BACKEND_AdminKey"] = "" }, "AdminKey is required"),
        new("Ludo.Backend.Host", "no gateway secret", new(BackendSecrets()) { ["LUDO_BACKEND_Gateway__KeySecret"] = "" }, "Gateway:KeySecret is required"),
        new("Ludo.Backend.Host", "development signing key", BackendSecrets(DevelopmentSigningKey), "TokenSigningKey holds a development value"),
        new("Ludo.Backend.Host", "development admin key", new(BackendSecrets()) { ["LUDO_BACKEND_AdminKey"] = "dev-admin-key" }, "AdminKey must have at least 16"),
        new("Ludo.Backend.Host", "development gateway pair", new(BackendSecrets()) { ["LUDO_BACKEND_Gateway__KeySecret"] = DevelopmentGatewaySecret },
            "Gateway:KeySecret holds a development value"),
        new("Ludo.Backend.Host", "no identity service", new(BackendSecrets()) { ["LUDO_BACKEND_Identity__Authority"] = "" },
            "Identity:Authority is required: set LUDO_BACKEND_Identity__Authority"),
        new("Ludo.Backend.Host", "e-mail sign-in outside Development", new(BackendSecrets()) { ["LUDO_BACKEND_AllowUnverifiedLogin"] = "true" },
            "AllowUnverifiedLogin trusts the e-mail of a sign-in"),
        new("Ludo.Backend.Host", "embedded is not an environment that allows it",
            new(BackendSecrets()) { ["LUDO_BACKEND_AllowUnverifiedLogin"] = "true", ["LUDO_BACKEND_Environment"] = "Embedded" },
            "AllowUnverifiedLogin trusts the e-mail of a sign-in"),
        new("Ludo.PaymentGateway.Host", "no environment", [], "payment gateway: cannot start: PaymentGateway:KeyId is required: set LUDO_GATEWAY_KeyId"),
        new("Ludo.PaymentGateway.Host", "development key pair",
            new() { ["LUDO_GATEWAY_KeyId"] = DevelopmentGatewayKeyId, ["LUDO_GATEWAY_KeySecret"] = DevelopmentGatewaySecret },
            "PaymentGateway:KeySecret holds the development key pair"),
        new("Ludo.Identity.Host", "a bad port", new() { ["LUDO_IDENTITY_Port"] = "70000" }, "identity service: cannot start: Identity:Port must be a port"),
        new("Ludo.RoomServer.Host", "a bad backend address", new() { ["LUDO_ROOMS_BackendBaseUrl"] = "ftp://backend" },
            "room server: cannot start: RoomServer:BackendBaseUrl must be an absolute http(s) URL"),
        new("Ludo.RoomServer.Host", "no connection limit", new() { ["LUDO_ROOMS_Limits__MaxConnections"] = "0" }, "Limits:MaxConnections must be at least 1"),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_service_refuses_to_start_with_one_line_naming_the_setting(Refusal refusal)
    {
        await using var service = ServiceProcess.Start(refusal.Host, Home, Work, refusal.Variables);

        var code = await service.ExitCodeAsync();

        Assert.NotEqual(0, code);
        // Blank lines are skipped, but a second line with text, such as a stack trace, fails the
        // test.
        var line = Assert.Single(service.Errors, line => line.Length > 0);
        Assert.Contains(refusal.Expected, line);
        Assert.DoesNotContain("Exception", line);
        // The line may name a setting but not reveal its value. Only values of 16 characters or
        // more are checked, since short ones such as "0" or "true" could appear in a message for
        // other reasons.
        Assert.DoesNotContain(refusal.Variables.Values.Where(v => v.Length >= 16), line.Contains);
    }

    [Theory]
    [InlineData("Ludo.Identity.Host", "LUDO_IDENTITY_")]
    [InlineData("Ludo.RoomServer.Host", "LUDO_ROOMS_")]
    public async Task A_service_without_secrets_starts_from_its_shipped_settings_as_production(string host, string prefix)
    {
        // The port is the only variable given, so everything else has to come from the shipped
        // files and defaults.
        await using var service = ServiceProcess.Start(host, Home, Work, new() { [prefix + "Port"] = "0" });

        var address = await service.ListeningAsync();
        using var http = new HttpClient { BaseAddress = address };
        var health = JsonDocument.Parse(await http.GetStringAsync("/health")).RootElement;

        Assert.Equal("ok", health.GetProperty("status").GetString());
        Assert.Contains(service.Output, line => line.Contains("Hosting environment: Production"));
    }

    [Fact]
    public async Task A_production_backend_signs_in_only_with_the_identity_services_token()
    {
        await using var identity = ServiceProcess.Start("Ludo.Identity.Host", Home, Work, new() { ["LUDO_IDENTITY_Port"] = "0" });
        var identityUrl = await identity.ListeningAsync();
        await using var backend = ServiceProcess.Start("Ludo.Backend.Host", Home, Work, new(BackendSecrets())
        {
            ["LUDO_BACKEND_Port"] = "0",
            ["LUDO_BACKEND_DataDirectory"] = Path.Combine(_folder, "backend"),
            ["LUDO_BACKEND_Identity__Authority"] = identityUrl.ToString().TrimEnd('/'),
        });
        using var http = new HttpClient { BaseAddress = await backend.ListeningAsync() };
        using var identityHttp = new HttpClient { BaseAddress = identityUrl };
        using var signedIn = await identityHttp.PostAsync("/api/accounts/signin",
            new StringContent("""{"email":"asha@example.com","name":"Asha"}""", System.Text.Encoding.UTF8, "application/json"));
        var idToken = JsonDocument.Parse(await signedIn.Content.ReadAsStringAsync()).RootElement.GetProperty("id_token").GetString()!;

        var formOnly = await Form(http, "/api/login", null, ("email", "asha@example.com"), ("first_name", "Asha"));
        var proved = await Form(http, "/api/login", null, ("email", "someone@example.com"), ("first_name", "Asha"), ("id_token", idToken));

        Assert.Equal("Unauthorized", formOnly.GetProperty("status").GetString());
        Assert.Equal("Register", proved.GetProperty("status").GetString());
        Assert.Equal("asha@example.com", proved.GetProperty("email").GetString());
    }

    [Fact]
    public async Task In_development_the_backend_and_gateway_share_one_key_pair_so_a_top_up_reaches_the_gateway()
    {
        // Neither service is given a key here; only the Development environment is set, so both
        // must find the matching pair in their shipped settings.
        await using var gateway = ServiceProcess.Start("Ludo.PaymentGateway.Host", Home, Work,
            new() { ["LUDO_GATEWAY_Environment"] = "Development", ["LUDO_GATEWAY_Port"] = "0", ["LUDO_GATEWAY_StorageFile"] = "" });
        var gatewayUrl = await gateway.ListeningAsync();
        await using var backend = ServiceProcess.Start("Ludo.Backend.Host", Home, Work, new()
        {
            ["LUDO_BACKEND_Environment"] = "Development",
            ["LUDO_BACKEND_Port"] = "0",
            ["LUDO_BACKEND_DataDirectory"] = Path.Combine(_folder, "backend"),
            ["LUDO_BACKEND_Gateway__BaseUrl"] = gatewayUrl.ToString().TrimEnd('/'),
        });
        using var http = new HttpClient { BaseAddress = await backend.ListeningAsync() };

        // In Development the e-mail alone is enough, and the answer already carries the token and
        // player id needed for the top-up.
        var login = await Form(http, "/api/login", null, ("email", "dev@example.com"), ("first_name", "Dev"));
        var playerId = login.GetProperty("player_id").GetString()!;
        // The payment link does not exist, so no payment can be found. That particular answer is
        // taken as the sign that the gateway accepted the backend's keys and looked the reference
        // up.
        var topUp = await http.SendAsync(Request("/api/wallet/load/amount", login.GetProperty("token").GetString(),
            ("player_id", playerId), ("use_of", "top-up"), ("loaded_amount", "10"), ("payment_link_id", "plink_NoSuchLink0001")));
        var answer = JsonDocument.Parse(await topUp.Content.ReadAsStringAsync()).RootElement;

        Assert.Equal(HttpStatusCode.OK, topUp.StatusCode);
        Assert.Equal("No payment was found for this reference", answer.GetProperty("message").GetString());
    }

    [Fact]
    public async Task A_backend_whose_data_folder_does_not_exist_yet_creates_it_in_the_users_data_folder_not_the_working_one()
    {
        // A home of its own with nothing in it, and no DataDirectory variable, so the backend must
        // choose the path and create each folder on it.
        var home = Path.Combine(_folder, "new-home");
        Directory.CreateDirectory(home);
        await using var backend = ServiceProcess.Start("Ludo.Backend.Host", home, Work, new(BackendSecrets()) { ["LUDO_BACKEND_Port"] = "0" });

        await backend.ListeningAsync();

        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "Ludo", "backend", "ludo-backend.db")), string.Join(" | ", backend.Output));
        // Searches for folders as well as files, so even an empty data folder made in the working
        // folder fails the test.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Work, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_corrupt_database_stops_the_backend_with_one_line_naming_the_file()
    {
        var data = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        // The content has to be non-empty and lack SQLite's header, because SQLite opens an empty
        // file as a new database.
        await File.WriteAllTextAsync(Path.Combine(data, "ludo-backend.db"), new string('x', 8192));
        await using var backend = ServiceProcess.Start("Ludo.Backend.Host", Home, Work,
            new(BackendSecrets()) { ["LUDO_BACKEND_DataDirectory"] = data });

        var code = await backend.ExitCodeAsync();

        // The exact code matters here, whereas the refused settings above only need a code other
        // than zero.
        Assert.Equal(3, code);
        var line = Assert.Single(backend.Errors, line => line.Length > 0);
        Assert.StartsWith("backend: cannot start: The database cannot be used (SQLite file ", line);
        Assert.Contains("not a database", line);
    }

    /// <summary>
    /// Builds a form POST that the caller sends. With a null token no Authorization header is
    /// added, which is how the login calls go out.
    /// </summary>
    private static HttpRequestMessage Request(string path, string? token, params (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return request;
    }

    /// <summary>
    /// Parses the body whatever the HTTP status is, so a refusal can be checked by its own status
    /// field. Clone detaches the element from the document it was parsed in.
    /// </summary>
    private static async Task<JsonElement> Form(HttpClient http, string path, string? token, params (string Name, string Value)[] fields)
    {
        using var response = await http.SendAsync(Request(path, token, fields));
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public void Dispose()
    {
        // Services are already disposed when this runs, as each test holds them with await using.
        // A folder that still cannot be deleted is left behind rather than failing a test that
        // passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
