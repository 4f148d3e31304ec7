/*
 * Runs the payment gateway as its own process: merges the settings, binds them to the options,
 * builds the application and serves until shutdown.
 */
using Ludo.PaymentGateway;

// Settings: appsettings.json beside the program, then LUDO_GATEWAY_* environment variables
// (LUDO_GATEWAY_KeySecret, LUDO_GATEWAY_Port, ...), which land in the PaymentGateway section.
var environment = new ConfigurationBuilder().AddEnvironmentVariables("LUDO_GATEWAY_").Build();
// Later sources win, so a variable overrides the same key in the JSON file. Null values are
// dropped because AsEnumerable also yields parent sections, which carry none.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddInMemoryCollection(environment.AsEnumerable()
        .Where(setting => setting.Value is not null)
        .Select(setting => KeyValuePair.Create($"{PaymentGatewayOptions.Section}:{setting.Key}", setting.Value)))
    .Build();

var options = configuration.GetSection(PaymentGatewayOptions.Section).Get<PaymentGatewayOptions>() ?? new PaymentGatewayOptions();
var app = PaymentGatewayServer.Build(options, logging => logging
    .AddConfiguration(configuration.GetSection("Logging"))
    .AddSimpleConsole(console => console.SingleLine = true));
await app.RunAsync();
