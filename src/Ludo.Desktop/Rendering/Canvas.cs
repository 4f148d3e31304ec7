using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// A picture of the window kept between frames, so a frame can redraw only what changed and copy
/// the rest. (The window's own back buffer cannot be trusted to keep its pixels after a swap.)
/// </summary>
internal sealed partial class Canvas : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    private RenderTexture2D _texture;
    private bool _loaded;

    public bool IsActive { get; private set; }

    /// <summary>Starts drawing into the kept picture; answers false when it is new (first frame, resize), so all of it must be drawn.</summary>
    public bool Begin(int width, int height)
    {
        var kept = _loaded && _texture.Texture.Width == width && _texture.Texture.Height == height;
        if (!kept)
        {
            if (_loaded) Raylib.UnloadRenderTexture(_texture);
            _texture = Raylib.LoadRenderTexture(width, height);
            _loaded = true;
        }
        Raylib.BeginTextureMode(_texture);
        IsActive = true;
        return kept;
    }

    /// <summary>Comes back to the kept picture after drawing into another texture.</summary>
    public void Resume()
    {
        if (IsActive) Raylib.BeginTextureMode(_texture);
    }

    /// <summary>Ends drawing into the kept picture and copies it to the window.</summary>
    public void Present()
    {
        Raylib.EndTextureMode();
        IsActive = false;
        var (width, height) = (_texture.Texture.Width, _texture.Texture.Height);
        // A copy of the framebuffer, not a textured quad: no blending, no sampling.
        Rlgl.BindFramebuffer(ReadFramebuffer, _texture.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    // Raylib-cs binds rlBlitFramebuffer without its arguments.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadRenderTexture(_texture);
        _loaded = false;
    }
}
