using System.Data.Common;
using Dapper;
using Ludo.Backend.Api;
using Ludo.Backend.Domain;
using Ludo.Backend.Gateway;
using Ludo.Backend.Identity;
using Ludo.Backend.Hosting;
using Ludo.Backend.Ledger;
using Ludo.Backend.Security;
using Ludo.Backend.Seed;
using Ludo.Backend.Storage;
using Microsoft.AspNetCore.Http.Features;
using Ludo.ServiceHost;

namespace Ludo.Backend;

/// <summary>What a host may put in place of the defaults (tests, the desktop app).</summary>
public sealed class BackendHooks
{
    /// <summary>The clock of tokens, schedules, coupons and rate limits; the system clock when null.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Proves sign-ins; when null, AllowUnverifiedLogin picks the trusting one, else the identity service's id token is checked.</summary>
    public IIdentityVerifier? IdentityVerifier { get; init; }

    /// <summary>Transport of the calls to the identity service (its discovery document and keys).</summary>
    public HttpMessageHandler? IdentityHandler { get; init; }

    /// <summary>Transport of the calls to the payment gateway.</summary>
    public HttpMessageHandler? GatewayHandler { get; init; }

    /// <summary>
    /// The host embeds this backend on loopback and may switch on AllowUnverifiedLogin outside Development (the desktop
    /// app until its sign-in screen exists, and tests). A backend started from its settings alone never has this.
    /// </summary>
    public bool EmbeddedFormSignIn { get; init; }
}

/// <summary>A started backend: its real address (port 0 picks a free one) and its shutdown.</summary>
public sealed class BackendHandle(WebApplication app) : StartedService(app)
{
    /// <summary>The address without its trailing slash, e.g. http://127.0.0.1:5080.</summary>
    public string BaseUrl => Address.ToString().TrimEnd('/');

    /// <summary>The ledger's invariants, read straight from the database.</summary>
    public Task<LedgerReport> CheckLedgerAsync(CancellationToken ct = default) =>
        LedgerCheck.RunAsync(App.Services.GetRequiredService<Database>(), ct);
}

/// <summary>The reference backend: every "/api/…" path the client calls, operator tools under "/admin", and "/health".</summary>
public static class BackendServer
{
    public const string EnvironmentPrefix = "LUDO_BACKEND_";

    static BackendServer()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    /// <summary>The settings of a standalone backend: its appsettings files, LUDO_BACKEND_* variables and the command line.</summary>
    public static BackendOptions ReadOptions(IConfiguration configuration) => ServiceConfiguration.Bind<BackendOptions>(configuration, section: null);

