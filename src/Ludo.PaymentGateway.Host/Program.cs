using Ludo.PaymentGateway;
using Ludo.ServiceHost;

// Settings: appsettings.json (section "PaymentGateway"), appsettings.{Environment}.json, LUDO_GATEWAY_* variables, then the
// command line. Without an environment this is a production service: it needs its own key pair and refuses the development one.
var configuration = ServiceConfiguration.Load(args, PaymentGatewayOptions.EnvironmentPrefix, AppContext.BaseDirectory);
return await ServiceMain.RunAsync("payment gateway", _ => Task.FromResult(PaymentGatewayServer.Build(
    PaymentGatewayServer.ReadOptions(configuration),
    logging => logging.AddConfiguration(configuration.GetSection("Logging")).AddSimpleConsole(console => console.SingleLine = true))));
