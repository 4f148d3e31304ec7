/*
 * Sizes the tracks of a grid and puts each laid-out child in the box its cell and span cover.
 * Measure and Arrange take the same path: Place assigns cells, Tracks turns the column rules into
 * widths, then Tracks runs again for rows, because a child's height can depend on the width its
 * columns give it. Measure sizes fill tracks by content, while Arrange shares the view's remaining
 * inner room among them, so the view's Size must be set first. Cells and track lengths are worked
 * out afresh on each call.
 */
using System.Numerics;
using Ludo.Engine.Views;

namespace Ludo.Engine.Layout;

/// <summary>
/// Columns and rows of fixed, content-sized or fill tracks; a child takes the cell (and span) its
/// sizing names, or the next free cell in reading order. Rows past the defined ones are content-sized.
/// </summary>
public sealed class GridContainer : Container
{
    public List<SizeRule> Columns { get; set; } = [SizeRule.Fill()];
    /// <summary>
    /// May stay empty: RowRules adds an Auto row for each row the cells reach beyond this list.
    /// </summary>
    public List<SizeRule> Rows { get; set; } = [];
    public float ColumnSpacing { get; set; }
    public float RowSpacing { get; set; }
    /// <summary>
    /// Used when the child's sizing names no alignment of its own. Stretch resizes Auto children to
    /// the cell and centres fixed ones in it.
    /// </summary>
    public Align CellAlignX { get; set; } = Align.Stretch;
    public Align CellAlignY { get; set; } = Align.Stretch;

    public override Container Copy()
    {
        // The clone shares its lists with the source until they are replaced here; without that,
        // adding a track to one grid would add it to the other.
        var copy = (GridContainer)MemberwiseClone();
        copy.Columns = [.. Columns];
        copy.Rows = [.. Rows];
        return copy;
    }

    /// <summary>
    /// A child's resolved position: column and row are not negative, spans are at least 1, and the
    /// columns stay within the grid.
    /// </summary>
    private readonly record struct Cell(View Child, int Column, int Row, int ColumnSpan, int RowSpan);

    private List<Cell> Place(View view)
    {
        var cells = new List<Cell>();
        var taken = new HashSet<(int, int)>();
        int nextColumn = 0, nextRow = 0;
        var columns = Math.Max(1, Columns.Count);
        foreach (var child in LaidOut(view))
        {
            var s = child.Sizing;
            // The upper limit also guarantees that the search below ends, since a span wider than
            // the grid would fit in no row.
            var columnSpan = Math.Clamp(s.ColumnSpan, 1, columns);
            var rowSpan = Math.Max(1, s.RowSpan);
            int column, row;
            if (s.Column >= 0)
            {
                // A named cell is used even if it is already taken, and the cursor stays where it
                // was. Later unnamed children will not start in a cell it covers.
                column = Math.Min(s.Column, columns - 1);
                row = Math.Max(0, s.Row);
            }
            else
            {
                // The cursor only moves forward, so gaps left behind stay empty. In three columns,
                // spans of 2, 2 and 1 land at (0, 0), (0, 1) and (2, 1) as column and row; the
                // cell at (2, 0) is skipped because the second child does not fit there.
                while (taken.Contains((nextColumn, nextRow)) || nextColumn + columnSpan > columns)
                {
                    nextColumn++;
                    if (nextColumn + columnSpan > columns) { nextColumn = 0; nextRow++; }
                }
                (column, row) = (nextColumn, nextRow);
                nextColumn += columnSpan;
            }
            // Cuts a span that would run past the last column, which only a child with a named
            // column can still have here.
            columnSpan = Math.Min(columnSpan, columns - column);
            for (var c = column; c < column + columnSpan; c++)
                for (var r = row; r < row + rowSpan; r++)
                    taken.Add((c, r));
            cells.Add(new Cell(child, column, row, columnSpan, rowSpan));
        }
        return cells;
    }

    private List<SizeRule> RowRules(List<Cell> cells)
    {
        // Max throws on an empty sequence, hence the separate case for no cells.
        var count = Math.Max(Rows.Count, cells.Count == 0 ? 0 : cells.Max(c => c.Row + c.RowSpan));
        // A copy, so the added rows never pile up in the Rows property.
        var rules = new List<SizeRule>(Rows);
        while (rules.Count < count) rules.Add(SizeRule.Auto);
        return rules;
    }

    public override Vector2 Measure(View view, Vector2 available, ITextMeasurer measurer)
    {
        var cells = Place(view);
        var columns = Tracks(Columns, cells, c => (c.Column, c.ColumnSpan), c => Width(c, float.PositiveInfinity, measurer), float.PositiveInfinity, ColumnSpacing, forMeasure: true);
        var rows = Tracks(RowRules(cells), cells, c => (c.Row, c.RowSpan), c => Height(c, Span(columns, c.Column, c.ColumnSpan, ColumnSpacing), measurer), float.PositiveInfinity, RowSpacing, forMeasure: true);
        return new Vector2(Total(columns, ColumnSpacing) + Padding.Horizontal, Total(rows, RowSpacing) + Padding.Vertical);
    }

