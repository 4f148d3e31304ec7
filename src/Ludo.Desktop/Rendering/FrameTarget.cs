namespace Ludo.Desktop.Rendering;

/// <summary>
/// Where a frame is drawn, and how much of it: only the changed box, straight into the back buffer
/// when it keeps the last frame, or into a kept picture copied to the window when it does not; the
/// whole frame after a resize, for the safety net, or when the change covers most of the window.
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    /// <summary>A change bigger than this share of the window is drawn as a whole frame.</summary>
    private const float WholeFrameShare = 0.6f;

    private readonly BackBufferProbe _probe = new();
    private Canvas? _canvas;
    private bool _wholeNext = true;

    /// <summary>How frames are drawn, for the log.</summary>
    public string Mode => _probe.Keeps switch
    {
        null => "whole frames while finding out whether the back buffer is kept",
        true => "only what changed, into the back buffer",
        false => "only what changed, into a kept picture",
    };

    /// <summary>Starts a frame; answers the box to draw, or null for all of it.</summary>
    /// <param name="changed">What differs from the last frame drawn.</param>
    /// <param name="spoiled">The kept pixels cannot be trusted (a resize, the safety net's frame).</param>
    public ScreenBox? Begin(int width, int height, ScreenBox changed, bool spoiled)
    {
        var decided = _probe.Keeps is not null;
        _probe.BeforeDraw();
        // The probe's mark must go: the first frame after it is whole.
        if (!decided && _probe.Keeps is not null) _wholeNext = true;
        var kept = _probe.Keeps switch
        {
            true => true,
            false => (_canvas ??= new Canvas()).Begin(width, height),
            null => false,
        };
        var whole = spoiled || _wholeNext || !kept || changed.Area > WholeFrameShare * width * height;
        _wholeNext = false;
        return whole ? null : changed;
    }

    /// <summary>Comes back to the frame's target after drawing into another texture.</summary>
    public void Resume() => _canvas?.Resume();

    /// <summary>Ends the frame's drawing (before the window's own overlays and the swap).</summary>
    public void End()
    {
        if (_canvas is { IsActive: true }) _canvas.Present();
        else _probe.AfterDraw();
    }

    public void Dispose() => _canvas?.Dispose();
}
