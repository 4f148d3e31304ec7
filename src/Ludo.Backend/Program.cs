using Ludo.Backend;

// Settings: appsettings.json beside the program, then LUDO_BACKEND_* environment variables, then the command line.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("LUDO_BACKEND_")
    .AddCommandLine(args)
    .Build();
var options = configuration.Get<BackendOptions>() ?? new BackendOptions();

var app = await BackendServer.BuildAsync(options, logging => logging
    .AddConfiguration(configuration.GetSection("Logging"))
    .AddSimpleConsole(console => console.SingleLine = true));
await app.RunAsync();
