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

/// <summary>What the game needs from its services once they are up.</summary>
/// <param name="Configuration">The client's settings, with the addresses of the services in use.</param>
/// <param name="Backend">The backend address, so the device can tell whether the network matters.</param>
/// <param name="Quit">Closes the window when cancelled.</param>
internal sealed record GameStart(Microsoft.Extensions.Configuration.IConfiguration Configuration, Uri? Backend, CancellationToken Quit);

/// <summary>What the window runs, and how it knows a screenshot is ready.</summary>
/// <param name="Start">Completes when the services are up; the window shows the splash until then, or the failure.</param>
internal sealed record DesktopRun(
    Task<GameStart> Start,
    Func<GameStart, IClock, IAudioPlayer, IDeviceServices, EngineHost> CreateHost,
    Func<EngineHost, bool> ReadyForScreenshot);

/// <summary>
/// The window: feeds mouse, keys and typed text into the engine, runs one engine frame, then draws
/// the view tree when its look changed (otherwise it only polls input and waits for the next frame).
/// With a screenshot or a script, game time advances a fixed step per frame as fast as the machine
/// allows, so what is captured does not depend on the machine's speed.
/// </summary>
internal sealed class DesktopApp
{
    /// <summary>Exit code when the services could not start.</summary>
    public const int ServicesFailed = 5;

    private const double FixedStep = 1.0 / 60;
    private const double FrameInterval = 1.0 / 60;

    /// <summary>After this long without a change the window looks for input half as often.</summary>
    private const double RestAfterSeconds = 1;
    private const double ScreenshotTimeLimit = 900;



    private readonly DesktopOptions _options;
    private readonly WindowSettings _settings;
    private readonly ILogger _log;
    private readonly ILoggerFactory _loggers;

    public DesktopApp(DesktopOptions options, WindowSettings settings, ILoggerFactory loggers)
    {
        _options = options;
        _settings = settings;
        _loggers = loggers;
        _log = loggers.CreateLogger<DesktopApp>();
    }

    /// <summary>Called on the main thread for each file dropped onto the window.</summary>
    public Action<string>? FileDropped { get; init; }

