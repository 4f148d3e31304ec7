using Ludo.RoomServer;
using Ludo.ServiceHost;

// Settings: appsettings.json (section "RoomServer"), appsettings.{Environment}.json, LUDO_ROOMS_* variables
// (LUDO_ROOMS_Port=5060, LUDO_ROOMS_Clustering__Mode=AdoNet), then --Port=5060 style arguments.
var configuration = ServiceConfiguration.Load(args, RoomServerOptions.EnvironmentPrefix, AppContext.BaseDirectory);
return await ServiceMain.RunAsync("room server", _ => Task.FromResult(RoomServer.Build(
    RoomServer.ReadOptions(configuration),
    logging => logging.AddConfiguration(configuration.GetSection("Logging")).AddSimpleConsole(console => console.SingleLine = true))));
