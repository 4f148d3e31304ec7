/*
 * Measures the ink in a rasterised label by scanning AlphaAt pixel by pixel, giving total
 * coverage, the inked column range, or whether the outermost pixels are empty.
 */
using Ludo.Desktop.Text;

namespace Ludo.Desktop.Tests.Text;

/// <summary>Reading coverage back out of a rasterised label.</summary>
internal static class Ink
{
    public static long Total(RasterizedText text)
    {
        // A long, because a sum of up to 255 per pixel could outgrow an int on a very large image.
        long sum = 0;
        for (var y = 0; y < text.Height; y++)
        {
            for (var x = 0; x < text.Width; x++)
            {
                sum += text.AlphaAt(x, y);
            }
        }

        return sum;
    }

    /// <summary>Leftmost and rightmost inked columns within rows [top, bottom), or null when blank.</summary>
    public static (int Left, int Right)? Columns(RasterizedText text, int top, int bottom)
    {
        int? left = null;
        var right = -1;
        // Rows outside the image are clipped, so a caller may pass a range that runs past either
        // end.
        for (var y = Math.Max(0, top); y < Math.Min(text.Height, bottom); y++)
        {
            for (var x = 0; x < text.Width; x++)
            {
                if (text.AlphaAt(x, y) > 0)
                {
                    // The first inked pixel sets the left edge and later ones can only lower it.
                    // Ink at columns 7, 3 and 9 gives (3, 9), both inclusive.
                    left = Math.Min(left ?? x, x);
                    right = Math.Max(right, x);
                }
            }
        }

        return left is null ? null : (left.Value, right);
    }

    public static bool BorderIsBlank(RasterizedText text)
    {
        // Top and bottom rows first, then the left and right columns; corners are simply read
        // twice.
        for (var x = 0; x < text.Width; x++)
        {
            if (text.AlphaAt(x, 0) > 0 || text.AlphaAt(x, text.Height - 1) > 0)
            {
                return false;
            }
        }

        for (var y = 0; y < text.Height; y++)
        {
            if (text.AlphaAt(0, y) > 0 || text.AlphaAt(text.Width - 1, y) > 0)
            {
                return false;
            }
        }

        return true;
    }
}
