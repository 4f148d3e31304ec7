using Ludo.Client.Account;
using Ludo.Desktop.Pictures;
using Ludo.Engine.Views;
using SkiaSharp;

namespace Ludo.Desktop.Platform;

/// <summary>JPEG bytes of a picture: a named one drawn by <see cref="GamePictures"/>, or encoded bytes decoded first.</summary>
public sealed class SkiaPictureEncoder(GamePictures pictures) : IPictureEncoder
{
    public byte[]? EncodeJpeg(Picture picture, int quality)
    {
        var source = picture.Key is { } key ? pictures.Get(key) : picture.Encoded;
        if (source is null) return null;
        using var bitmap = SKBitmap.Decode(source);
        if (bitmap is null) return null;
        // JPEG has no transparency: the drawn avatars' clear corners become white, not black.
        using var flat = new SKBitmap(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using (var canvas = new SKCanvas(flat))
        {
            canvas.Clear(SKColors.White);
            using var decoded = SKImage.FromBitmap(bitmap);
            canvas.DrawImage(decoded, 0, 0, SKSamplingOptions.Default);
        }
        using var image = SKImage.FromBitmap(flat);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data?.ToArray();
    }
}
