namespace Ludo.Engine.Platform;

/// <summary>What the game asks of the device beyond drawing and sound.</summary>
public interface IDeviceServices
{
    /// <summary>A short buzz; the desktop shows a visual cue instead.</summary>
    void Vibrate();

    /// <summary>Whether the network can be reached at all.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Raised with true when the app goes to the background (the window is minimized), false when it is back.</summary>
    event Action<bool>? BackgroundChanged;

    /// <summary>Keeps the screen awake while a match runs.</summary>
    bool KeepAwake { get; set; }

    /// <summary>Puts text on the clipboard (the desktop's share sheet).</summary>
    void Share(string text);

    /// <summary>Hands a link to the system (browser, mail).</summary>
    void OpenLink(string url);

    void Quit();
}

/// <summary>A device for headless runs: records what was asked; tests may raise the background change.</summary>
public sealed class HeadlessDevice : IDeviceServices
{
    public int Vibrations { get; private set; }
    public bool IsNetworkReachable { get; set; } = true;
    public bool KeepAwake { get; set; }
    public List<string> Shared { get; } = new();
    public List<string> OpenedLinks { get; } = new();
    public bool QuitRequested { get; private set; }

    public event Action<bool>? BackgroundChanged;

    public void Vibrate() => Vibrations++;
    public void Share(string text) => Shared.Add(text);
    public void OpenLink(string url) => OpenedLinks.Add(url);
    public void Quit() => QuitRequested = true;

    public void SetBackground(bool inBackground) => BackgroundChanged?.Invoke(inBackground);
}
