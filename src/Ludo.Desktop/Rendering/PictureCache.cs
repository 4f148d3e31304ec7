using System.Runtime.CompilerServices;
using Ludo.Engine.Views;
using Raylib_cs;

namespace Ludo.Desktop.Rendering;

/// <summary>Turns picture handles into textures once and keeps them while the handle lives.</summary>
internal sealed class PictureCache : IDisposable
{
    private readonly ConditionalWeakTable<Picture, TextureHolder> _encoded = new();
    private readonly Dictionary<string, Texture2D?> _named = new();
    private readonly ConditionalWeakTable<Picture, TextureHolder> _encodedRound = new();
    private readonly Dictionary<string, Texture2D?> _namedRound = new();
    private readonly List<Texture2D> _all = new();

    /// <summary>Producers of named pictures ("dice/5", "avatar/2"), as PNG bytes.</summary>
    public Func<string, byte[]?>? NamedPictureSource { get; set; }

    /// <summary>The picture's texture; <paramref name="circular"/> answers a square copy cut to its circle.</summary>
    public Texture2D? Resolve(Picture picture, bool circular = false)
    {
        if (picture.Encoded is { } bytes)
            return (circular ? _encodedRound : _encoded).GetValue(picture, _ => new TextureHolder(Upload(bytes, circular))).Texture;
        if (picture.Key is not { } key) return null;
        var named = circular ? _namedRound : _named;
        if (!named.TryGetValue(key, out var texture))
        {
            texture = NamedPictureSource?.Invoke(key) is { } png ? Upload(png, circular) : null;
            named[key] = texture;
        }
        return texture;
    }

    private Texture2D? Upload(byte[] bytes, bool circular)
    {
        var extension = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
        var image = Raylib.LoadImageFromMemory(extension, bytes);
        // An unreadable picture gives an invalid image: show nothing rather than fail.
        if (image.Width == 0 || image.Height == 0) return null;
        if (circular) CutToCircle(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _all.Add(texture);
        return texture;
    }

    /// <summary>Keeps the middle square of the picture and clears everything outside its circle.</summary>
    internal static void CutToCircle(ref Image image)
    {
        var side = Math.Min(image.Width, image.Height);
        Raylib.ImageCrop(ref image, new Rectangle((image.Width - side) / 2, (image.Height - side) / 2, side, side));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var mask = Raylib.GenImageColor(side, side, Color.Black);
        Raylib.ImageDrawCircle(ref mask, side / 2, side / 2, side / 2, Color.White);
        Raylib.ImageAlphaMask(ref image, mask);
        Raylib.UnloadImage(mask);
    }

    public void Dispose()
    {
        foreach (var texture in _all) Raylib.UnloadTexture(texture);
        _all.Clear();
        _named.Clear();
        _namedRound.Clear();
    }

    private sealed class TextureHolder(Texture2D? texture)
    {
        public Texture2D? Texture { get; } = texture;
    }
}
