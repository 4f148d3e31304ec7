using Ludo.Engine.Views;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Finds the part of the screen that differs from the last drawn frame: the old and new boxes of
/// every view that changed, appeared, moved in drawing order or went away. Walks the tree as
/// <see cref="ViewRenderer"/> draws it; call it once for every frame that is drawn.
/// </summary>
internal sealed class DamageTracker(Func<View, ScreenBox> drawnBox)
{
    private Dictionary<View, Entry> _previous = new(ReferenceEqualityComparer.Instance);
    private Dictionary<View, Entry> _current = new(ReferenceEqualityComparer.Instance);

    private readonly record struct Entry(ulong Look, ScreenBox Box);

    /// <summary>The box to redraw; empty when the frame would be the same picture.</summary>
    public ScreenBox Measure(View root, int caretPhase)
    {
        var damage = ScreenBox.Empty;
        Walk(root, 1f, 0, caretPhase, ref damage);
        foreach (var (view, gone) in _previous)
            if (!_current.ContainsKey(view)) damage = damage.Union(gone.Box);
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        return damage;
    }

    /// <summary>The box a view drew into, as last measured.</summary>
    public bool TryGetBox(View view, out ScreenBox box)
    {
        var found = _previous.TryGetValue(view, out var entry);
        box = entry.Box;
        return found;
    }

    /// <summary>Forgets the last frame, e.g. after the whole screen was drawn without measuring.</summary>
    public void Reset() => _previous.Clear();

    private void Walk(View view, float parentOpacity, int siblingIndex, int caretPhase, ref ScreenBox damage)
    {
        if (!view.Active || view.IsDestroyed) return;
        var opacity = parentOpacity * view.Opacity;
        if (opacity <= 0.001f) return;

        var (topLeft, size) = view.WorldRect;
        var look = new RenderSignature.Fold();
        look.Add(siblingIndex);
        look.Add(opacity);
        look.Add(topLeft);
        look.Add(size);
        look.Add(view.WorldScale);
        RenderSignature.AddContent(view, caretPhase, ref look);
        if (view.CacheAsBitmap) look.Add(view.CacheVersion);

        var box = view.CacheAsBitmap ? ScreenBox.Of(topLeft, size).Inflate(1) : drawnBox(view);
        if (!_previous.TryGetValue(view, out var before)) damage = damage.Union(box);
        else if (before.Look != look.Value) damage = damage.Union(before.Box).Union(box);
        _current[view] = new Entry(look.Value, box);

        if (view.CacheAsBitmap) return;
        var children = view.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], opacity, i, caretPhase, ref damage);
    }
}
