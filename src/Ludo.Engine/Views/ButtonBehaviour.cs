namespace Ludo.Engine.Views;

/// <summary>Makes a view clickable. Hover and press states are kept for the renderer's feedback.</summary>
public sealed class ButtonBehaviour
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Adds a listener and answers the subscription that removes it again.</summary>
    public IDisposable Listen(Action listener)
    {
        AddListener(listener);
        return new Elements.Subscription(() => RemoveListener(listener));
    }

    /// <summary>Raises the click when the button is interactable; answers whether it did.</summary>
    public bool Click()
    {
        if (!Interactable) return false;
        foreach (var listener in _listeners.ToArray()) listener();
        return true;
    }
}
