using System.Numerics;
using Raylib_cs;

namespace Ludo.Desktop.Text;

/// <summary>
/// The one way labels reach the screen: text is rasterised by <see cref="TextRasterizer"/>
/// and kept as a raylib texture per (text, size, bold, max width, alignment), least recently
/// used ones unloaded first. Raylib's own text drawing is never used, as it cannot shape
/// Devanagari.
/// </summary>
/// <remarks>
/// Textures live on the GPU: use this only on the render thread, after
/// <c>Raylib.InitWindow</c> and before <c>Raylib.CloseWindow</c> (dispose it first).
/// A texture may be unloaded by a later call once more than <see cref="Capacity"/> other labels
/// were asked for, so ask again each frame rather than keeping it. Each distinct pixel size
/// is a new texture: animate a label's size by scaling its texture, not by asking per size.
/// </remarks>
public sealed class TextTextureCache : IDisposable
{
    public const int DefaultCapacity = 256;

    private readonly TextRasterizer _rasterizer;
    private readonly LruCache<(string Text, float PixelSize, bool Bold, float MaxWidth, TextAlign Align), TextLabel> _labels;
    private bool _disposed;

    /// <param name="rasterizer">Not owned: the caller disposes it after this cache.</param>
    public TextTextureCache(TextRasterizer rasterizer, int capacity = DefaultCapacity)
    {
        ArgumentNullException.ThrowIfNull(rasterizer);
        _rasterizer = rasterizer;
        _labels = new(capacity, Unload);
    }

    public int Capacity => _labels.Capacity;

    public int Count => _labels.Count;

    /// <exception cref="InvalidOperationException">There is no window (and so no GL context) yet.</exception>
    public Texture2D Get(string text, float pixelSize, bool bold, float maxWidth = TextRasterizer.NoWrap, TextAlign align = TextAlign.Left) =>
        GetLabel(text, pixelSize, bold, maxWidth, align).Texture;

    /// <inheritdoc cref="Get"/>
    public TextLabel GetLabel(string text, float pixelSize, bool bold, float maxWidth = TextRasterizer.NoWrap, TextAlign align = TextAlign.Left)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(text);
        var limit = maxWidth > 0 && float.IsFinite(maxWidth) ? maxWidth : TextRasterizer.NoWrap;
        return _labels.GetOrAdd((text, pixelSize, bold, limit, align), key => Create(key.Text, key.PixelSize, key.Bold, key.MaxWidth, key.Align));
    }

    /// <summary>Draws a label tinted <paramref name="tint"/> with its layout box's top-left at <paramref name="topLeft"/>.</summary>
    public void Draw(string text, Vector2 topLeft, float pixelSize, Color tint, bool bold = false, float maxWidth = TextRasterizer.NoWrap, TextAlign align = TextAlign.Left)
    {
        var label = GetLabel(text, pixelSize, bold, maxWidth, align);
        Raylib.DrawTextureV(label.Texture, label.TexturePositionFor(topLeft), tint);
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _labels.Clear();
        }
    }

    private TextLabel Create(string text, float pixelSize, bool bold, float maxWidth, TextAlign align)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Label textures can be made only after Raylib.InitWindow.");
        }

        var raster = _rasterizer.RasterizeWrapped(text, pixelSize, bold, maxWidth, align);
        var texture = Upload(raster);
        return new TextLabel(texture, raster.Padding, raster.Size, raster.Baseline);
    }

    private static void Unload(TextLabel label)
    {
        // Once the window is closed its GL context took the textures with it.
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        // Draws are batched until the frame ends; a label evicted after being drawn this frame
        // must reach the screen before its texture id is freed and handed to a new label.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(label.Texture);
    }

    private static unsafe Texture2D Upload(RasterizedText raster)
    {
        Texture2D texture;
        fixed (byte* pixels = raster.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = raster.Width,
                Height = raster.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image); // copies to the GPU; the array may move after
        }

        if (!Raylib.IsTextureValid(texture))
        {
            throw new InvalidOperationException($"Raylib could not upload a {raster.Width}×{raster.Height} label texture.");
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
