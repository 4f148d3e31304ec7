using System.Diagnostics;
using Ludo.Desktop.Audio;
using Ludo.Desktop.Pictures;
using Ludo.Desktop.Platform;
using Ludo.Engine.Platform;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.Text;
using Ludo.Engine.Hosting;
using Ludo.Engine.Input;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Ludo.Desktop.App;

/// <summary>What the window runs, and how it knows a screenshot is ready.</summary>
internal sealed record DesktopRun(Func<IClock, IAudioPlayer, IDeviceServices, EngineHost> CreateHost, Func<EngineHost, bool> ReadyForScreenshot)
{
    /// <summary>The backend address, so the device can tell whether the network matters.</summary>
    public Uri? Backend { get; init; }

    /// <summary>Closes the window when cancelled.</summary>
    public CancellationToken Quit { get; init; }
}

/// <summary>
/// The window: feeds mouse, keys and typed text into the engine, runs one engine frame, then draws
/// the view tree. With a screenshot or a script, game time advances a fixed step per frame as fast
/// as the machine allows, so what is captured does not depend on the machine's speed.
/// </summary>
internal sealed class DesktopApp
{
    private const double FixedStep = 1.0 / 60;
    private const double ScreenshotTimeLimit = 900;

    private readonly DesktopOptions _options;
    private readonly ILogger _log;
    private readonly ILoggerFactory _loggers;

    public DesktopApp(DesktopOptions options, ILoggerFactory loggers)
    {
        _options = options;
        _loggers = loggers;
        _log = loggers.CreateLogger<DesktopApp>();
    }

