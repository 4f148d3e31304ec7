using Ludo.PaymentGateway.Api;
using Ludo.PaymentGateway.Checkout;
using Ludo.PaymentGateway.Links;
using Ludo.PaymentGateway.Storage;
using Microsoft.AspNetCore.DataProtection;
using Ludo.ServiceHost;

namespace Ludo.PaymentGateway;

/// <summary>Builds and starts the payment-link stand-in in-process.</summary>
public static class PaymentGatewayServer
{
    // Link requests and checkout forms are small.
    private const long MaxRequestBodyBytes = 64 * 1024;

    /// <summary>The settings of a standalone gateway: its appsettings files, LUDO_GATEWAY_* variables and the command line.</summary>
    public static PaymentGatewayOptions ReadOptions(IConfiguration configuration) =>
        ServiceConfiguration.Bind<PaymentGatewayOptions>(configuration, PaymentGatewayOptions.Section);

    /// <summary>
    /// The configured application, not yet started. <paramref name="time"/> defaults to the system clock;
    /// <paramref name="logging"/> sets up the log providers (a one-line console logger when null).
    /// </summary>
    public static WebApplication Build(PaymentGatewayOptions options, Action<ILoggingBuilder>? logging = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();

        // An empty builder: everything comes from the options given, nothing from files or the environment.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(PaymentGatewayServer).Assembly.GetName().Name,
            EnvironmentName = options.Environment,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ListenWith(options.Addresses(), options.Limits, MaxRequestBodyBytes);
        if (logging is not null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(console => console.SingleLine = true);

        var services = builder.Services;
        services.AddRoutingCore();
        services.AddSingleton(options);
        services.AddSingleton(time ?? TimeProvider.System);
        services.AddSingleton<IPaymentLinkStore>(_ => new InMemoryPaymentLinkStore(
            string.IsNullOrWhiteSpace(options.StorageFile) ? null : new LinkSnapshotFile(options.StorageFile)));
        services.AddSingleton<PaymentLinkService>();
        services.AddSingleton<BasicAuthenticator>();
        services.AddSingleton<PublicAddress>();
        // Form tokens only have to outlive one page view, so keys stay in memory: nothing to store or protect on disk.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.AddAntiforgery();

        var app = builder.Build();
        // Load the link file now, so a broken one stops the start instead of the first request.
        app.Services.GetRequiredService<IPaymentLinkStore>();

        app.UseJsonErrors(new ErrorBodies(
            Unreadable: _ => GatewayError.Validation("The request could not be read."),
            Failed: GatewayError.Internal,
            GatewayJson.Options));

        app.MapServiceHealth("payment gateway");
        app.MapLinkEndpoints();
        app.MapCheckoutEndpoints();
        return app;
    }

    /// <summary>Builds and starts the service; the handle knows the address it is bound to.</summary>
    public static async Task<RunningPaymentGateway> StartAsync(
        PaymentGatewayOptions options, Action<ILoggingBuilder>? logging = null, TimeProvider? time = null,
        CancellationToken cancellationToken = default)
    {
        var app = Build(options, logging, time);
        return new RunningPaymentGateway(await StartedService.StartAsync(app, cancellationToken));
    }
}

/// <summary>A started gateway; disposing stops it.</summary>
public sealed class RunningPaymentGateway(WebApplication app) : StartedService(app)
{
    /// <summary>The bound address, e.g. http://127.0.0.1:5090/.</summary>
    public Uri BaseUrl => Address;
}
