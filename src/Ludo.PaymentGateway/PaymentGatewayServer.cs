using System.Net;
using Ludo.PaymentGateway.Api;
using Ludo.PaymentGateway.Checkout;
using Ludo.PaymentGateway.Links;
using Ludo.PaymentGateway.Storage;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Ludo.PaymentGateway;

/// <summary>Builds and starts the payment-link stand-in in-process.</summary>
public static class PaymentGatewayServer
{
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
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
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

        app.UseExceptionHandler(failed => failed.Run(async http =>
        {
            var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
            http.RequestServices.GetRequiredService<ILogger<PaymentLinkService>>()
                .LogError(error, "Unhandled failure on {Method} {Path}", http.Request.Method, http.Request.Path);
            http.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await http.Response.WriteAsJsonAsync(GatewayError.Internal(), GatewayJson.Options);
        }));

        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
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
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningPaymentGateway(app, new Uri(address));
    }
}

/// <summary>A started gateway; disposing stops it.</summary>
public sealed class RunningPaymentGateway(WebApplication app, Uri baseUrl) : IAsyncDisposable
{
    /// <summary>The bound address, e.g. http://127.0.0.1:5090.</summary>
    public Uri BaseUrl { get; } = baseUrl;

    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
