using Ludo.Desktop.Rendering;
using Raylib_cs;
using SkiaSharp;

namespace Ludo.Desktop.Tests.Rendering;

/// <summary>A picture drawn in a round frame: any shape comes out as the circle in its middle square.</summary>
public sealed class RoundPictureTests
{
    [Theory]
    [InlineData(120, 80)]
    [InlineData(64, 64)]
    [InlineData(50, 90)]
    public void A_picture_is_cut_to_the_circle_of_its_middle_square(int width, int height)
    {
        var image = Raylib.LoadImageFromMemory(".png", OpaquePng(width, height));
        try
        {
            PictureCache.CutToCircle(ref image);

            var side = Math.Min(width, height);
            Assert.Equal((side, side), (image.Width, image.Height));
            int Alpha(int x, int y) => Raylib.GetImageColor(image, x, y).A;
            // The corners are clear, the middle and the middle of each edge are not.
            Assert.All(new[] { Alpha(0, 0), Alpha(side - 1, 0), Alpha(0, side - 1), Alpha(side - 1, side - 1) }, a => Assert.Equal(0, a));
            Assert.All(new[] { Alpha(side / 2, side / 2), Alpha(side / 2, 2), Alpha(2, side / 2) }, a => Assert.Equal(255, a));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] OpaquePng(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Red);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
