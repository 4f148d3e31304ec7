using System.Net;
using Ludo.Identity.Accounts;
using Ludo.Identity.Hosting;
using Ludo.Identity.Http;
using Ludo.Identity.Keys;
using Ludo.Identity.Phone;
using Ludo.Identity.SignIn;
using Ludo.Identity.Tokens;
using Ludo.ServiceHost;

namespace Ludo.Identity;

/// <summary>
/// Local stand-in for the identity service of the sign-in screen: account sign-in (page and API) giving RS256 id tokens,
/// sign-in again with a stored id token, and phone-number proof by a 6-digit code. Listens on 127.0.0.1 unless told otherwise.
/// </summary>
public static class IdentityServer
{
    private const long MaxRequestBodyBytes = 64 * 1024;

    /// <summary>Builds the service (not yet started). The signing key is loaded or created here, so a bad key file fails early.</summary>
    /// <summary>The settings of a standalone service: its appsettings files, LUDO_IDENTITY_* variables and the command line.</summary>
    public static IdentityOptions ReadOptions(IConfiguration configuration) =>
        ServiceConfiguration.Bind<IdentityOptions>(configuration, IdentityOptions.SectionName);

    public static WebApplication Build(IdentityOptions options, Action<ILoggingBuilder>? logging = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, EnvironmentName = options.Environment });
        // Settings come only from the options and the logging callback, never from files or variables the host happens to find.
        builder.Configuration.Sources.Clear();
        builder.WebHost.ListenWith(options.Addresses(), options.Limits, MaxRequestBodyBytes);
        logging?.Invoke(builder.Logging);

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(time ?? TimeProvider.System);
        services.AddSingleton(provider => SigningKeyFile.LoadOrCreate(options.ResolvedKeyFile,
            provider.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(SigningKeyFile).FullName!)));
        services.AddSingleton<ServiceAddress>();
        services.AddSingleton<TokenIssuer>();
        services.AddSingleton<TokenVerifier>();
        services.AddSingleton<AccountBook>();
        services.AddSingleton<AccountSignIn>();
        services.AddSingleton<SessionStore>();
        services.AddSingleton<PhoneVerifications>();
        services.AddSingleton<SmsOutbox>();

        var app = builder.Build();
        app.Services.GetRequiredService<SigningKey>();

        app.UseJsonErrors(new ErrorBodies(
            Unreadable: status => ApiError.Body(ErrorCodeOf((HttpStatusCode)status), "The request could not be read."),
            Failed: () => ApiError.Body("INTERNAL", "The identity service failed on this request.")));
        app.UseStatusCodePages(async status =>
        {
            var code = status.HttpContext.Response.StatusCode;
            await ApiError.Result(code, ErrorCodeOf((HttpStatusCode)code), "The request was not understood at this address.")
                .ExecuteAsync(status.HttpContext);
        });

        MapHealth(app);
        SignInEndpoints.Map(app);
        AccountEndpoints.Map(app);
        TokenEndpoints.Map(app);
        PhoneEndpoints.Map(app);
        return app;
    }

    /// <summary>Builds and starts the service; the handle gives the bound address (useful with port 0).</summary>
    public static async Task<IdentityHost> StartAsync(IdentityOptions options, Action<ILoggingBuilder>? logging = null,
        TimeProvider? time = null, CancellationToken cancellation = default)
    {
        var app = Build(options, logging, time);
        return new IdentityHost(await StartedService.StartAsync(app, cancellation));
    }

    // NotFound → NOT_FOUND, to match the codes the endpoints give.
    private static string ErrorCodeOf(HttpStatusCode status) =>
        System.Text.RegularExpressions.Regex.Replace(status.ToString(), "(?<=[a-z])(?=[A-Z])", "_").ToUpperInvariant();

    /// <summary><c>GET /health</c> → 200 <c>{"status":"ok","key_id":KID}</c>.</summary>
    private static void MapHealth(WebApplication app) =>
        app.MapServiceHealth("identity", (http, _) => Task.FromResult<IReadOnlyDictionary<string, object?>>(
            new Dictionary<string, object?> { ["key_id"] = http.RequestServices.GetRequiredService<SigningKey>().KeyId }));
}

/// <summary>A running identity service; dispose to stop it.</summary>
public sealed class IdentityHost(WebApplication app) : StartedService(app)
{
    /// <summary>Where the service listens, e.g. http://127.0.0.1:5070/.</summary>
    public Uri BaseAddress => Address;
}
