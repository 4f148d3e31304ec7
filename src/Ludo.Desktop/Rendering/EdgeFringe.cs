using System.Numerics;
using Raylib_cs;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Soft shape edges without multisampling: a one-pixel band along an outline whose colour fades
/// from the shape's to transparent, so circles and rounded corners are not stair-stepped.
/// </summary>
internal static class EdgeFringe
{
    /// <summary>Width of the band in pixels.</summary>
    private const float Width = 1f;

    /// <summary>Segments for a full circle of this radius: at most a quarter pixel off the true curve.</summary>
    public static int CircleSegments(float radius) =>
        Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(MathF.Max(-1, 1 - 0.25f / MathF.Max(radius, 0.5f)))), 24, 256);

    /// <summary>Fills a circle as a fan and fringes its edge.</summary>
    public static void Circle(Vector2 centre, float radius, Color fill)
    {
        if (radius <= 0 || fill.A == 0) return;
        var segments = CircleSegments(radius);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        for (var i = 0; i < segments; i++)
            Triangle(centre, OnCircle(centre, radius, i, segments), OnCircle(centre, radius, i + 1, segments));
        Rlgl.End();
        Arc(centre, radius, 0, 360, outward: true, fill);
    }

    /// <summary>Fills a ring (or part of one) and fringes its inner and outer edges.</summary>
    public static void Ring(Vector2 centre, float inner, float outer, float startDegrees, float endDegrees, Color fill)
    {
        if (outer <= 0 || fill.A == 0 || endDegrees <= startDegrees) return;
        var segments = Math.Max(1, (int)MathF.Ceiling(CircleSegments(outer) * (endDegrees - startDegrees) / 360));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        for (var i = 0; i < segments; i++)
        {
            var a0 = Angle(startDegrees, endDegrees, i, segments);
            var a1 = Angle(startDegrees, endDegrees, i + 1, segments);
            var o0 = centre + Direction(a0) * outer;
            var o1 = centre + Direction(a1) * outer;
            var i0 = centre + Direction(a0) * inner;
            var i1 = centre + Direction(a1) * inner;
            Triangle(i0, o0, o1);
            Triangle(i0, o1, i1);
        }
        Rlgl.End();
        Arc(centre, outer, startDegrees, endDegrees, outward: true, fill);
        if (inner > Width) Arc(centre, inner, startDegrees, endDegrees, outward: false, fill);
    }

    /// <summary>Fringes the outside of a rounded rectangle as raylib draws it (the same corner points).</summary>
    public static void RoundedRectangle(Rectangle rect, float cornerRadius, int cornerSegments, Color colour)
    {
        if (colour.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var r = MathF.Min(cornerRadius, MathF.Min(rect.Width, rect.Height) / 2);
        Span<Vector2> centres =
        [
            new(rect.X + rect.Width - r, rect.Y + r),
            new(rect.X + rect.Width - r, rect.Y + rect.Height - r),
            new(rect.X + r, rect.Y + rect.Height - r),
            new(rect.X + r, rect.Y + r),
        ];
        // Corner arcs clockwise on screen from the top-right: -90..0, 0..90, 90..180, 180..270.
        Rlgl.Begin(DrawMode.Triangles);
        Vector2? previous = null;
        Vector2 previousNormal = default;
        Vector2 first = default, firstNormal = default;
        for (var corner = 0; corner < 4; corner++)
            for (var i = 0; i <= cornerSegments; i++)
            {
                var degrees = -90 + corner * 90 + 90f * i / cornerSegments;
                var normal = Direction(degrees);
                var point = centres[corner] + normal * r;
                if (previous is { } p) Band(p, previousNormal, point, normal, colour);
                else (first, firstNormal) = (point, normal);
                (previous, previousNormal) = (point, normal);
            }
        Band(previous!.Value, previousNormal, first, firstNormal, colour);
        Rlgl.End();
    }

    private static void Arc(Vector2 centre, float radius, float startDegrees, float endDegrees, bool outward, Color colour)
    {
        var segments = Math.Max(1, (int)MathF.Ceiling(CircleSegments(radius) * (endDegrees - startDegrees) / 360));
        var sign = outward ? 1f : -1f;
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < segments; i++)
        {
            var n0 = Direction(Angle(startDegrees, endDegrees, i, segments));
            var n1 = Direction(Angle(startDegrees, endDegrees, i + 1, segments));
            Band(centre + n0 * radius, n0 * sign, centre + n1 * radius, n1 * sign, colour);
        }
        Rlgl.End();
    }

    /// <summary>A quad from edge a-b (full colour) to the same edge pushed out along the normals (transparent).</summary>
    private static void Band(Vector2 a, Vector2 normalA, Vector2 b, Vector2 normalB, Color colour)
    {
        var outerA = a + normalA * Width;
        var outerB = b + normalB * Width;
        ColouredTriangle(a, colour, b, colour, outerB, colour with { A = 0 });
        ColouredTriangle(a, colour, outerB, colour with { A = 0 }, outerA, colour with { A = 0 });
    }

    private static Vector2 OnCircle(Vector2 centre, float radius, int i, int segments) =>
        centre + Direction(360f * i / segments) * radius;

    private static float Angle(float start, float end, int i, int segments) => start + (end - start) * i / segments;

    private static Vector2 Direction(float degrees)
    {
        var radians = degrees * MathF.PI / 180;
        return new Vector2(MathF.Cos(radians), MathF.Sin(radians));
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        if (Cross(a, b, c) > 0) (b, c) = (c, b);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    // raylib culls triangles wound the wrong way, so each goes in the order it keeps.
    private static void ColouredTriangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        if (Cross(a, b, c) > 0) ((b, cb), (c, cc)) = ((c, cc), (b, cb));
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
