/*
 * Builds a hidden layer once in the constructor; Show and Hide then only switch its root view's
 * activity, so the same views and status text are reused from one wait to the next.
 */
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

/// <summary>A dim layer over the screen with a turning ring and a line of text; clicks beneath are held back.</summary>
public sealed class LoaderOverlay : Composite
{
    public LoaderOverlay(Theme theme, string name, string text = "") : base(theme, name)
    {
        Root.StretchToParent = true;
        Root.Container = new FrameContainer();
        Root.AddChild(Styles.Dimmer(theme));
        var box = Root.AddChild(Styles.Panel(theme, "Box"));
        box.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Large, CrossAlign = Align.Center, Padding = new Thickness(theme.Spacing.Huge, theme.Spacing.Large) };
        box.AddChild(Styles.Spinner(theme, "Loader"));
        Status = box.AddChild(Styles.Text(theme, "Text", text));
        Root.SetActive(false);
    }

    public View Status { get; }

    public void Show(string? text = null)
    {
        // Null keeps the text from the previous call, while an empty string clears it.
        if (text is not null) Status.Text!.Value = text;
        Root.SetActive(true);
        // Moved on every call, so siblings added since the last one do not end up after it.
        Root.SetAsLastSibling();
    }

    public void Hide() => Root.SetActive(false);
}
