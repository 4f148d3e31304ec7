using Ludo.RoomServer;

// Settings: appsettings.json section "RoomServer", then LUDO_ROOMS_* environment variables
// (LUDO_ROOMS_PORT=5060, LUDO_ROOMS_CLUSTERING__MODE=AdoNet), then --Port=5060 style arguments.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables(RoomServerOptions.EnvironmentPrefix)
    .AddCommandLine(args)
    .Build();

var options = new RoomServerOptions();
configuration.GetSection(RoomServerOptions.SectionName).Bind(options);
configuration.Bind(options);

var app = RoomServer.Build(options, logging => logging.AddConfiguration(configuration.GetSection("Logging")));
await app.RunAsync();
