using Ludo.Engine.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Screens;

/// <summary>
/// Loads screens by name or by build position. A load replaces the current screen at the start
/// of the next frame; views kept across loads live in a separate layer and survive.
/// </summary>
public sealed class ScreenManager
{
    private readonly EngineHost _host;
    private readonly List<(string Name, Func<Screen> Factory)> _screens = new();
    private readonly List<ScreenLoadOperation> _pending = new();

    internal ScreenManager(EngineHost host) => _host = host;

    public string? CurrentName { get; private set; }
    public int CurrentIndex => CurrentName is null ? -1 : IndexOf(CurrentName);
    public View? CurrentRoot { get; private set; }
    public IReadOnlyList<string> Names => _screens.Select(s => s.Name).ToList();

    public event Action<string>? Loaded;

    public void Register(string name, Func<Screen> factory)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"Screen '{name}' is registered twice.");
        _screens.Add((name, factory));
    }

    public void Register(Screen screen) => Register(screen.Name, () => screen);

    public int IndexOf(string name) => _screens.FindIndex(s => s.Name == name);

    public ScreenLoadOperation Load(string name) => Queue(name, allowActivation: true);

    public ScreenLoadOperation Load(int index)
    {
        if (index < 0 || index >= _screens.Count) throw new ArgumentOutOfRangeException(nameof(index), $"No screen at position {index}.");
        return Load(_screens[index].Name);
    }

    /// <summary>Prepares a screen without switching to it until the operation's activation is allowed.</summary>
    public ScreenLoadOperation LoadInBackground(string name) => Queue(name, allowActivation: false);

    /// <summary>Moves the view to the layer that survives screen loads.</summary>
    public void KeepAcrossLoads(View view)
    {
        if (!view.IsDescendantOf(_host.PersistentLayer)) _host.PersistentLayer.AddChild(view);
    }

    private ScreenLoadOperation Queue(string name, bool allowActivation)
    {
        if (IndexOf(name) < 0) throw new InvalidOperationException($"Unknown screen '{name}'.");
        var op = new ScreenLoadOperation(name, allowActivation) { Progress = 0.9f };
        _pending.Add(op);
        return op;
    }

    /// <summary>Runs at the start of a frame: activates the first pending load that may activate.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        var ready = _pending.FirstOrDefault(op => op.AllowActivation);
        if (ready is null) return;
        // Loads queued before the one that activates are superseded by it.
        var index = _pending.IndexOf(ready);
        _pending.RemoveRange(0, index + 1);
        Activate(ready.ScreenName);
        ready.Finish();
    }

    private void Activate(string name)
    {
        // A screen root kept across loads has moved to the persistent layer and is no longer ours to destroy.
        if (CurrentRoot is { } old && !old.IsDescendantOf(_host.PersistentLayer)) old.Destroy();
        var screen = _screens[IndexOf(name)].Factory();
        var root = new View(name) { StretchToParent = true };
        CurrentName = name;
        CurrentRoot = root;
        _host.ScreenLayer.AddChild(root);
        screen.Build(root, _host);
        Loaded?.Invoke(name);
    }
}
