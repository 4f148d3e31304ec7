using Raylib_cs;

namespace Ludo.Desktop.App;

/// <summary>Notices what the window went through that may have spoiled its picture: a resize, focus moving, being minimised or restored.</summary>
internal sealed class WindowWatch
{
    private bool _focused = true;
    private bool _minimized;

    /// <summary>Answers true once for each such change; call once a frame.</summary>
    public bool Changed()
    {
        var focused = Raylib.IsWindowFocused();
        var minimized = Raylib.IsWindowMinimized();
        var changed = Raylib.IsWindowResized() || focused != _focused || minimized != _minimized;
        _focused = focused;
        _minimized = minimized;
        return changed;
    }
}
