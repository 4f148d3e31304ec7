using System.Numerics;
using Ludo.Engine.Views;

namespace Ludo.Engine.Input;

/// <summary>
/// Orders views as a person reads a screen: rows from top to bottom, each row left to right.
/// Two views share a row when their centres are closer vertically than half the smaller height.
/// Ties keep the tree's order, so the order is stable from frame to frame.
/// </summary>
public static class ReadingOrder
{
    public readonly record struct Box(Vector2 TopLeft, Vector2 Size)
    {
        public Vector2 Centre => TopLeft + Size / 2;

        public static Box Of(View view)
        {
            var (topLeft, size) = view.WorldRect;
            return new Box(topLeft, size);
        }

        public bool SharesRowWith(Box other) =>
            MathF.Abs(Centre.Y - other.Centre.Y) < MathF.Min(Size.Y, other.Size.Y) / 2;
    }

    /// <summary>The items sorted into reading order; <paramref name="boxOf"/> gives each one's box in world units.</summary>
    public static List<T> Sort<T>(IEnumerable<T> items, Func<T, Box> boxOf)
    {
        var byTop = items.Select(i => (Item: i, Box: boxOf(i))).OrderBy(e => e.Box.Centre.Y).ToList();
        var result = new List<T>(byTop.Count);
        var row = new List<(T Item, Box Box)>();
        foreach (var entry in byTop)
        {
            // A row is measured from its first member, so a long staircase of views does not merge into one row.
            if (row.Count > 0 && !row[0].Box.SharesRowWith(entry.Box)) Flush();
            row.Add(entry);
        }
        Flush();
        return result;

        void Flush()
        {
            result.AddRange(row.OrderBy(e => e.Box.Centre.X).Select(e => e.Item));
            row.Clear();
        }
    }

    public static List<View> Sort(IEnumerable<View> views) => Sort(views, Box.Of);
}