    public override void Arrange(View view, ITextMeasurer measurer)
    {
        var cells = Place(view);
        var inner = Inner(view.Size);
        // Row heights are not known yet, so children are measured against the whole inner height.
        var columns = Tracks(Columns, cells, c => (c.Column, c.ColumnSpan), c => Width(c, inner.Y, measurer), inner.X, ColumnSpacing, forMeasure: false);
        var rows = Tracks(RowRules(cells), cells, c => (c.Row, c.RowSpan), c => Height(c, Span(columns, c.Column, c.ColumnSpan, ColumnSpacing), measurer), inner.Y, RowSpacing, forMeasure: false);
        foreach (var cell in cells)
        {
            var x = Padding.Left + Start(columns, cell.Column, ColumnSpacing);
            var y = Padding.Top + Start(rows, cell.Row, RowSpacing);
            var slot = new Vector2(Span(columns, cell.Column, cell.ColumnSpan, ColumnSpacing), Span(rows, cell.Row, cell.RowSpan, RowSpacing));
            var m = cell.Child.Sizing.Margin;
            PlaceInSlot(cell.Child, new Vector2(x + m.Left, y + m.Top), new Vector2(MathF.Max(0, slot.X - m.Horizontal), MathF.Max(0, slot.Y - m.Vertical)), CellAlignX, CellAlignY, measurer);
        }
    }

    /// <summary>
    /// Returns one length per rule, serving columns and rows alike through the axis and measure
    /// callbacks. Outside measuring, fill tracks stay at 0 in the first loop, so that the sum below
    /// counts only the space the other tracks use.
    /// </summary>
    private static float[] Tracks(List<SizeRule> rules, List<Cell> cells, Func<Cell, (int Index, int Span)> axis, Func<Cell, float> measure, float room, float spacing, bool forMeasure)
    {
        var lengths = new float[rules.Count];
        for (var i = 0; i < rules.Count; i++)
        {
            var rule = rules[i];
            if (rule.Kind == SizeKind.Fixed) { lengths[i] = rule.Clamp(rule.Value); continue; }
            if (rule.Kind == SizeKind.Fill && !forMeasure) continue;
            // Content-sized: the widest single-span child decides (a fill track does so when measured).
            var widest = 0f;
            foreach (var cell in cells)
            {
                var (index, span) = axis(cell);
                // A child spanning several tracks widens none of them; it takes whatever they add
                // up to.
                if (index == i && span == 1) widest = MathF.Max(widest, measure(cell));
            }
            lengths[i] = rule.Clamp(widest);
        }
        if (!forMeasure && float.IsFinite(room))
        {
            var fill = Enumerable.Range(0, rules.Count).Where(i => rules[i].Kind == SizeKind.Fill).ToList();
            // With room 320, spacing 10 and tracks of fixed 100, fill 1 and fill 3, this leaves
            // 320 - 100 - 20 = 200, shared as 50 and 150. Each share is then clamped by its own
            // rule.
            var left = MathF.Max(0, room - lengths.Sum() - spacing * Math.Max(0, rules.Count - 1));
            var weight = fill.Sum(i => MathF.Max(0.0001f, rules[i].Value));
            foreach (var i in fill) lengths[i] = rules[i].Clamp(left * MathF.Max(0.0001f, rules[i].Value) / weight);
        }
        return lengths;
    }

    // A fill child takes its cell's size, so it asks a content-sized track only for its minimum.
    private static float Width(Cell cell, float height, ITextMeasurer measurer)
    {
        var rule = cell.Child.Sizing.Width;
        var margin = cell.Child.Sizing.Margin.Horizontal;
        return margin + (rule.Kind == SizeKind.Fill ? rule.Min : MeasureChild(cell.Child, new Vector2(float.PositiveInfinity, height), measurer).X);
    }

    /// <summary>
    /// The width is that of the spanned columns; taking the margin off first gives wrapped text the
    /// line count it will have once placed.
    /// </summary>
    private static float Height(Cell cell, float width, ITextMeasurer measurer)
    {
        var rule = cell.Child.Sizing.Height;
        var margin = cell.Child.Sizing.Margin;
        return margin.Vertical + (rule.Kind == SizeKind.Fill ? rule.Min : MeasureChild(cell.Child, new Vector2(width - margin.Horizontal, float.PositiveInfinity), measurer).Y);
    }

    private static float Start(float[] tracks, int index, float spacing)
    {
        var x = 0f;
        for (var i = 0; i < index && i < tracks.Length; i++) x += tracks[i] + spacing;
        return x;
    }

    /// <summary>
    /// Includes the spacing between the covered tracks but not around them: for tracks 50, 60 and
    /// 70 with spacing 5, index 1 and span 2 give 60 + 70 + 5 = 135, beginning at Start = 55.
    /// Indexes past the last track add nothing.
    /// </summary>
    private static float Span(float[] tracks, int index, int span, float spacing)
    {
        var length = 0f;
        for (var i = index; i < index + span && i < tracks.Length; i++) length += tracks[i];
        return length + spacing * Math.Max(0, Math.Min(span, tracks.Length - index) - 1);
    }

    /// <summary>
    /// The lower limit of 0 keeps a grid without tracks from getting a negative size from its
    /// spacing.
    /// </summary>
    private static float Total(float[] tracks, float spacing) => tracks.Sum() + spacing * Math.Max(0, tracks.Length - 1);
}
