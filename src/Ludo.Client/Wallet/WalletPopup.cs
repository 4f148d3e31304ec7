using Ludo.Engine.Components;
using Ludo.Engine.Input;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Client.Wallet;

/// <summary>
/// The shell of a wallet pop-up: a modal box over the screen that closes whole, also when Escape closes the modal, and
/// opens whole again. The panel builds its content in <see cref="Body"/>.
/// </summary>
public abstract class WalletPopup : Composite, IFocusScope
{
    private readonly Modal _modal;

    protected WalletPopup(Theme theme, string name, float width) : base(theme, name)
    {
        Root.StretchToParent = true;
        _modal = new Modal(theme, "Popup");
        Root.AddChild(_modal.Root);
        _modal.Root.SetActive(true);
        // Escape closes the front-most scope, the modal: the panel closes with it.
        Subscribe<Action>(h => _modal.Closed += h, h => _modal.Closed -= h, Close);
        Body = _modal.Body;
        Body.Sizing.Width = SizeRule.Fixed(width);
        Body.Sizing.Margin = new Thickness(theme.Spacing.Large);
    }

    protected View Body { get; }

    public bool IsOpen => Root.Active;

    /// <summary>Shows the pop-up in front of the screen's other views.</summary>
    protected void Show()
    {
        _modal.Root.SetActive(true);
        Root.SetActive(true);
        Root.SetAsLastSibling();
    }

    public void Close() => Root.SetActive(false);
}
