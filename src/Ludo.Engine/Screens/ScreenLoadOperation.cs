namespace Ludo.Engine.Screens;

/// <summary>
/// A screen load in the background. It waits at 0.9 progress until <see cref="AllowActivation"/>
/// is set, and the switch then happens at the start of the next frame.
/// </summary>
public sealed class ScreenLoadOperation
{
    internal ScreenLoadOperation(string screenName, bool allowActivation)
    {
        ScreenName = screenName;
        AllowActivation = allowActivation;
    }

    public string ScreenName { get; }
    public bool AllowActivation { get; set; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    public event Action? Completed;

    internal void Finish()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke();
    }
}