    public int Run(DesktopRun run)
    {
        var stepClock = _options.FixedStep ? new ManualClock() : null;
        IClock clock = stepClock is null ? new StopwatchClock() : stepClock;
        var uncapped = _options.FixedStep || _options.FrameReportFrames is not null;

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (uncapped ? 0 : ConfigFlags.VSyncHint));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(_options.Width, _options.Height, "Ludo");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);

        try
        {
            // Fixed-step runs (screenshots, scripts) stay silent, so they are the same on every machine.
            using var audio = _options.FixedStep ? null : new RaylibAudioPlayer(_loggers.CreateLogger<RaylibAudioPlayer>());
            IAudioPlayer player = audio is null ? new SilentAudioPlayer() : audio;
            var device = new DesktopDevice(clock, run.Backend, _loggers.CreateLogger<DesktopDevice>());
            var host = run.CreateHost(clock, player, device);
            // However the loop ends, the room's other players hear at once that this one left.
            using var leaveRoom = new OnExit(() => Client.ClientApp.Close(host));
            host.Input.Clicked += _ => player.PlayOneShot(Ludo.Client.Common.SoundNames.ButtonClick);
            using var rasterizer = new TextRasterizer();
            using var text = new TextTextureCache(rasterizer);
            host.AddService<Ludo.Engine.Layout.ITextMeasurer>(new ShapedTextMeasurer(rasterizer));
            var gamePictures = new GamePictures();
            using var pictures = new PictureCache { NamedPictureSource = gamePictures.Get };
            using var renderer = new ViewRenderer(text, pictures);
            var script = _options.ScriptPath is { } path ? ClickScript.Load(path) : null;
            var frameTimes = _options.FrameReportFrames is { } n ? new FrameReport(n, MeasureEmptyFrames(n)) : null;
            _log.LogInformation("Window open at {Width}x{Height}", _options.Width, _options.Height);

            while (!Raylib.WindowShouldClose() && !device.QuitRequested && !run.Quit.IsCancellationRequested)
            {
                var frameStart = Stopwatch.GetTimestamp();
                host.SetViewport(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                FeedInput(host.Input);
                device.Poll(Raylib.IsWindowMinimized());
                stepClock?.Advance(FixedStep);
                string? capture = null;
                script?.Step(host, file => capture = file);
                host.RunFrame();
                audio?.Update();

                if (script is { Failure: { } failure })
                {
                    _log.LogError("Script failed: {Failure}", failure);
                    Console.Error.WriteLine("Script failed: " + failure);
                    return 4;
                }
                if (_options.ScreenshotPath is { } shot && ShouldCapture(host, stepClock!, run.ReadyForScreenshot)) capture = shot;
                if (capture is null && _options.FixedStep && host.FrameCount % (script?.DrawEvery ?? 120) != 0) continue;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                var drawStart = Stopwatch.GetTimestamp();
                renderer.Draw(host.Root);
                FocusRingPainter.Draw(host.Focus, Ludo.Client.Common.Palette.Accent);
                frameTimes?.AddDrawTime(Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
                DrawVibrationCue(device.VibrationStrength(clock.CurrentTime));
                if (capture is not null)
                {
                    Screenshot.Save(capture);
                    if (_options.ViewsJsonPath is { } viewsJson) ViewDump.Save(host.Root, viewsJson);
                    if (_options.LayoutReportPath is { } report) ViewDump.SaveLayoutProblems(host.Root, host.GetService<Ludo.Engine.Layout.ITextMeasurer>(), report);
                    _log.LogInformation("Screenshot written to {Path}", capture);
                }
                Raylib.EndDrawing();

                if (capture is not null && capture == _options.ScreenshotPath) return 0;
                if (script is { QuitRequested: true }) return 0;
                if (frameTimes is not null && frameTimes.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds))
                {
                    Console.WriteLine(frameTimes.Summary());
                    return 0;
                }
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private sealed class OnExit(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>The desktop's stand-in for a buzz: a brief glowing frame around the window.</summary>
    private static void DrawVibrationCue(float strength)
    {
        if (strength <= 0) return;
        var frame = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawRectangleLinesEx(frame, 10 * strength, Ludo.Client.Common.Palette.Accent.ToRaylib(strength));
    }

    private bool ShouldCapture(EngineHost host, ManualClock clock, Func<EngineHost, bool> ready)
    {
        if (_options.ScreenshotAfter is { } after) return clock.CurrentTime >= after;
        return ready(host) || clock.CurrentTime >= ScreenshotTimeLimit;
    }

    /// <summary>Frame times of a window that draws nothing, the baseline for the game's figures.</summary>
    private static List<double> MeasureEmptyFrames(int frames)
    {
        var times = new List<double>(frames);
        for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return times;
    }

    private static void FeedInput(InputRouter input)
    {
        var mouse = Raylib.GetMousePosition();
        input.MovePointer(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer(mouse);
        if (Raylib.GetMouseWheelMove() is var wheel && wheel != 0) input.TurnWheel(mouse, wheel);

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.TypeText(char.ConvertFromUtf32(c));

        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var (raylibKey, key) in Keys)
            if (Pressed(raylibKey)) input.PressKey(key, shift);
    }

    private static readonly (KeyboardKey, Key)[] Keys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    };

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}

/// <summary>Collects frame times and prints median and 95th percentile next to the empty-frame figures.</summary>
internal sealed class FrameReport(int frames, List<double> empty)
{
    private readonly List<double> _times = new(frames);
    private readonly List<double> _drawTimes = new(frames);

    /// <summary>Time spent walking the tree and issuing draw calls (before the GPU work at the end of the frame).</summary>
    public void AddDrawTime(double milliseconds) => _drawTimes.Add(milliseconds);

    /// <summary>Adds one frame's time; answers true when enough frames were measured.</summary>
    public bool Add(double milliseconds)
    {
        _times.Add(milliseconds);
        return _times.Count >= frames;
    }

    public string Summary()
    {
        var median = Percentile(_times, 0.5);
        var emptyMedian = Percentile(empty, 0.5);
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        return FormattableString.Invariant(
            $"frames={_times.Count} median_ms={median:F2} p95_ms={Percentile(_times, 0.95):F2} empty_median_ms={emptyMedian:F2} empty_p95_ms={Percentile(empty, 0.95):F2} ratio={(emptyMedian > 0 ? median / emptyMedian : 0):F2} draw_calls_median_ms={Percentile(_drawTimes, 0.5):F2} peak_memory_mb={peak:F0}");
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