    /// <summary>Builds the server, creating or migrating its database and seeding demo data on first start.</summary>
    /// <exception cref="ServiceSettingsException">A setting is missing or refused.</exception>
    /// <exception cref="ServiceStartException">The database or the data folder cannot be used.</exception>
    public static async Task<WebApplication> BuildAsync(
        BackendOptions options,
        Action<ILoggingBuilder>? logging = null,
        BackendHooks? hooks = null,
        CancellationToken ct = default)
    {
        hooks ??= new BackendHooks();
        options.Validate(hooks.EmbeddedFormSignIn, hostVerifiesIdentity: hooks.IdentityVerifier is not null);
        var time = hooks.Time ?? TimeProvider.System;
        var tokens = new TokenService(options.TokenSigningKey, options.TokenLifetime, time);
        var dataDirectory = DataFolder.Resolve(options.DataDirectory);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, EnvironmentName = options.Environment });
        // Settings come only from the options, never from files or variables the host happens to find.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        if (logging is not null)
        {
            logging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        }
        var maxBody = options.MaxProfileImageBytes + 64 * 1024;
        builder.WebHost.ListenWith(options.Addresses(), options.Limits, maxBody);
        // Unreadable operator JSON becomes an exception, which the error handler turns into a JSON 400.
        builder.Services.Configure<RouteHandlerOptions>(route => route.ThrowOnBadRequest = true);
        builder.Services.Configure<FormOptions>(form =>
        {
            form.MultipartBodyLengthLimit = maxBody;
            form.ValueCountLimit = 64;
            form.ValueLengthLimit = 4096;
            form.KeyLengthLimit = 64;
        });

        var database = OpenDatabase(options, dataDirectory);
        try
        {
            await database.CheckUsableAsync(ct);
            await Migrations.ApplyAsync(database, ct);
        }
        catch (Exception failure) when (failure is DbException or IOException or UnauthorizedAccessException)
        {
            await database.DisposeAsync();
            throw new ServiceStartException($"The database cannot be used ({database.Describe()}): {failure.Message}", failure);
        }
        var ledger = new LedgerWriter(database);
        await ledger.LoadHouseAccountsAsync(ct);
        var settings = new AppSettingsStore(database);
        await settings.InitialiseAsync(options.App, ct);
        if (options.SeedDemoData)
        {
            await DemoSeed.RunIfEmptyAsync(database, time, ct);
        }

        var gatewayHttp = new HttpClient(hooks.GatewayHandler ?? new SocketsHttpHandler(), disposeHandler: hooks.GatewayHandler is null)
        {
            Timeout = options.Gateway.Timeout,
        };
        var identityHttp = new HttpClient(hooks.IdentityHandler ?? new SocketsHttpHandler(), disposeHandler: hooks.IdentityHandler is null)
        {
            // The key set enforces its own timeout per call.
            Timeout = Timeout.InfiniteTimeSpan,
        };

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(tokens);
        builder.Services.AddSingleton(sp => IdentityChecks.Create(options, hooks, identityHttp, time, sp.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton(sp =>
        {
            var checks = sp.GetRequiredService<IdentityChecks>();
            return new BackendContext(
                options, dataDirectory, database, ledger, new Calendar(time, options.DisplayUtcOffset), settings, tokens,
                new RateLimiter(time), new PaymentGatewayClient(gatewayHttp, options.Gateway), checks.SignIn, checks.Phone,
                sp.GetRequiredService<ILoggerFactory>());
        });
        builder.Services.AddSingleton(sp => new Settlement.RoomDeadlines(
            sp.GetRequiredService<BackendContext>(), time, sp.GetRequiredService<ILogger<Settlement.RoomDeadlines>>()));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Settlement.RoomDeadlines>());

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            gatewayHttp.Dispose();
            identityHttp.Dispose();
            database.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Backend");
        log.LogInformation("Storage: {Kind}; data folder {Folder}; environment {Environment}", database.Kind, dataDirectory, options.Environment);
        if (app.Services.GetRequiredService<IdentityChecks>().SignIn is TrustingIdentityVerifier)
        {
            log.LogWarning("Sign-in trusts the e-mail address in the form (AllowUnverifiedLogin), from loopback callers only");
        }
        else if (hooks.IdentityVerifier is null)
        {
            log.LogInformation("Sign-in checks id tokens of {Authority} for client {ClientId}", options.Identity.Issuer, options.Identity.WebClientId);
        }

        app.UseJsonErrors(ErrorAnswers.Bodies);
        app.MapServiceHealth("backend", async (http, token) =>
        {
            var db = http.RequestServices.GetRequiredService<Database>();
            await db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT 1"), token);
            return new Dictionary<string, object?> { ["storage"] = db.Kind.ToString() };
        });
        var api = app.MapGroup("/api").AddEndpointFilter(Caller.RequireToken);
        PlayerEndpoints.Map(app, api);
        ProfileImageEndpoints.Map(app, api);
        WalletEndpoints.Map(api);
        TournamentEndpoints.Map(api);
        BannerEndpoints.Map(app, api);
        AdminEndpoints.Map(app);
        Settlement.RoomResultEndpoint.Map(app);
        app.MapFallback(() => Results.Json(new { status = "fail", message = "No such path" }, Answers.Json, statusCode: StatusCodes.Status404NotFound));
        return app;
    }

    private static Database OpenDatabase(BackendOptions options, string dataDirectory)
    {
        try
        {
            return Database.Create(options, dataDirectory);
        }
        catch (ArgumentException)
        {
            // The text may hold a password: the message names the setting only.
            throw new ServiceSettingsException(nameof(BackendOptions.ConnectionString), "is not a connection string SQLite or PostgreSQL can read");
        }
    }

    /// <summary>Builds and starts the server; the handle's address has the real port.</summary>
    public static async Task<BackendHandle> StartAsync(
        BackendOptions options,
        Action<ILoggingBuilder>? logging = null,
        BackendHooks? hooks = null,
        CancellationToken ct = default)
    {
        var app = await BuildAsync(options, logging, hooks, ct);
        return new BackendHandle(await StartedService.StartAsync(app, ct));
    }
}
