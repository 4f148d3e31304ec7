using Ludo.Desktop.App;
using Ludo.Desktop.Logging;
using Ludo.Desktop.Platform;
using Ludo.Desktop.Services;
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
var profile = ProfileFiles.In(dataFolder, options.Profile);

using var loggers = LoggerFactory.Create(builder => builder
    .SetMinimumLevel(LogLevel.Information)
    .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
    .AddProvider(new FileLoggerProvider(profile.Log)));
var log = loggers.CreateLogger("Ludo.Desktop");

if (!DisplayCheck.HasUsableDisplay(out var reason))
{
    log.LogError("No display: {Reason}", reason);
    Console.Error.WriteLine($"Ludo needs a display to open its window: {reason}");
    return 3;
}

GameServices services;
try
{
    var servicesSettings = ServicesSettings.From(configuration);
    services = await GameServices.OpenAsync(GameServices.ShouldEmbed(options, servicesSettings), servicesSettings, dataFolder, loggers);
}
catch (Exception e) when (e is ServiceStartException or ArgumentException or InvalidOperationException)
{
    log.LogError("Services: {Failure}", e.Message);
    Console.Error.WriteLine("Ludo could not start its services: " + e.Message);
    return 5;
}

await using (services)
{
    // The client reads the addresses actually in use, whichever way they were found.
    var clientConfiguration = new ConfigurationBuilder()
        .AddConfiguration(configuration)
        .AddInMemoryCollection(services.Addresses.ClientSettings())
        // A profile is a player of its own on this machine: its name is the guest's name unless one is configured.
        .AddInMemoryCollection(options.Profile is { } name && configuration["Player:Name"] is not { Length: > 0 }
            ? new Dictionary<string, string?> { ["Player:Name"] = name }
            : [])
        .Build();
    var preferences = new FilePreferences(profile.Preferences);
    if (options.Language is { } language)
    {
        preferences.SetString(Ludo.Client.Common.PreferenceKeys.Lang, language);
        preferences.Save();
    }
    return DesktopComposition.Run(options, clientConfiguration, preferences, loggers, services.StopRequested);
}
