using Ludo.Identity;
using Ludo.ServiceHost;

// Settings: appsettings.json (section "Identity"), appsettings.{Environment}.json, LUDO_IDENTITY_* variables
// (LUDO_IDENTITY_Port=5071, LUDO_IDENTITY_KeyFile=...), then --Port=5071 style arguments.
var configuration = ServiceConfiguration.Load(args, IdentityOptions.EnvironmentPrefix, AppContext.BaseDirectory);
return await ServiceMain.RunAsync("identity service", _ => Task.FromResult(IdentityServer.Build(
    IdentityServer.ReadOptions(configuration),
    logging => logging.AddConfiguration(configuration.GetSection("Logging")).AddSimpleConsole(console => console.SingleLine = true))));
