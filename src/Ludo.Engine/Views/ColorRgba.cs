namespace Ludo.Engine.Views;

/// <summary>An 8-bit straight-alpha colour; the renderer maps it to its own colour type.</summary>
public readonly record struct ColorRgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly ColorRgba White = new(255, 255, 255);
    public static readonly ColorRgba Black = new(0, 0, 0);
    public static readonly ColorRgba Transparent = new(0, 0, 0, 0);

    public static ColorRgba FromHex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public ColorRgba WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Mixes towards <paramref name="other"/>; t = 0 keeps this colour.</summary>
    public ColorRgba Lerp(ColorRgba other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
        return new(Mix(R, other.R, t), Mix(G, other.G, t), Mix(B, other.B, t), Mix(A, other.A, t));
    }
}
