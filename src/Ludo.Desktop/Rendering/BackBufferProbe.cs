using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Finds out whether the window's back buffer still holds the last frame after a swap (a software
/// renderer that copies it to the window does; a GPU swap chain usually hands back an older buffer).
/// For its first frames it stamps one corner pixel with a colour that alternates, and reads it back
/// before the next frame is drawn.
/// </summary>
internal sealed partial class BackBufferProbe
{
    private const int ProbeFrames = 4;
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;

    private static readonly Color[] Marks = [new(3, 1, 4, 255), new(1, 5, 9, 255)];

    private int _stamped;

    /// <summary>Null while probing; then whether partial frames may be drawn straight into the back buffer.</summary>
    public bool? Keeps { get; private set; }

    /// <summary>Before a frame is drawn: checks the mark the last frame left.</summary>
    public void BeforeDraw()
    {
        if (Keeps is not null || _stamped == 0) return;
        var expected = Marks[(_stamped - 1) % 2];
        if (ReadCornerPixel() != (expected.R, expected.G, expected.B)) Keeps = false;
        else if (_stamped >= ProbeFrames) Keeps = true;
    }

    /// <summary>After a frame was drawn, before the swap: leaves this frame's mark.</summary>
    public void AfterDraw()
    {
        if (Keeps is not null) return;
        Raylib.DrawRectangle(0, Raylib.GetScreenHeight() - 1, 1, 1, Marks[_stamped % 2]);
        _stamped++;
    }

    private static unsafe (byte R, byte G, byte B) ReadCornerPixel()
    {
        Rlgl.DrawRenderBatchActive();
        var pixel = stackalloc byte[4];
        // The window's bottom-left pixel: (0, 0) in GL's coordinates.
        ReadPixels(0, 0, 1, 1, GlRgba, GlUnsignedByte, pixel);
        return (pixel[0], pixel[1], pixel[2]);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);
}
