/*
 * Models a rectangle by its float edges, so boxes can be merged, grown and tested for overlap
 * before ToPixels turns one into whole pixels. Each operation checks for emptiness first, so an
 * empty box neither widens a union nor overlaps anything.
 */
using System.Numerics;

namespace Ludo.Desktop.Rendering;

/// <summary>An axis-aligned box in screen pixels; <see cref="Empty"/> holds nothing.</summary>
internal readonly record struct ScreenBox(float Left, float Top, float Right, float Bottom)
{
    /// <summary>
    /// The inverted infinities make IsEmpty true, so Union returns the other box and this can seed
    /// an accumulation.
    /// </summary>
    public static readonly ScreenBox Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public static ScreenBox Of(Vector2 topLeft, Vector2 size) => new(topLeft.X, topLeft.Y, topLeft.X + size.X, topLeft.Y + size.Y);

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    public float Area => IsEmpty ? 0 : (Right - Left) * (Bottom - Top);

    public ScreenBox Union(ScreenBox other) =>
        other.IsEmpty ? this : IsEmpty ? other
        : new(MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));

    /// <summary>
    /// The comparisons are strict: boxes that only share an edge do not intersect.
    /// </summary>
    public bool Intersects(ScreenBox other) =>
        !IsEmpty && !other.IsEmpty && Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

    public ScreenBox Inflate(float by) => IsEmpty ? this : new(Left - by, Top - by, Right + by, Bottom + by);

    /// <summary>Whole pixels covering the box, cut to the screen: x, y, width, height.</summary>
    public (int X, int Y, int Width, int Height) ToPixels(int screenWidth, int screenHeight)
    {
        if (IsEmpty) return (0, 0, 0, 0);
        // Left and top round down, right and bottom round up, so partly covered pixels count: 10.2
        // to 12.1 becomes x 10, width 3.
        var left = Math.Clamp((int)MathF.Floor(Left), 0, screenWidth);
        var top = Math.Clamp((int)MathF.Floor(Top), 0, screenHeight);
        var right = Math.Clamp((int)MathF.Ceiling(Right), 0, screenWidth);
        var bottom = Math.Clamp((int)MathF.Ceiling(Bottom), 0, screenHeight);
        return (left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
