using Ludo.Client;
using Ludo.Desktop.App;
using Ludo.Desktop.Logging;
using Ludo.Desktop.Platform;
using Ludo.Engine.Preferences;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("LUDO_")
    .Build();

var dataFolder = configuration["DataFolder"] is { Length: > 0 } folder
    ? folder
    : Path.GetDirectoryName(FilePreferences.DefaultPath())!;

using var loggers = LoggerFactory.Create(builder => builder
    .SetMinimumLevel(LogLevel.Information)
    .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
    .AddProvider(new FileLoggerProvider(Path.Combine(dataFolder, "logs", "ludo.log"))));
var log = loggers.CreateLogger("Ludo.Desktop");

if (!DisplayCheck.HasUsableDisplay(out var reason))
{
    log.LogError("No display: {Reason}", reason);
    Console.Error.WriteLine($"Ludo needs a display to open its window: {reason}");
    return 3;
}

var preferences = new FilePreferences(Path.Combine(dataFolder, "preferences.json"));
return DesktopComposition.Run(options, configuration, preferences, loggers);
