using Ludo.Engine.Input;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

/// <summary>
/// A pop-up over everything else: a dim backdrop that swallows clicks beneath, and a centred box whose
/// <see cref="Body"/> lines its children up vertically. Closing hides it (and raises <see cref="Closed"/>);
/// with <c>closeOnBackdrop</c> a click beside the box closes it too.
/// </summary>
public sealed class Modal : Composite, IFocusScope
{
    public Modal(Theme theme, string name, bool closeOnBackdrop = false) : base(theme, name)
    {
        Root.StretchToParent = true;
        Root.Container = new FrameContainer();
        Backdrop = Root.AddChild(Styles.Dimmer(theme));
        if (closeOnBackdrop)
        {
            Backdrop.Button = new ButtonBehaviour();
            // A click target for the pointer only: Tab must not ring the whole screen.
            Backdrop.Focusable = false;
            Subscribe(Backdrop.Button, Close);
        }
        Body = Root.AddChild(Styles.Panel(theme, "Box"));
        Body.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Medium, CrossAlign = Align.Center, Padding = new Thickness(theme.Spacing.Huge, theme.Spacing.Large) };
        // A box that catches its own clicks, so only the backdrop beside it closes the pop-up.
        Body.BlocksPointer = true;
        Root.SetActive(false);
    }

    public View Backdrop { get; }

    /// <summary>The box; add the pop-up's content here.</summary>
    public View Body { get; }

    public bool IsOpen => Root.Active;

    public event Action? Closed;

    public void Open()
    {
        Root.SetActive(true);
        Root.SetAsLastSibling();
    }

    public void Close()
    {
        if (!Root.Active) return;
        Root.SetActive(false);
        Closed?.Invoke();
    }
}
