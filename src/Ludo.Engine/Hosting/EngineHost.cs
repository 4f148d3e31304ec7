using System.Numerics;
using Ludo.Engine.Elements;
using Ludo.Engine.Input;
using Ludo.Engine.Layout;
using Ludo.Engine.Preferences;
using Ludo.Engine.Routines;
using Ludo.Engine.Scheduling;
using Ludo.Engine.Screens;
using Ludo.Engine.Timing;
using Ludo.Engine.Tweening;
using Ludo.Engine.Views;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Engine.Hosting;

/// <summary>
/// The game loop without a window: one clock read per frame, then input, delayed calls, element
/// updates, routines, tweens and end-of-frame routines, always in that order. The desktop app drives
/// it from a real clock and draws <see cref="Root"/> afterwards; tests drive it from a manual clock.
/// </summary>
public sealed class EngineHost
{
    private readonly List<Element> _elements = new();
    private Element[] _frameElements = Array.Empty<Element>();
    private bool _frameElementsDirty;
    private static readonly Dictionary<(Type, string), bool> Overridden = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly ILogger _log;

    public EngineHost(IClock source, IPreferences preferences, ILoggerFactory? loggers = null, Vector2? designSize = null)
    {
        Clock = new FramedClock(source);
        Clock.ProcessFrame();
        Preferences = preferences;
        Loggers = loggers ?? NullLoggerFactory.Instance;
        _log = Loggers.CreateLogger<EngineHost>();
        DesignSize = designSize ?? new Vector2(1280, 720);

        Scheduler = new Scheduler(Clock) { OnError = Report };
        Routines = new RoutineRunner(Clock) { OnError = Report };
        Tweens = new TweenManager(Clock) { OnError = Report };
        Screens = new ScreenManager(this);

        Root = new View("Root") { Pivot = Vector2.Zero, Size = DesignSize, HostOfRoot = this };
        Input = new InputRouter(Root);
        Input.Focus.BeforeOrdering = RunLayout;
        ScreenLayer = Root.AddChild(new View("Screen") { StretchToParent = true });
        PersistentLayer = Root.AddChild(new View("Persistent") { StretchToParent = true });
    }

    public FramedClock Clock { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public TweenManager Tweens { get; }
    public InputRouter Input { get; }

    /// <summary>Keyboard focus: Tab order, pop-up scopes, the focused view for the renderer's ring.</summary>
    public FocusManager Focus => Input.Focus;
    public ScreenManager Screens { get; }

    /// <summary>Measures and places container children once a frame; its measurer is the registered <see cref="ITextMeasurer"/>.</summary>
    public LayoutPass Layout { get; } = new();
    public IPreferences Preferences { get; }
    public ILoggerFactory Loggers { get; }

    /// <summary>The layout's reference size; the window scales it to fit.</summary>
    public Vector2 DesignSize { get; }

    public View Root { get; }
    public View ScreenLayer { get; }
    public View PersistentLayer { get; }

    public long FrameCount => Clock.FrameCount;
    public int ElementCount => _elements.Count;

    /// <summary>Raised for an exception escaping an element, a routine or a delayed call; the frame goes on.</summary>
    public event Action<Exception>? Error;

    /// <summary>Fits the design size into a window of this size: uniform scale, extra room on the longer axis.</summary>
    public void SetViewport(float width, float height)
    {
        var scale = MathF.Min(width / DesignSize.X, height / DesignSize.Y);
        if (scale <= 0) return;
        Root.Scale = new Vector2(scale);
        Root.Size = new Vector2(width / scale, height / scale);
    }

    public void RunFrame()
    {
        Clock.ProcessFrame();
        Screens.ProcessPending();
        Input.Process(Root, Clock.CurrentTime);
        Scheduler.Update();
        if (_frameElementsDirty) RebuildFrameElements();
        foreach (var element in _frameElements)
        {
            try
            {
                element.RunFrame();
            }
            catch (Exception e)
            {
                Report(e);
            }
            // Once started, an element without a per-frame update needs no more frames.
            if (element.IsStarted && !HasUpdate(element)) _frameElementsDirty = true;
        }
        Routines.Update();
        Tweens.Update();
        Routines.EndOfFrame();
        RunLayout();
    }

    /// <summary>Lays out what changed; the frame loop does this itself, tests call it after building a tree.</summary>
    public void RunLayout()
    {
        Layout.Measurer = FindService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
        try
        {
            Layout.Run(Root);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>An element became active: it may have a Start to run.</summary>
    internal void ElementActivated() => _frameElementsDirty = true;

    /// <summary>Runs frames at a fixed step on a manual clock until <paramref name="seconds"/> of game time passed.</summary>
    public int RunFor(ManualClock clock, double seconds, double step = 1.0 / 60) =>
        FixedStepRunner.Run(clock, seconds, RunFrame, step);

    // --- shared services (room client, settings, ...) looked up by elements ---
    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T GetService<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} is registered with the host.");

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // --- element registry ---

    // Only elements that update every frame, or have yet to start, are visited each frame.
    private void RebuildFrameElements()
    {
        _frameElements = _elements.Where(e => HasUpdate(e) || (!e.IsStarted && e.IsActiveAndEnabled && HasStart(e))).ToArray();
        _frameElementsDirty = false;
    }

    private static bool HasUpdate(Element element) => element.UpdatesEveryFrame ??= Overrides(element, "Update");

    private static bool HasStart(Element element) => Overrides(element, "Start");

    private static bool Overrides(Element element, string method)
    {
        var key = (element.GetType(), method);
        lock (Overridden)
        {
            if (!Overridden.TryGetValue(key, out var overrides))
            {
                var found = key.Item1.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
                overrides = found is not null && found.DeclaringType != typeof(Element);
                Overridden[key] = overrides;
            }
            return overrides;
        }
    }

    internal void Attach(Element element)
    {
        if (_elements.Contains(element)) return;
        Register(element);
        element.RunAwake();
        if (element.IsActiveAndEnabled) element.OnActivityChanged(true);
    }

    internal void AttachSubtree(View view)
    {
        foreach (var v in view.DescendantsAndSelf())
            foreach (var element in v.Elements.ToArray())
                // An earlier Awake may have destroyed this one (a duplicate destroying its own view).
                if (!element.IsDestroyed && !_elements.Contains(element))
                {
                    Register(element);
                    element.RunAwake();
                }
    }

    private void Register(Element element)
    {
        _elements.Add(element);
        _frameElementsDirty = true;
        if (element is IFocusScope) Focus.AddScope(element);
    }

    internal void Detach(Element element)
    {
        _elements.Remove(element);
        if (element is IFocusScope) Focus.RemoveScope(element);
        _frameElementsDirty = true;
    }

    private void Report(Exception e)
    {
        _log.LogError(e, "Unhandled exception in a frame");
        Error?.Invoke(e);
    }
}
