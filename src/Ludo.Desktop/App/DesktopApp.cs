using System.Numerics;
using Ludo.Desktop.Platform;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.Text;
using Ludo.Engine.Hosting;
using Ludo.Engine.Input;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Ludo.Desktop.App;

/// <summary>
/// The window: feeds mouse, keys and typed text into the engine, runs one engine frame, then draws
/// the view tree. In screenshot mode game time advances a fixed step per frame, as fast as the
/// machine allows, so the picture does not depend on the machine's speed.
/// </summary>
internal sealed class DesktopApp
{
    private const double FixedStep = 1.0 / 60;
    private const double ScreenshotTimeLimit = 180;

    private readonly DesktopOptions _options;
    private readonly ILogger _log;

    public DesktopApp(DesktopOptions options, ILoggerFactory loggers)
    {
        _options = options;
        _log = loggers.CreateLogger<DesktopApp>();
    }

    /// <summary>Runs until the window closes (or the screenshot is written); answers the exit code.</summary>
    public int Run(Func<IClock, EngineHost> createHost, Func<EngineHost, bool> readyForScreenshot)
    {
        var screenshot = _options.ScreenshotPath;
        ManualClock? stepClock = screenshot is null ? null : new ManualClock();
        IClock clock = stepClock is null ? new StopwatchClock() : stepClock;

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (screenshot is null ? ConfigFlags.VSyncHint : 0));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(_options.Width, _options.Height, "Ludo");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        if (screenshot is null) Raylib.SetTargetFPS(60);

        var host = createHost(clock);
        using var rasterizer = new TextRasterizer();
        using var text = new TextTextureCache(rasterizer);
        using var pictures = new PictureCache();
        var renderer = new ViewRenderer(text, pictures);
        _log.LogInformation("Window open at {Width}x{Height}", _options.Width, _options.Height);

        try
        {
            while (!Raylib.WindowShouldClose())
            {
                host.SetViewport(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                FeedInput(host.Input);
                stepClock?.Advance(FixedStep);
                host.RunFrame();

                var capture = screenshot is not null && ShouldCapture(host, stepClock!, readyForScreenshot);
                if (screenshot is not null && !capture && !ShouldDrawWhileFastForwarding(host)) continue;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                renderer.Draw(host.Root);
                if (capture)
                {
                    Screenshot.Save(screenshot!);
                    if (_options.ViewsJsonPath is { } viewsJson) ViewDump.Save(host.Root, viewsJson);
                    Raylib.EndDrawing();
                    _log.LogInformation("Screenshot written to {Path}", screenshot);
                    return 0;
                }
                Raylib.EndDrawing();
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private bool ShouldCapture(EngineHost host, ManualClock clock, Func<EngineHost, bool> ready)
    {
        if (_options.ScreenshotAfter is { } after) return clock.CurrentTime >= after;
        return ready(host) || clock.CurrentTime >= ScreenshotTimeLimit;
    }

    // Fast-forwarding skips drawing, except now and then so textures and the window stay alive.
    private static bool ShouldDrawWhileFastForwarding(EngineHost host) => host.FrameCount % 120 == 0;

    private static void FeedInput(InputRouter input)
    {
        var mouse = Raylib.GetMousePosition();
        input.MovePointer(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer(mouse);

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.TypeText(char.ConvertFromUtf32(c));

        if (Pressed(KeyboardKey.Backspace)) input.PressKey(Key.Backspace);
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)) input.PressKey(Key.Enter);
        if (Pressed(KeyboardKey.Escape)) input.PressKey(Key.Escape);
        if (Pressed(KeyboardKey.Tab)) input.PressKey(Key.Tab);
    }

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