    public int Run(DesktopRun run)
    {
        var stepClock = _options.FixedStep ? new ManualClock() : null;
        IClock clock = stepClock is null ? new StopwatchClock() : stepClock;
        var uncapped = _options.FixedStep || _options.FrameReportFrames is not null;
        // Skipping unchanged frames is for a player's window; measurements and captures draw every frame they need.
        var skipUnchanged = !uncapped;

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (_settings.Msaa ? ConfigFlags.Msaa4xHint : 0) | (uncapped ? 0 : ConfigFlags.VSyncHint));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(_options.Width, _options.Height, "Ludo");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);

        RaylibAudioPlayer? audio = null;
        IDisposable? leaveRoom = null;
        try
        {
            using var rasterizer = new TextRasterizer();
            using var text = new TextTextureCache(rasterizer);
            var splash = new Splash(text);
            var gamePictures = new GamePictures();
            using var idleInhibitor = new IdleInhibitor(_loggers.CreateLogger<IdleInhibitor>());
            using var pictures = new PictureCache { NamedPictureSource = gamePictures.Get };
            // Partial frames keep pixels between frames, which multisampling would need resolved: not with it.
            using var target = _settings.PartialRedraw && !_settings.Msaa ? new FrameTarget() : null;
            using var renderer = new ViewRenderer(text, pictures, softEdges: !_settings.Msaa, target);
            var damage = target is null ? null : new DamageTracker(renderer.DrawnBox);
            var targetMode = "";
            var script = _options.ScriptPath is { } path ? ClickScript.Load(path) : null;
            var gate = new RedrawGate();
            var window = new WindowWatch();
            var cueShown = false;
            var lastFocusVersion = -1;
            double? firstFrameMs = null;
            FrameReport? frameTimes = null;
            IdleReport? idleReport = null;
            EngineHost? host = null;
            DesktopDevice? device = null;
            DesktopPaymentBrowser? paymentBrowser = null;
            GameStart? started = null;
            string? failure = null;
            _log.LogInformation("Window open at {Width}x{Height}", _options.Width, _options.Height);

            while (!Raylib.WindowShouldClose() && device?.QuitRequested != true && started?.Quit.IsCancellationRequested != true)
            {
                var frameStart = Stopwatch.GetTimestamp();
                if (host is null)
                {
                    // The splash is the first frame, even when the start was quick.
                    if (failure is null && run.Start.IsCompleted && firstFrameMs is not null)
                    {
                        if (run.Start.IsCompletedSuccessfully)
                        {
                            started = run.Start.Result;
                            // Fixed-step runs (screenshots, scripts) stay silent, so they are the same on every machine.
                            audio = _options.FixedStep ? null : new RaylibAudioPlayer(_loggers.CreateLogger<RaylibAudioPlayer>());
                            IAudioPlayer player = audio is null ? new SilentAudioPlayer() : audio;
                            device = new DesktopDevice(clock, started.Backend, _loggers.CreateLogger<DesktopDevice>()) { IdleInhibitor = idleInhibitor };
                            host = run.CreateHost(started, clock, player, device);
                            paymentBrowser = new DesktopPaymentBrowser(device);
                            host.AddService<Client.Wallet.IPaymentBrowser>(paymentBrowser);
                            // The wallet's order references carry the local date and time.
                            host.AddService(TimeProvider.System);
                            host.AddService<Ludo.Engine.Layout.ITextMeasurer>(new ShapedTextMeasurer(rasterizer));
                            var built = host;
                            // However the loop ends, the room's other players hear at once that this one left.
                            leaveRoom = new OnExit(() => Client.ClientApp.Close(built));
                            // The menu's sound manager clicks its own buttons (and keeps quiet when sound effects are off).
                            host.Input.Clicked += _ =>
                            {
                                if (!Client.Account.Menu.soundmanager.PlaysClicks(built)) player.PlayOneShot(Ludo.Client.Common.SoundNames.ButtonClick);
                            };
                            if (_options.FrameReportFrames is { } n) frameTimes = new FrameReport(n, MeasureEmptyFrames(n));
                            if (_options.IdleReportSeconds is { } idle) idleReport = new IdleReport(idle);
                            continue;
                        }
                        failure = StartFailure(run.Start.Exception);
                        _log.LogError("Services: {Failure}", failure);
                        Console.Error.WriteLine("Ludo could not start its services: " + failure);
                    }
                    if (failure is not null && Raylib.IsKeyPressed(KeyboardKey.Escape)) return ServicesFailed;
                    Raylib.BeginDrawing();
                    splash.Draw(Raylib.GetTime(), failure);
                    // A screenshot run shows the failure it met and ends.
                    var failureShot = failure is not null ? _options.ScreenshotPath : null;
                    if (failureShot is not null) Screenshot.Save(failureShot);
                    Raylib.EndDrawing();
                    if (failureShot is not null) return ServicesFailed;
                    firstFrameMs ??= LogFirstFrame();
                    continue;
                }

                host.SetViewport(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                FeedInput(host.Input);
                TakeDroppedFiles();
                device!.Poll(Raylib.IsWindowMinimized());
                paymentBrowser?.Poll(Raylib.IsWindowFocused());
                stepClock?.Advance(FixedStep);
                string? capture = null;
                script?.Step(host, file => capture = file);
                var updateStart = Stopwatch.GetTimestamp();
                host.RunFrame();
                frameTimes?.AddUpdateTime(Stopwatch.GetElapsedTime(updateStart).TotalMilliseconds);
                audio?.Update();

                if (script is { Failure: { } scriptFailure })
                {
                    _log.LogError("Script failed: {Failure}", scriptFailure);
                    Console.Error.WriteLine("Script failed: " + scriptFailure);
                    return 4;
                }
                if (_options.ScreenshotPath is { } shot && ShouldCapture(host, stepClock!, run.ReadyForScreenshot)) capture = shot;
                if (capture is null && _options.FixedStep && host.FrameCount % (script?.DrawEvery ?? 120) != 0) continue;

                var vibration = device.VibrationStrength(clock.CurrentTime);
                var caretPhase = ViewRenderer.CaretPhase(Raylib.GetTime());
                var windowChanged = window.Changed();
                var focusChanged = host.Focus.Version != lastFocusVersion;
                lastFocusVersion = host.Focus.Version;
                var ringShown = host.Focus is { ShowRing: true, Focused: not null };
                if (skipUnchanged)
                {
                    var signature = RenderSignature.Of(host.Root, caretPhase);
                    var forced = windowChanged || focusChanged || vibration > 0 || cueShown || capture is not null;
                    if (!gate.ShouldDraw(signature, forced, Raylib.GetTime()))
                    {
                        if (idleReport?.Tick(gate) == true) return Report(idleReport.Summary(firstFrameMs ?? 0));
                        // Nothing to show: take the window's events and wait out the rest of the frame.
                        Raylib.PollInputEvents();
                        WaitForNextFrame(frameStart, gate.UnchangedFor(Raylib.GetTime()) > RestAfterSeconds ? 2 * FrameInterval : FrameInterval);
                        continue;
                    }
                }

                Raylib.BeginDrawing();
                var drawStart = Stopwatch.GetTimestamp();
                var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                renderer.FrameCaretPhase = caretPhase;
                var changed = damage?.Measure(host.Root, caretPhase) ?? ScreenBox.Empty;
                // The safety net's frame redraws everything, in case the kept pixels went wrong; so does a frame with
                // the focus ring, which is drawn over the kept pixels and would otherwise be left behind when it moves.
                var clip = target?.Begin(width, height, changed, windowChanged || gate.LastWasRefresh || focusChanged || ringShown);
                renderer.Draw(host.Root, clip, damage);
                var presentStart = Stopwatch.GetTimestamp();
                target?.End();
                frameTimes?.AddPresentTime(Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds);
                if (target is not null && target.Mode != targetMode) _log.LogInformation("Frames: {Mode}", targetMode = target.Mode);
                frameTimes?.AddRedrawnShare(clip is { } redrawn ? redrawn.Area / (width * height) : 1);
                // On the window, above everything, like the vibration cue.
                FocusRingPainter.Draw(host.Focus, Ludo.Client.Common.Palette.Accent);
                frameTimes?.AddDrawTime(Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
                // Drawn on the window, not into the kept picture.
                DrawVibrationCue(vibration);
                cueShown = vibration > 0;
                if (capture is not null)
                {
                    Screenshot.Save(capture);
                    if (_options.ViewsJsonPath is { } viewsJson) ViewDump.Save(host.Root, viewsJson);
                    if (_options.LayoutReportPath is { } report) ViewDump.SaveLayoutProblems(host.Root, host.GetService<Ludo.Engine.Layout.ITextMeasurer>(), report);
                    _log.LogInformation("Screenshot written to {Path}", capture);
                }
                var endStart = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                frameTimes?.AddEndTime(Stopwatch.GetElapsedTime(endStart).TotalMilliseconds);
                firstFrameMs ??= LogFirstFrame();

                if (capture is not null && capture == _options.ScreenshotPath) return 0;
                if (script is { QuitRequested: true }) return 0;
                if (frameTimes is not null && frameTimes.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds))
                    return Report(frameTimes.Summary(firstFrameMs ?? 0));
                if (idleReport?.Tick(gate) == true) return Report(idleReport.Summary(firstFrameMs ?? 0));
            }
            return failure is null ? 0 : ServicesFailed;
        }
        finally
        {
            leaveRoom?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Report(string summary)
    {
        Console.WriteLine(summary);
        return 0;
    }

    /// <summary>Milliseconds from the start of the process to the first picture on screen, logged once.</summary>
    private double LogFirstFrame()
    {
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _log.LogInformation("First frame {Milliseconds:F0} ms after the process started", ms);
        return ms;
    }

    private static string StartFailure(AggregateException? error)
    {
        var inner = error?.InnerExceptions is [var single] ? single : (Exception?)error;
        return inner?.Message ?? "unknown error";
    }

    private static void WaitForNextFrame(long frameStart, double interval)
    {
        // Thread.Sleep rather than raylib's WaitTime, which spins through the last part of every wait.
        var left = interval - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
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

    private void TakeDroppedFiles()
    {
        if (!Raylib.IsFileDropped()) return;
        var dropped = Raylib.LoadDroppedFiles();
        try
        {
            unsafe
            {
                for (var i = 0; i < dropped.Count; i++)
                    if (Raylib_cs.Utf8StringUtils.GetUTF8String((sbyte*)dropped.Paths[i]) is { Length: > 0 } path) FileDropped?.Invoke(path);
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(dropped);
        }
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
