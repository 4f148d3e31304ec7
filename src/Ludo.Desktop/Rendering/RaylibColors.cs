/*
 * Converts engine colours to raylib's with opacity scaled into alpha, and tints one colour by
 * another.
 */
using Ludo.Engine.Views;
using Raylib_cs;

namespace Ludo.Desktop.Rendering;

internal static class RaylibColors
{
    public static Color ToRaylib(this ColorRgba c, float opacity = 1f) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * opacity), 0, 255));

    /// <summary>
    /// Integer division truncates: 200 times 128 gives 100, while 255 leaves the other factor
    /// unchanged.
    /// </summary>
    public static ColorRgba Multiply(this ColorRgba a, ColorRgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
