using Ludo.Desktop.App;
using Ludo.Desktop.Logging;
using Ludo.Desktop.Platform;
using Ludo.Desktop.Services;
using Ludo.Engine.Preferences;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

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

// The console shows what needs attention; the log file keeps everything.
using var loggers = LoggerFactory.Create(builder => builder
    .SetMinimumLevel(LogLevel.Information)
    .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
    .AddFilter<ConsoleLoggerProvider>(null, options.Verbose ? LogLevel.Information : LogLevel.Warning)
    .AddProvider(new FileLoggerProvider(profile.Log)));
var log = loggers.CreateLogger("Ludo.Desktop");

if (!DisplayCheck.HasUsableDisplay(out var reason))
{
    log.LogError("No display: {Reason}", reason);
    Console.Error.WriteLine($"Ludo needs a display to open its window: {reason}");
    return 3;
}

// The window opens at once and shows its splash while the services start behind it.
var servicesStart = Task.Run(async () =>
{
    try
    {
        var servicesSettings = ServicesSettings.From(configuration);
        return await GameServices.OpenAsync(GameServices.ShouldEmbed(options, servicesSettings), servicesSettings, dataFolder, loggers);
    }
    catch (Exception e) when (e is ArgumentException or InvalidOperationException)
    {
        throw new ServiceStartException(e.Message, e);
    }
});
var gameStart = servicesStart.ContinueWith(started =>
{
    var services = started.GetAwaiter().GetResult();
    // The client reads the addresses actually in use, whichever way they were found.
    var clientConfiguration = new ConfigurationBuilder()
        .AddConfiguration(configuration)
        .AddInMemoryCollection(services.Addresses.ClientSettings())
        // A profile is a player of its own on this machine: its name is the guest's name unless one is configured.
        .AddInMemoryCollection(options.Profile is { } name && configuration["Player:Name"] is not { Length: > 0 }
            ? new Dictionary<string, string?> { ["Player:Name"] = name }
            : [])
        .Build();
    var backend = Uri.TryCreate(clientConfiguration["Backend:BaseUrl"], UriKind.Absolute, out var address) ? address : null;
    return new GameStart(clientConfiguration, backend, services.StopRequested);
}, TaskScheduler.Default);

var preferences = new FilePreferences(profile.Preferences);
if (options.Language is { } language)
{
    preferences.SetString(Ludo.Client.Common.PreferenceKeys.Lang, language);
    preferences.Save();
}
var exitCode = DesktopComposition.Run(options, WindowSettings.From(configuration), gameStart, preferences, loggers);

// Closing the window stops only what it started, also when it closed before the start finished.
try
{
    await using var services = await servicesStart;
}
catch (Exception) when (exitCode == DesktopApp.ServicesFailed)
{
    // The window showed why already.
}
return exitCode;
