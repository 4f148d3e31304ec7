using System.Globalization;
using System.Text.RegularExpressions;

namespace Ludo.Desktop.App;

/// <summary>What the window app opens first.</summary>
internal enum StartMode { Menu, Autoplay, BoardDemo }

/// <summary>Command-line options of the window app.</summary>
internal sealed partial record DesktopOptions
{
    public const string Usage =
        "Options: --size WxH, --autoplay [--seats 2|3|4], --demo, --style classic|terminate, " +
        "--screenshot FILE [--seconds S] [--views-json FILE] [--layout-report FILE], --script FILE [--test-rolls], --frame-report N, --idle-report SECONDS, " +
        "--profile NAME, --lang eng|hindi, --remote, --services, --splash, --verbose, --verify FILE, --replay FILE [--replay-speed 1|4|step]";

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public StartMode Mode { get; init; } = StartMode.Menu;

    /// <summary>Pawns start on the board (the Terminate screen) in autoplay and the demo.</summary>
    public bool StartOnBoard { get; init; }

    public int Seats { get; init; } = 4;

    /// <summary>Rolls follow the fixed test sequence, so a script knows what comes.</summary>
    public bool TestRolls { get; init; }

    /// <summary>Check this match log (rules, dice, ranking), print the verdict and exit: no window.</summary>
    public string? VerifyPath { get; init; }

    /// <summary>Play this match log back in the window.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>How the replay starts: 1 or 4 times the match's pace, or 0 for one event per Step.</summary>
    public double ReplaySpeed { get; init; } = 1;

    /// <summary>Render, save a PNG here and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Game seconds to play before the screenshot; by default the screen says when it is ready.</summary>
    public double? ScreenshotAfter { get; init; }

    /// <summary>With a screenshot: where the drawn views' rectangles are written as JSON.</summary>
    public string? ViewsJsonPath { get; init; }

    /// <summary>With a screenshot: where overlapping labels and cut texts are listed, one a line (empty when none).</summary>
    public string? LayoutReportPath { get; init; }

    /// <summary>A click script to play (see the engine's ClickScript).</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Draw this many frames uncapped and print frame-time figures.</summary>
    public int? FrameReportFrames { get; init; }

    /// <summary>Run this many seconds of wall time (after settling) and print the CPU share and frames drawn.</summary>
    public double? IdleReportSeconds { get; init; }

    /// <summary>Everything the log says goes to the console too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>A player of its own on this machine: its own preferences and log file. Null is the default player.</summary>
    public string? Profile { get; init; }

    /// <summary>A language to store as the player's choice before the window opens (there is no switch in the game yet).</summary>
    public string? Language { get; init; }

    /// <summary>Use the configured service URLs and start no service.</summary>
    public bool Remote { get; init; }

    /// <summary>Start the embedded services even for a run that plays offline.</summary>
    public bool WithServices { get; init; }

    /// <summary>The player may go online: the start screen, not a watched match, demo, screenshot, script or measurement.</summary>
    public bool PlaysOnline => Mode == StartMode.Menu && ReplayPath is null && !FixedStep && FrameReportFrames is null && IdleReportSeconds is null;

    /// <summary>A script or screenshot run starts like a player's: splash, start-up check, then sign-in or menu.</summary>
    public bool Splash { get; init; }

    /// <summary>The run shows the splash and the start-up check first: a player's start, or a test run that asks for it.</summary>
    public bool StartsAtSplash => Mode == StartMode.Menu && (PlaysOnline || Splash);

    /// <summary>Game time advances a fixed step per frame, independent of the machine's speed.</summary>
    public bool FixedStep => ScreenshotPath is not null || ScriptPath is not null;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value. {Usage}");
            switch (args[i])
            {
                case "--screenshot": options = options with { ScreenshotPath = Value() }; break;
                case "--verify": options = options with { VerifyPath = Value() }; break;
                case "--replay": options = options with { ReplayPath = Value() }; break;
                case "--replay-speed":
                    options = options with
                    {
                        ReplaySpeed = Value() switch
                        {
                            "1" => 1,
                            "4" => 4,
                            "step" => 0,
                            var other => throw new ArgumentException($"--replay-speed takes 1, 4 or step, not '{other}'."),
                        },
                    };
                    break;
                case "--seconds" or "--screenshot-after": options = options with { ScreenshotAfter = PositiveNumber(Value(), args[i]) }; break;
                case "--views-json": options = options with { ViewsJsonPath = Value() }; break;
                case "--layout-report": options = options with { LayoutReportPath = Value() }; break;
                case "--script": options = options with { ScriptPath = Value() }; break;
                case "--autoplay": options = options with { Mode = StartMode.Autoplay }; break;
                case "--demo": options = options with { Mode = StartMode.BoardDemo }; break;
                case "--test-rolls": options = options with { TestRolls = true }; break;
                case "--remote": options = options with { Remote = true }; break;
                case "--services": options = options with { WithServices = true }; break;
                case "--splash": options = options with { Splash = true }; break;
                case "--verbose": options = options with { Verbose = true }; break;
                case "--idle-report": options = options with { IdleReportSeconds = PositiveNumber(Value(), "--idle-report") }; break;
                case "--profile":
                    var profile = Value();
                    if (!ProfileName().IsMatch(profile))
                        throw new ArgumentException($"--profile takes a name of letters, digits, '-' and '_' (at most 32), not '{profile}'.");
                    options = options with { Profile = profile };
                    break;
                case "--seats":
                    var seats = (int)PositiveNumber(Value(), "--seats");
                    if (seats is < 2 or > 4) throw new ArgumentException("--seats takes 2, 3 or 4.");
                    options = options with { Seats = seats };
                    break;
                case "--frame-report": options = options with { FrameReportFrames = Math.Max(10, (int)PositiveNumber(Value(), "--frame-report")) }; break;
                case "--size":
                {
                    var parts = Value().ToLowerInvariant().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 240)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, at least 320x240, e.g. --size 1280x720.");
                    options = options with { Width = w, Height = h };
                    break;
                }
                case "--lang":
                    options = options with
                    {
                        Language = Value().ToLowerInvariant() switch
                        {
                            "eng" or "english" => "eng",
                            "hindi" => "hindi",
                            var other => throw new ArgumentException($"Unknown language '{other}': use eng or hindi."),
                        },
                    };
                    break;
                case "--style":
                    options = options with
                    {
                        StartOnBoard = Value().ToLowerInvariant() switch
                        {
                            "classic" => false,
                            "terminate" => true,
                            var other => throw new ArgumentException($"Unknown style '{other}': use classic or terminate."),
                        },
                    };
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'. {Usage}");
            }
        }
        return options;
    }

    // The name becomes part of file names.
    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    private static partial Regex ProfileName();

    private static double PositiveNumber(string text, string option) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new ArgumentException($"{option} takes a positive number, not '{text}'.");
}
