namespace Ludo.Engine.Input;

/// <summary>
/// Marks a pop-up for the keyboard: implemented by an element on the pop-up's view. While that view
/// is active and the front-most scope, Tab and the arrows stay inside it, focus moves into it when it
/// opens and back to where it was when it closes, and Escape calls <see cref="Close"/>.
/// </summary>
/// <example>
/// <code>
/// sealed class ConfirmPopUp : Element, IFocusScope
/// {
///     public void Close() => View.SetActive(false);
/// }
/// </code>
/// </example>
public interface IFocusScope
{
    /// <summary>Escape pressed while this scope is in front: hide or dismiss the pop-up.</summary>
    void Close();
}
