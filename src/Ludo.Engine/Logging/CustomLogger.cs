using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Engine.Logging;

/// <summary>
/// The game's logging wrapper: each call writes one line at once, with no filtering or
/// formatting of its own. Lines tied to an element are logged under that element's type name.
/// </summary>
public static class CustomLogger
{
    private const string DefaultCategory = "Ludo";
    private static ILoggerFactory _factory = NullLoggerFactory.Instance;
    private static ILogger _default = _factory.CreateLogger(DefaultCategory);

    /// <summary>Routes every line to <paramref name="factory"/> (console and log file in the window app).</summary>
    public static void Configure(ILoggerFactory factory)
    {
        _factory = factory;
        _default = factory.CreateLogger(DefaultCategory);
    }

    public static void ShowLog(string log) => _default.LogInformation("{Line}", log);

    public static void ShowLog(string log, object whichScript) => For(whichScript).LogInformation("{Line}", log);

    public static void ShowLog(bool log) => _default.LogInformation("{Line}", log ? "True" : "False");

    public static void ShowErrorLog(string errorLog, object whichScript) => For(whichScript).LogError("{Line}", errorLog);

    public static void ShowErrorLog(string errorLog) => _default.LogError("{Line}", errorLog);

    private static ILogger For(object whichScript) => _factory.CreateLogger(whichScript as string ?? whichScript.GetType().Name);
}
