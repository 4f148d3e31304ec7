using System.Collections;
using Ludo.Engine.Hosting;
using Ludo.Engine.Routines;
using Ludo.Engine.Scheduling;
using Ludo.Engine.Views;

namespace Ludo.Engine.Elements;

/// <summary>
/// Behaviour attached to a view: the screen elements of the game derive from this.
/// Lifecycle: Awake when attached to a running host, Start before the first update,
/// Update every frame while active, OnEnable/OnDisable on activity changes, OnDestroy once.
/// Routines and delayed calls belong to the element and end with it.
/// </summary>
public abstract class Element : IRoutineOwner
{
    private View? _view;
    private bool _enabled = true;
    private readonly List<ScheduledTask> _invokes = new();
    private List<IDisposable>? _owned;

    public View View => _view ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a view.");
    public EngineHost Host => _view?.Host ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a running host.");
    public bool HasHost => _view?.Host is not null;

    internal bool IsAwake { get; private set; }

    /// <summary>Whether this element's type has a per-frame update; the host asks once.</summary>
    internal bool? UpdatesEveryFrame { get; set; }
    internal bool IsStarted { get; private set; }
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            var was = IsActiveAndEnabled;
            _enabled = value;
            if (was != IsActiveAndEnabled) OnActivityChanged(IsActiveAndEnabled);
        }
    }

    public bool IsActiveAndEnabled => IsAwake && !IsDestroyed && _enabled && _view is { ActiveInHierarchy: true };

    /// <summary>The frame time of the host's clock, in seconds.</summary>
    protected double Time => Host.Clock.CurrentTime;

    internal void BindTo(View view)
    {
        if (_view is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_view.Name}'.");
        _view = view;
    }

    internal void RunAwake()
    {
        if (IsAwake || IsDestroyed) return;
        IsAwake = true;
        Awake();
    }

    internal void RunFrame()
    {
        if (!IsActiveAndEnabled) return;
        if (!IsStarted)
        {
            IsStarted = true;
            Start();
            if (!IsActiveAndEnabled) return;
        }
        Update();
    }

    internal void OnActivityChanged(bool active)
    {
        if (!IsAwake) return;
        if (active)
        {
            if (HasHost) Host.ElementActivated();
            OnEnable();
        }
        else
        {
            if (HasHost) Host.Routines.StopAll(this);
            OnDisable();
        }
    }

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this element; an inactive element starts none.</summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled) return null;
        return Host.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (HasHost) Host.Routines.StopAll(this);
    }

    /// <summary>Calls <paramref name="action"/> after a delay on the host's clock, unless this element is destroyed first.</summary>
    public ScheduledTask Invoke(Action action, double delaySeconds)
    {
        _invokes.RemoveAll(t => t.Completed || t.Cancelled);
        var task = Host.Scheduler.Add(() => { if (!IsDestroyed) action(); }, delaySeconds);
        _invokes.Add(task);
        return task;
    }

    public void CancelInvokes()
    {
        foreach (var task in _invokes) task.Cancel();
        _invokes.Clear();
    }

    /// <summary>Keeps <paramref name="owned"/> until this element is destroyed, then disposes it.</summary>
    public T Own<T>(T owned) where T : IDisposable
    {
        if (IsDestroyed)
        {
            owned.Dispose();
            return owned;
        }
        (_owned ??= new()).Add(owned);
        return owned;
    }

    /// <summary>Listens to a button's clicks until this element is destroyed.</summary>
    public IDisposable Subscribe(ButtonBehaviour button, Action onClick) => Own(button.Listen(onClick));

    /// <summary>
    /// Adds <paramref name="handler"/> to an event until this element is destroyed, e.g.
    /// <c>Subscribe(h =&gt; input.ValueChanged += h, h =&gt; input.ValueChanged -= h, OnTyped)</c>.
    /// </summary>
    public IDisposable Subscribe<THandler>(Action<THandler> add, Action<THandler> remove, THandler handler) where THandler : Delegate
    {
        add(handler);
        return Own(new Subscription(() => remove(handler)));
    }

    /// <summary>How many owned subscriptions are still held (released ones drop out at destroy).</summary>
    public int OwnedCount => _owned?.Count ?? 0;

    /// <summary>Keeps this element's view (and subtree) alive across screen loads.</summary>
    public void DontDestroyOnLoad() => Host.Screens.KeepAcrossLoads(View);

    public void Destroy()
    {
        if (IsDestroyed) return;
        var wasActive = IsActiveAndEnabled;
        var host = _view?.Host;
        host?.Routines.StopAll(this);
        CancelInvokes();
        if (wasActive) OnDisable();
        IsDestroyed = true;
        if (IsAwake) OnDestroy();
        ReleaseOwned();
        _view?.RemoveElement(this);
        host?.Detach(this);
    }

    private void ReleaseOwned()
    {
        if (_owned is null) return;
        var owned = _owned;
        _owned = null;
        // Last in, first out: a later subscription may lean on an earlier one.
        for (var i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
    }

    /// <summary>Destroys the whole view this element sits on.</summary>
    public void DestroyView() => _view?.Destroy();
}
