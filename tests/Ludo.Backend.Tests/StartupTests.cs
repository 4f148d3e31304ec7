/*
 * Checks that the backend refuses to start on bad settings or an unusable database, with a
 * single-line message that says what is wrong. Options gives a configuration that starts in
 * production, and each test spoils one part of it. Most cases stop at BuildAsync, before the
 * server listens, while two cases use StartAsync to show that a start succeeds. The database file
 * lives in a temporary folder made for each test and deleted afterwards.
 */
using Ludo.ServiceHost;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ludo.Backend.Tests;

/// <summary>What stops a backend before it serves anything, and the one line it says.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Long enough to pass the 32-character rule, so in production it is refused for being a
    /// development value and not for its length.
    /// </summary>
    private const string DevelopmentKey = "DEVELOPMENT-ONLY-signing-key-do-not-use-in-production-0123456789";

    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-backend-start-").FullName;

    /// <summary>
    /// These settings must stay valid for production. If one were wrong, the refusal tests could
    /// fail on that setting instead of the one they spoil.
    /// </summary>
    private BackendOptions Options(string environment = "Production") => new()
    {
        Environment = environment,
        Port = 0,
        DataDirectory = _folder,
        ConnectionString = "Data Source=backend.db",
        TokenSigningKey = "startup-signing-key-0123456789abcdef-0123",
        AdminKey = "startup-admin-key-0123456789",
        SeedDemoData = false,
        Gateway = new GatewayOptions { KeyId = "rzp_test_startup", KeySecret = "startup-gateway-secret-0123" },
        Identity = new() { Authority = "http://127.0.0.1:5070", WebClientId = "ludo-desktop" },
    };

    /// <summary>
    /// Each row pairs the start of the expected message with the one change that causes it. A blank
    /// " " counts as missing. "dev-admin-key" has 13 characters and is refused for its length,
    /// whereas the longer "DEVELOPMENT-ONLY-admin-key" passes that rule and is refused as a
    /// development value.
    /// </summary>
    public static TheoryData<string, Action<BackendOptions>> Refused => new()
    {
        { "TokenSigningKey is required", o => o.TokenSigningKey = "" },
        { "TokenSigningKey holds a development value", o => o.TokenSigningKey = DevelopmentKey },
        { "TokenSigningKey must have at least 32", o => o.TokenSigningKey = "short-key" },
        { "AdminKey is required", o => o.AdminKey = "" },
        { "AdminKey must have at least 16", o => o.AdminKey = "dev-admin-key" },
        { "AdminKey holds a development value", o => o.AdminKey = "DEVELOPMENT-ONLY-admin-key" },
        { "Gateway:KeyId is required", o => o.Gateway.KeyId = "" },
        { "Gateway:KeySecret is required", o => o.Gateway.KeySecret = " " },
        { "Gateway:KeySecret holds a development value", o => o.Gateway.KeySecret = "DEVELOPMENT-ONLY-not-a-secret-override-in-production" },
        { "AllowUnverifiedLogin trusts the e-mail", o => o.AllowUnverifiedLogin = true },
        { "Identity:Authority is required: set LUDO_BACKEND_Identity__Authority", o => o.Identity.Authority = "" },
        { "Identity:Authority must be an absolute http(s) URL", o => o.Identity.Authority = "identity.example.com" },
        { "Identity:WebClientId is required: set LUDO_BACKEND_Identity__WebClientId", o => o.Identity.WebClientId = " " },
        { "Limits:MaxConnections", o => o.Limits.MaxConnections = 0 },
        { "urls must be http", o => o.Urls = "https://127.0.0.1:5080" },
        { "DatabaseProvider must be", o => o.DatabaseProvider = "Oracle" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_production_backend_refuses_a_missing_or_development_setting_and_names_it(string expected, Action<BackendOptions> spoil)
    {
        // A fresh set of options for each row, because spoil changes the object it is given.
        var options = Options();
        spoil(options);

        var refusal = await Assert.ThrowsAsync<ServiceSettingsException>(() => BackendServer.BuildAsync(options, Quiet));

        Assert.StartsWith(expected, refusal.Message);
        Assert.DoesNotContain('\n', refusal.Message);
        Assert.False(File.Exists(Path.Combine(_folder, "backend.db")), "nothing is written before the settings pass");
    }

    [Fact]
    public async Task The_trust_the_form_sign_in_needs_development_or_the_embedding_host_and_loopback()
    {
        var development = Options("Development");
        development.AllowUnverifiedLogin = true;
        development.TokenSigningKey = DevelopmentKey;
        var embeddedOnEveryAddress = Options();
        embeddedOnEveryAddress.AllowUnverifiedLogin = true;
        embeddedOnEveryAddress.Host = "0.0.0.0";

        // The empty body is the check: in development, the form sign-in and the development key
        // are both accepted, so starting must not throw.
        await using (await BackendServer.StartAsync(development, Quiet))
        {
        }
        var refusal = await Assert.ThrowsAsync<ServiceSettingsException>(() =>
            BackendServer.BuildAsync(embeddedOnEveryAddress, Quiet, new BackendHooks { EmbeddedFormSignIn = true }));

        Assert.Equal("AllowUnverifiedLogin needs a loopback address (Host 127.0.0.1)", refusal.Message);
    }

    [Fact]
    public async Task A_corrupt_database_file_stops_the_start_with_one_line_naming_it()
    {
        // 8192 letters fill the file without the header that SQLite looks for, so opening it
        // reports that it is not a database.
        await File.WriteAllTextAsync(Path.Combine(_folder, "backend.db"), new string('x', 8192));

        var failure = await Assert.ThrowsAsync<ServiceStartException>(() => BackendServer.BuildAsync(Options(), Quiet));

        Assert.Contains("backend.db", failure.Message);
        Assert.Contains("not a database", failure.Message);
        Assert.DoesNotContain('\n', failure.Message);
    }

    [Fact]
    public async Task A_database_another_program_holds_locked_stops_the_start_with_one_line()
    {
        // A complete start and stop first creates a sound database, so the second attempt can fail
        // only because of the lock.
        await using (await BackendServer.StartAsync(Options(), Quiet))
        {
        }
        // Without pooling, disposing the holder really closes the connection, which ends the open
        // transaction and releases the file.
        await using var holder = new SqliteConnection($"Data Source={Path.Combine(_folder, "backend.db")};Pooling=False");
        await holder.OpenAsync();
        await using var hold = holder.CreateCommand();
        hold.CommandText = "BEGIN EXCLUSIVE";
        await hold.ExecuteNonQueryAsync();

        var failure = await Assert.ThrowsAsync<ServiceStartException>(() => BackendServer.BuildAsync(Options(), Quiet));

        Assert.Contains("locked", failure.Message);
        Assert.DoesNotContain('\n', failure.Message);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        // Cleanup is best effort: a file that is still in use leaves the folder behind but does
        // not fail a test that has passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Quiet(ILoggingBuilder logging) => logging.ClearProviders();
}
