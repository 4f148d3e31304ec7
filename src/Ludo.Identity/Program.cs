using Ludo.Identity;

// Settings: appsettings.json section "Identity", then LUDO_IDENTITY_* environment variables
// (LUDO_IDENTITY_PORT=5071, LUDO_IDENTITY_KEYFILE=...), then --Port=5071 style arguments.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables(IdentityOptions.EnvironmentPrefix)
    .AddCommandLine(args)
    .Build();

var options = new IdentityOptions();
configuration.GetSection(IdentityOptions.SectionName).Bind(options);
configuration.Bind(options);

var app = IdentityServer.Build(options, logging => logging.AddConfiguration(configuration.GetSection("Logging")));
await app.RunAsync();
