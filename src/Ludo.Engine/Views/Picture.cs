namespace Ludo.Engine.Views;

/// <summary>
/// A handle to a picture that the renderer resolves: either a named picture the desktop layer
/// knows how to produce (dice faces, avatars, icons) or encoded image bytes such as a download.
/// </summary>
public sealed class Picture
{
    private Picture(string? key, byte[]? encoded, int width, int height)
    {
        Key = key;
        Encoded = encoded;
        Width = width;
        Height = height;
    }

    /// <summary>Name of a picture provided by the renderer, e.g. "dice/5" or "avatar/3".</summary>
    public string? Key { get; }

    /// <summary>PNG or JPEG bytes.</summary>
    public byte[]? Encoded { get; }

    public int Width { get; }
    public int Height { get; }

    public static Picture Named(string key) => new(key, null, 0, 0);

    public static Picture FromEncoded(byte[] bytes, int width = 0, int height = 0) => new(null, bytes, width, height);

    public override string ToString() => Key ?? $"encoded({Encoded?.Length ?? 0} bytes)";
}
