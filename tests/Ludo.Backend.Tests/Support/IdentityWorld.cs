/*
 * Joins a running identity service to a backend that accepts its tokens, so that sign-in can be
 * tested from end to end. StartAsync starts the identity service first, because the backend's
 * options need its address, and then the backend. A test gets an id token or phone token from the
 * service, or makes one with Sign, and posts it to the backend through Http. Both services share
 * the clock and one temporary folder, which holds the signing key and the database. The identity
 * service can be stopped or given a new key while the backend keeps running.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ludo.Backend.Identity;
using Ludo.Identity;
using Ludo.Testing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Backend.Tests.Support;

/// <summary>
/// The real identity service and a backend that checks its tokens (no trust-the-form switch), both on free loopback
/// ports and one manual clock.
/// </summary>
public sealed class IdentityWorld : IAsyncDisposable
{
    public const string ClientId = "ludo-desktop-test";

    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-identity-world-").FullName;
    private IdentityHost _identity = null!;
    private HttpClient _identityHttp = null!;
    /// <summary>
    /// Tells DisposeAsync whether a test has already stopped the identity service, so that it is
    /// not stopped twice.
    /// </summary>
    private bool _identityRunning;

    private IdentityWorld()
    {
    }

    /// <summary>
    /// Begins at the real time but moves only when a test advances it.
    /// </summary>
    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);

    public LogCapture BackendLogs { get; } = new();

    public LogCapture IdentityLogs { get; } = new();

    public BackendHandle Backend { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    /// <summary>The issuer of the identity service's tokens.</summary>
    public string Authority => _identity.BaseAddress.ToString().TrimEnd('/');

    public string KeyFile => Path.Combine(_folder, "identity-key.pem");

    public static async Task<IdentityWorld> StartAsync(Action<IdentityServiceOptions>? configure = null)
    {
        var world = new IdentityWorld();
        await world.StartIdentityAsync(port: 0);
        // The authority is known only now that the service has a port. The configure callback runs
        // after it is set, so a test can override it or the client id.
        var identity = new IdentityServiceOptions { Authority = world.Authority, WebClientId = ClientId };
        configure?.Invoke(identity);
        world.Backend = await BackendServer.StartAsync(new BackendOptions
        {
            Environment = "Production",
            Port = 0,
            DataDirectory = world._folder,
            ConnectionString = "Data Source=backend.db",
            TokenSigningKey = "identity-world-signing-key-0123456789abcdef",
            AdminKey = "identity-world-admin-key-0123",
            SeedDemoData = false,
            LoginRequestsPerMinute = 10_000,
            CodeRequestsPerMinute = 10_000,
            Gateway = new GatewayOptions { KeyId = "rzp_test_identity", KeySecret = "identity-world-gateway-secret" },
            Identity = identity,
        }, logging => logging.ClearProviders().AddProvider(world.BackendLogs).SetMinimumLevel(LogLevel.Trace),
            new BackendHooks { Time = world.Clock });
        world.Http = new HttpClient { BaseAddress = new Uri(world.Backend.BaseUrl) };
        return world;
    }

    /// <summary>Stops the identity service and starts it again on the same address with a new signing key.</summary>
    public async Task RotateIdentityKeyAsync()
    {
        // The port is read before stopping and used again, because the running backend was
        // configured with this address as its authority.
        var port = _identity.BaseAddress.Port;
        await StopIdentityAsync();
        // Without this the restarted service would find its old key file at the same path.
        File.Delete(KeyFile);
        await StartIdentityAsync(port);
    }

    public async Task StopIdentityAsync()
    {
        _identityRunning = false;
        _identityHttp.Dispose();
        await _identity.DisposeAsync();
    }

    private async Task StartIdentityAsync(int port)
    {
        // Called for the first start with port 0 and for a rotation with the old port.
        // IdentityLogs is attached at Trace level because PhoneTokenAsync reads the verification
        // code from it.
        _identity = await IdentityServer.StartAsync(
            new IdentityOptions { Port = port, KeyFile = KeyFile, ClientId = ClientId, PhoneTokenLifetimeMinutes = 60, ResendSeconds = 0 },
            logging => logging.ClearProviders().AddProvider(IdentityLogs).SetMinimumLevel(LogLevel.Trace), Clock);
        _identityHttp = new HttpClient { BaseAddress = _identity.BaseAddress };
        _identityRunning = true;
    }

    /// <summary>Signs the account in at the identity service and gives its id token.</summary>
    public async Task<string> IdTokenAsync(string email, string name = "Asha Rao")
    {
        using var response = await _identityHttp.PostAsJsonAsync("/api/accounts/signin", new { email, name });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id_token").GetString()!;
    }

    /// <summary>Proves a ten-digit number with the code the identity service "sends", and gives the phone token.</summary>
    public async Task<string> PhoneTokenAsync(string mobile)
    {
        using var sent = await _identityHttp.PostAsJsonAsync("/api/phone/send-code", new { phone_number = mobile });
        sent.EnsureSuccessStatusCode();
        var verificationId = (await sent.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("verification_id").GetString();
        // For 9876543210 this is +91******3210, the form in which the log shows the number.
        var masked = "+91******" + mobile[^4..];
        // The mask has to be escaped, since + and * are operators in a regular expression.
        var pattern = new Regex("Verification code for " + Regex.Escape(masked) + ": ([0-9]{6})");
        // Takes the latest match, as earlier codes for the same number stay in the log. Numbers
        // with the same last four digits share a mask, so two such proofs must not run at once.
        // With no match, Last throws.
        var code = IdentityLogs.Lines.Select(line => pattern.Match(line)).Last(match => match.Success).Groups[1].Value;
        using var proved = await _identityHttp.PostAsJsonAsync("/api/phone/verify", new { verification_id = verificationId, code });
        proved.EnsureSuccessStatusCode();
        return (await proved.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("phone_token").GetString()!;
    }

    /// <summary>The identity service's published key id.</summary>
    public async Task<string> KeyIdAsync()
    {
        var keys = await _identityHttp.GetFromJsonAsync<JsonElement>("/oauth2/v3/certs");
        // Reads the first published key only.
        return keys.GetProperty("keys")[0].GetProperty("kid").GetString()!;
    }

    /// <summary>A token signed with the identity service's own key (or another one), with claims chosen by the test.</summary>
    public string Sign(IDictionary<string, object> claims, string issuer, string audience, DateTime issuedAt, DateTime expires,
        string keyId, RSA? otherKey = null)
    {
        // The key id goes into the header whichever key signs, so a test can pair the service's
        // published id with a foreign key. The service's own key is read from the file on each
        // call, so after a rotation the new one is used.
        var rsa = otherKey ?? RSA.Create();
        if (otherKey is null)
        {
            rsa.ImportFromPem(File.ReadAllText(KeyFile));
        }
        // Default times are switched off so that the token carries just the times passed in, even
        // ones long past.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = issuedAt,
            NotBefore = issuedAt,
            Expires = expires,
            Claims = claims,
            SigningCredentials = new SigningCredentials(new RsaSecurityKey(rsa) { KeyId = keyId }, SecurityAlgorithms.RsaSha256),
        });
    }

    public async Task<Answer> PostAsync(string path, string? token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }
        using var response = await Http.SendAsync(request);
        // The body has to be JSON: an empty one throws here, where BackendFixture would return an
        // Answer.
        return new Answer(response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>"/api/login" as the game sends it, with the identity service's token beside the form's fields.</summary>
    public Task<Answer> LoginAsync(string idToken, string formEmail = "typed@example.com") =>
        PostAsync("/api/login", null, ("email", formEmail), ("first_name", "Typed Name"), ("device_type", "android"),
            ("device_token", "abcdefghijklmnopqrstuv"), ("id_token", idToken));

    public async Task<Player> SignedInPlayerAsync(string email)
    {
        // The form carries the default typed address while the token carries the given one; the
        // returned Player has the token's address.
        var login = await LoginAsync(await IdTokenAsync(email));
        Assert.Equal(HttpStatusCode.OK, login.Code);
        return new Player(long.Parse(login["player_id"]!), login["token"]!, email);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // Both services stop before the folder goes, because the database and the key file are in
        // it.
        await Backend.DisposeAsync();
        if (_identityRunning)
        {
            await StopIdentityAsync();
        }
        Directory.Delete(_folder, recursive: true);
    }
}
