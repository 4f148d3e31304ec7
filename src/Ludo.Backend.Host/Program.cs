using Ludo.Backend;
using Ludo.ServiceHost;

// Settings: appsettings.json, appsettings.{Environment}.json, LUDO_BACKEND_* variables, then the command line.
// Without an environment this is a production service: it needs its own secrets and refuses the development ones.
var configuration = ServiceConfiguration.Load(args, BackendServer.EnvironmentPrefix, AppContext.BaseDirectory);
return await ServiceMain.RunAsync("backend", ct => BackendServer.BuildAsync(BackendServer.ReadOptions(configuration), logging => logging
    .AddConfiguration(configuration.GetSection("Logging"))
    .AddSimpleConsole(console => console.SingleLine = true), ct: ct));
