using System.Globalization;

namespace Ludo.Desktop.App;

/// <summary>Command-line options of the window app.</summary>
internal sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Render, save a PNG here and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Game seconds to play before the screenshot; by default the screen says when it is ready.</summary>
    public double? ScreenshotAfter { get; init; }

    /// <summary>With a screenshot: where the drawn views' rectangles are written as JSON.</summary>
    public string? ViewsJsonPath { get; init; }

    /// <summary>The game screen to open: "offlineplay" (pawns in the yard) or "Terminate Mode".</summary>
    public string Screen { get; init; } = "offlineplay";

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--screenshot":
                    options = options with { ScreenshotPath = Value() };
                    break;
                case "--screenshot-after":
                    options = options with { ScreenshotAfter = double.Parse(Value(), CultureInfo.InvariantCulture) };
                    break;
                case "--views-json":
                    options = options with { ViewsJsonPath = Value() };
                    break;
                case "--size":
                {
                    var parts = Value().ToLowerInvariant().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 240)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, at least 320x240, e.g. --size 1280x720.");
                    options = options with { Width = w, Height = h };
                    break;
                }
                case "--style":
                    options = options with
                    {
                        Screen = Value().ToLowerInvariant() switch
                        {
                            "classic" or "offlineplay" => "offlineplay",
                            "terminate" => "Terminate Mode",
                            var other => throw new ArgumentException($"Unknown style '{other}': use classic or terminate."),
                        },
                    };
                    break;
                default:
                    // Configuration overrides (--Section:Key value) are read by the configuration builder.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) && args[i].Contains(':')) { i++; break; }
                    throw new ArgumentException($"Unknown option '{args[i]}'. Options: --size WxH, --screenshot FILE, --screenshot-after SECONDS, --views-json FILE, --style classic|terminate.");
            }
        }
        return options;
    }
}
