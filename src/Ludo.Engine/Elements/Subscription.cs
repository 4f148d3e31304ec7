namespace Ludo.Engine.Elements;

/// <summary>Undoes a subscription once, however often it is disposed.</summary>
public sealed class Subscription(Action release) : IDisposable
{
    private Action? _release = release;

    public bool IsReleased => _release is null;

    public void Dispose() => Interlocked.Exchange(ref _release, null)?.Invoke();
}
