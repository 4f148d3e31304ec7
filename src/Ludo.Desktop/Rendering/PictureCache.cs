using System.Runtime.CompilerServices;
using Ludo.Engine.Views;
using Raylib_cs;

namespace Ludo.Desktop.Rendering;

/// <summary>Turns picture handles into textures once and keeps them while the handle lives.</summary>
internal sealed class PictureCache : IDisposable
{
    private readonly ConditionalWeakTable<Picture, TextureHolder> _encoded = new();
    private readonly Dictionary<string, Texture2D?> _named = new();
    private readonly List<Texture2D> _all = new();

    /// <summary>Producers of named pictures ("dice/5", "avatar/2"), as PNG bytes.</summary>
    public Func<string, byte[]?>? NamedPictureSource { get; set; }

    public Texture2D? Resolve(Picture picture)
    {
        if (picture.Encoded is { } bytes)
            return _encoded.GetValue(picture, _ => new TextureHolder(Upload(bytes))).Texture;
        if (picture.Key is not { } key) return null;
        if (!_named.TryGetValue(key, out var texture))
        {
            texture = NamedPictureSource?.Invoke(key) is { } png ? Upload(png) : null;
            _named[key] = texture;
        }
        return texture;
    }

    private Texture2D? Upload(byte[] bytes)
    {
        var extension = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
        var image = Raylib.LoadImageFromMemory(extension, bytes);
        // An unreadable picture gives an invalid image: show nothing rather than fail.
        if (image.Width == 0 || image.Height == 0) return null;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _all.Add(texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _all) Raylib.UnloadTexture(texture);
        _all.Clear();
        _named.Clear();
    }

    private sealed class TextureHolder(Texture2D? texture)
    {
        public Texture2D? Texture { get; } = texture;
    }
}
