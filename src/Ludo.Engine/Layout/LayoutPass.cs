using Ludo.Engine.Views;

namespace Ludo.Engine.Layout;

/// <summary>
/// Measures and places what changed since the last pass: a container arranges its children when it
/// (or a child's size, text or activity) was marked dirty or when its own size changed; clean
/// subtrees are not entered. The host runs it once a frame after the updates, before drawing.
/// </summary>
public sealed class LayoutPass
{
    public ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Containers arranged so far, for tests and frame reports.</summary>
    public long Arranged { get; private set; }

    public void Run(View root)
    {
        // Placing children can change their sizes and so dirty them again; a few rounds settle it.
        for (var round = 0; round < 4 && (root.SubtreeLayoutDirty || root.Size != root.LastLayoutSize); round++) Visit(root, true);
    }

    private void Visit(View view, bool mayHaveResized)
    {
        if (!view.SubtreeLayoutDirty && !mayHaveResized) return;
        var size = view.Size;
        var resized = size != view.LastLayoutSize;
        view.LastLayoutSize = size;
        if (view.Container is { } container && (view.LayoutDirty || resized))
        {
            container.Arrange(view, Measurer);
            Arranged++;
        }
        view.LayoutDirty = false;
        view.SubtreeLayoutDirty = false;
        foreach (var child in view.Children)
        {
            // Inactive subtrees keep their marks and are laid out when shown.
            if (!child.Active || child.IsDestroyed) continue;
            Visit(child, resized);
        }
    }
}
