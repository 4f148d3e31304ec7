using System.Net;
using Dapper;
using Ludo.Backend.Api;
using Ludo.Backend.Domain;
using Ludo.Backend.Gateway;
using Ludo.Backend.Hosting;
using Ludo.Backend.Ledger;
using Ludo.Backend.Security;
using Ludo.Backend.Seed;
using Ludo.Backend.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Ludo.Backend;

/// <summary>What a host may put in place of the defaults (tests, the desktop app).</summary>
public sealed class BackendHooks
{
    /// <summary>The clock of tokens, schedules, coupons and rate limits; the system clock when null.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Proves sign-ins; when null, AllowUnverifiedLogin picks the trusting or the refusing one.</summary>
    public IIdentityVerifier? IdentityVerifier { get; init; }

    /// <summary>Transport of the calls to the payment gateway.</summary>
    public HttpMessageHandler? GatewayHandler { get; init; }
}

/// <summary>A started backend: its real address (port 0 picks a free one) and its shutdown.</summary>
public sealed class BackendHandle(WebApplication app, string baseUrl) : IAsyncDisposable
{
    public string BaseUrl { get; } = baseUrl;

    public WebApplication App { get; } = app;

    /// <summary>The ledger's invariants, read straight from the database.</summary>
    public Task<LedgerReport> CheckLedgerAsync(CancellationToken ct = default) =>
        LedgerCheck.RunAsync(App.Services.GetRequiredService<Database>(), ct);

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

/// <summary>The reference backend: every "/api/…" path the client calls, operator tools under "/admin", and "/health".</summary>
public static class BackendServer
{
    static BackendServer()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    /// <summary>Builds the server, creating or migrating its database and seeding demo data on first start.</summary>
    public static async Task<WebApplication> BuildAsync(
        BackendOptions options,
        Action<ILoggingBuilder>? logging = null,
        BackendHooks? hooks = null,
        CancellationToken ct = default)
    {
        hooks ??= new BackendHooks();
        var time = hooks.Time ?? TimeProvider.System;
        if (!string.Equals(options.Environment, "Development", StringComparison.OrdinalIgnoreCase)
            && options.TokenSigningKey.Contains("DEVELOPMENT-ONLY", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("The development signing key is refused outside Development: set LUDO_BACKEND_TokenSigningKey.");
        }
        var tokens = new TokenService(options.TokenSigningKey, options.TokenLifetime, time);
        var dataDirectory = Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataDirectory)
            ? Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData), "Ludo", "backend")
            : options.DataDirectory);
        Directory.CreateDirectory(dataDirectory);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (logging is not null)
        {
            logging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole();
        }
        var maxBody = options.MaxProfileImageBytes + 64 * 1024;
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(ResolveAddress(options.Host), options.Port);
            kestrel.Limits.MaxRequestBodySize = maxBody;
            kestrel.AddServerHeader = false;
        });
        // Unreadable operator JSON becomes an exception, which ErrorAnswers turns into a JSON 400.
        builder.Services.Configure<RouteHandlerOptions>(route => route.ThrowOnBadRequest = true);
        builder.Services.Configure<FormOptions>(form =>
        {
            form.MultipartBodyLengthLimit = maxBody;
            form.ValueCountLimit = 64;
            form.ValueLengthLimit = 4096;
            form.KeyLengthLimit = 64;
        });

        var database = Database.Create(options, dataDirectory);
        await Migrations.ApplyAsync(database, ct);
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
        var identity = hooks.IdentityVerifier
            ?? (options.AllowUnverifiedLogin ? new TrustingIdentityVerifier() : new RefusingIdentityVerifier());

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(tokens);
        builder.Services.AddSingleton(sp => new BackendContext(
            options, dataDirectory, database, ledger, new Calendar(time, options.DisplayUtcOffset), settings, tokens,
            new RateLimiter(time), new PaymentGatewayClient(gatewayHttp, options.Gateway), identity,
            sp.GetRequiredService<ILoggerFactory>()));

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            gatewayHttp.Dispose();
            database.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Backend");
        log.LogInformation("Storage: {Kind}; data folder {Folder}", database.Kind, dataDirectory);
        if (identity is TrustingIdentityVerifier)
        {
            log.LogWarning("Sign-in trusts the e-mail address in the form (AllowUnverifiedLogin): development only");
        }

        app.UseMiddleware<ErrorAnswers>();
        app.MapGet("/health", async (Database db, CancellationToken token) =>
        {
            await db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT 1"), token);
            return Answers.Ok(new { status = "ok", storage = db.Kind.ToString() });
        });
        var api = app.MapGroup("/api").AddEndpointFilter(Caller.RequireToken);
        PlayerEndpoints.Map(app, api);
        ProfileImageEndpoints.Map(app, api);
        WalletEndpoints.Map(api);
        TournamentEndpoints.Map(api);
        BannerEndpoints.Map(app, api);
        AdminEndpoints.Map(app);
        RoomResultEndpoints.Map(app);
        app.MapFallback(() => Results.Json(new { status = "fail", message = "No such path" }, Answers.Json, statusCode: StatusCodes.Status404NotFound));
        return app;
    }

    /// <summary>Builds and starts the server; the handle's address has the real port.</summary>
    public static async Task<BackendHandle> StartAsync(
        BackendOptions options,
        Action<ILoggingBuilder>? logging = null,
        BackendHooks? hooks = null,
        CancellationToken ct = default)
    {
        var app = await BuildAsync(options, logging, hooks, ct);
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new BackendHandle(app, address.Replace("[::1]", "localhost", StringComparison.Ordinal));
    }

    private static IPAddress ResolveAddress(string host) =>
        host is "localhost" or "" ? IPAddress.Loopback : IPAddress.Parse(host);
}
