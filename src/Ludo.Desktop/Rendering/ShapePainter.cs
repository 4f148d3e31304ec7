/*
 * Turns a shape into raylib draw calls inside a box the caller has already placed on screen. Draw
 * works out the centre, radius and outline width, then branches on the shape's kind, handing
 * curved edges to EdgeFringe when softEdges is set. Stars and polygons are cut into fans around a
 * centre point, and their triangles go through Triangle to get the winding raylib needs. No state
 * is kept between calls, and the colours arrive with opacity already applied.
 */
using System.Numerics;
using Ludo.Engine.Views;
using Raylib_cs;

namespace Ludo.Desktop.Rendering;

/// <summary>Draws the vector shapes of the view tree with raylib primitives.</summary>
internal static class ShapePainter
{
    private const int CircleSegments = 36;
    private const int CornerSegments = 8;

    /// <param name="softEdges">Fringe curved edges (a window without multisampling).</param>
    public static void Draw(ShapeContent shape, Vector2 topLeft, Vector2 size, Vector2 pivotWorld, Vector2 worldScale, Color fill, Color outline, bool softEdges)
    {
        var rect = new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
        var centre = topLeft + size / 2;
        // Round shapes fit the shorter side: a 100 by 60 box gives radius 30.
        var radius = MathF.Min(size.X, size.Y) / 2;
        // The scale may differ per axis or be negative, so the smaller magnitude counts: width 2
        // at scale (3, -1.5) draws 3 pixels.
        var outlineWidth = shape.OutlineWidth * MathF.Min(MathF.Abs(worldScale.X), MathF.Abs(worldScale.Y));
        var hasOutline = outline.A > 0 && outlineWidth > 0;

        switch (shape.Kind)
        {
            case ShapeKind.Rectangle:
                if (fill.A > 0) Raylib.DrawRectangleRec(rect, fill);
                if (hasOutline) Raylib.DrawRectangleLinesEx(rect, outlineWidth, outline);
                break;

            case ShapeKind.RoundedRectangle:
            {
                var corner = shape.CornerRadius * MathF.Min(MathF.Abs(worldScale.X), MathF.Abs(worldScale.Y));
                // raylib takes roundness as a fraction of half the shorter side: a 10 pixel corner
                // on a 100 by 40 box gives 0.5. The lower bound of 1 prevents division by zero on
                // a flat box.
                var roundness = Math.Clamp(2 * corner / MathF.Max(1, MathF.Min(size.X, size.Y)), 0, 1);
                if (fill.A > 0) Raylib.DrawRectangleRounded(rect, roundness, CornerSegments, fill);
                if (hasOutline) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, CornerSegments, outlineWidth, outline);
                if (softEdges && roundness > 0)
                {
                    // raylib draws the outline outside the rectangle.
                    var cornerRadius = roundness * MathF.Min(size.X, size.Y) / 2;
                    // The fringe belongs on the outermost edge, so with an outline both the
                    // rectangle and the corner radius grow by the outline's width.
                    if (hasOutline)
                        EdgeFringe.RoundedRectangle(new Rectangle(rect.X - outlineWidth, rect.Y - outlineWidth, rect.Width + 2 * outlineWidth, rect.Height + 2 * outlineWidth), cornerRadius + outlineWidth, CornerSegments, outline);
                    else
                        EdgeFringe.RoundedRectangle(rect, cornerRadius, CornerSegments, fill);
                }
                break;
            }

            // The guarded case must come before the plain one, which matches every circle.
            case ShapeKind.Circle when softEdges:
                // With an outline, the fill runs half a pixel under it so no gap shows at the
                // seam: radius 30 with a 4 pixel outline fills to 26.5.
                EdgeFringe.Circle(centre, hasOutline ? MathF.Max(0, radius - outlineWidth) + 0.5f : radius, fill);
                if (hasOutline) EdgeFringe.Ring(centre, MathF.Max(0, radius - outlineWidth), radius, 0, 360, outline);
                break;

            case ShapeKind.Circle:
                if (fill.A > 0) Raylib.DrawCircleV(centre, radius, fill);
                if (hasOutline) Raylib.DrawRing(centre, MathF.Max(0, radius - outlineWidth), radius, 0, 360, CircleSegments, outline);
                break;

            case ShapeKind.Ring:
            {
                var inner = radius * Math.Clamp(shape.InnerRatio, 0, 1);
                var sweep = Math.Clamp(shape.Sweep, 0, 1) * 360;
                // raylib's zero angle points right, so -90 starts at the top. With StartAngle 0, a
                // Sweep of 0.25 covers -90 to 0, the upper right quarter.
                var start = -90 + shape.StartAngle;
                if (sweep <= 0) break;
                if (softEdges) EdgeFringe.Ring(centre, inner, radius, start, start + sweep, fill);
                else Raylib.DrawRing(centre, inner, radius, start, start + sweep, CircleSegments, fill);
                break;
            }

            case ShapeKind.Star:
                DrawStar(centre, radius, radius * Math.Clamp(shape.InnerRatio, 0.1f, 1), fill);
                break;

            case ShapeKind.Triangle:
                FillPolygon(new[] { new Vector2(centre.X, topLeft.Y), new Vector2(topLeft.X + size.X, topLeft.Y + size.Y), new Vector2(topLeft.X, topLeft.Y + size.Y) }, fill, outline, outlineWidth);
                break;

            // Fewer than three points match no case, so nothing is drawn. Points are offsets from
            // the pivot in local units, hence the scaling here instead of using topLeft and size.
            case ShapeKind.Polygon when shape.Points is { Count: >= 3 } points:
                FillPolygon(points.Select(p => pivotWorld + p * worldScale).ToArray(), fill, outline, outlineWidth);
                break;
        }
    }

    private static void DrawStar(Vector2 centre, float outer, float inner, Color fill)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees; even points are the tips, odd ones the
            // notches between them.
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        for (var i = 0; i < 10; i++) Triangle(centre, points[i], points[(i + 1) % 10], fill);
    }

    /// <summary>Fills a convex polygon as a fan around its centroid.</summary>
    private static void FillPolygon(Vector2[] points, Color fill, Color outline, float outlineWidth)
    {
        // The mean of the corners lies inside a convex polygon, so the fan covers it without
        // spilling over the edges.
        var centroid = points.Aggregate(Vector2.Zero, (a, p) => a + p) / points.Length;
        if (fill.A > 0)
            for (var i = 0; i < points.Length; i++) Triangle(centroid, points[i], points[(i + 1) % points.Length], fill);
        if (outline.A > 0 && outlineWidth > 0)
            for (var i = 0; i < points.Length; i++) Raylib.DrawLineEx(points[i], points[(i + 1) % points.Length], outlineWidth, outline);
    }

    /// <summary>raylib culls triangles wound the wrong way, so put every triangle in its order.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        // With y pointing down, a positive cross product means clockwise on screen, and raylib
        // wants counter-clockwise. For (0,0), (10,0), (0,10) it is 100, so b and c are swapped.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, colour);
    }
}
