namespace Ludo.Engine.Components;

/// <summary>
/// A pop-up that holds the keyboard while it is open: focus stays among its controls, and the
/// "back" key (Escape) calls <see cref="Close"/>. Found on a view with <c>GetElement&lt;IFocusScope&gt;()</c>.
/// </summary>
public interface IFocusScope
{
    void Close();
}
