/*
 * Reads the board's JSON, checks it and derives the four seats from the one that is authored. Read
 * deserialises the text, converts the cells to board units and indexes them by position, then
 * takes seat 0's path as written and finds the other seats' cells by turning its positions. Each
 * path is checked as it is made, and the shared track once all four exist. Bad data ends in an
 * InvalidDataException naming the problem, so a returned layout has passed these checks.
 */
using System.Drawing;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Client.Match.Board;

/// <summary>
/// Turns board.json into a <see cref="BoardLayout"/>. Seats 1–3 are built by turning seat 0's path and
/// yard, looking each turned cell up by position, so every seat walks the same track cells.
/// </summary>
internal static class BoardLayoutReader
{
    private const int TrackStepsPerSeat = BoardLayout.TrackLength - 1; // all but the square behind the entry
    /// <summary>
    /// 57 - 51 - 1 = 5: what remains after the track steps and the final home cell.
    /// </summary>
    private const int HomeColumnLength = BoardLayout.PathLength - TrackStepsPerSeat - 1;

    /// <summary>
    /// Kinds must be written as camel case names, such as homeColumn; numbers are refused.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Authored by hand: a misspelt field should fail loudly, not fall back to a default.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    public static BoardLayout Read(string json)
    {
        var file = Deserialize(json);
        // The finite test is needed as well, since NaN is not <= 0 and would slip past the second
        // one.
        if (!float.IsFinite(file.CellSize) || file.CellSize <= 0)
            throw Invalid($"cellSize must be positive, got {file.CellSize}");

        var cells = ReadCells(file.Cells, file.CellSize);
        var byPosition = IndexByPosition(cells);
        var seat0 = file.Seat0;
        // The pattern turns down a null entry as well as one of the wrong length, so p[0] and p[1]
        // can be read below.
        if (seat0.Pawns.Count != BoardLayout.PawnsPerSeat || seat0.Pawns.Any(p => p is not { Length: 2 }))
            throw Invalid($"seat 0 needs {BoardLayout.PawnsPerSeat} yard pawns given as [col, row]");

        var paths = new IReadOnlyList<int>[BoardLayout.SeatCount];
        var yardPositions = new IReadOnlyList<Vector2>[BoardLayout.SeatCount];
        var yardRects = new RectangleF[BoardLayout.SeatCount];
        var yard0 = YardRect(seat0.Yard, file.CellSize);
        var pawns0 = seat0.Pawns.Select(p => BoardLayout.GridToBoard(p[0], p[1], file.CellSize)).ToArray();

        for (var seat = 0; seat < BoardLayout.SeatCount; seat++)
        {
            // Seat 0 has to come first, because the other seats are turned from paths[0].
            var path = seat == 0 ? AuthoredPath(seat0, cells) : TurnedPath(paths[0], seat, cells, byPosition);
            var entry = seat == 0 ? seat0.Entry : TurnedCell(seat0.Entry, seat, cells, byPosition, "entry");
            CheckPath(path, seat, entry, cells);
            paths[seat] = path;
            yardPositions[seat] = Array.AsReadOnly(pawns0.Select(p => BoardLayout.RotateQuarter(p, seat)).ToArray());
            // For seat 0 the turn changes nothing, so the authored yard passes through the same
            // code.
            yardRects[seat] = TurnedRect(yard0, seat);
        }

        CheckSharedTrack(paths, cells);
        return new BoardLayout(file.CellSize, cells, paths, yardPositions, yardRects);
    }

    /// <summary>
    /// Gives callers one exception type for unreadable text and for bad content. The JSON literal
    /// null deserialises to null and is reported as an empty document.
    /// </summary>
    private static BoardFile Deserialize(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<BoardFile>(json, Options) ?? throw Invalid("the document is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Board data is not readable: {e.Message}", e);
        }
    }

    private static IReadOnlyList<CellSpec> ReadCells(List<CellEntry> entries, float cellSize)
    {
        var cells = new CellSpec[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // Ids double as indexes so the game can look cells up without a dictionary.
            if (e.Id != i)
                throw Invalid($"cell ids must run 0, 1, 2… in file order; entry {i} has id {e.Id}");
            var owned = e.Kind != CellKind.Track;
            // Home columns and homes need a seat from 0 to 3, while track cells must have -1. A
            // home cell whose owner is left out keeps -1 and is refused here.
            if (owned ? e.Owner is < 0 or >= BoardLayout.SeatCount : e.Owner != -1)
                throw Invalid(owned
                    ? $"cell {e.Id} ({e.Kind}) needs an owner seat 0–{BoardLayout.SeatCount - 1}, got {e.Owner}"
                    : $"cell {e.Id} is a track cell and must have owner -1, got {e.Owner}");
            cells[i] = new CellSpec(e.Id, e.Kind, e.Owner, BoardLayout.GridToBoard(e.Col, e.Row, cellSize), e.IsProtected, e.Bomb);
        }
        return Array.AsReadOnly(cells);
    }

    private static Dictionary<PositionKey, int> IndexByPosition(IReadOnlyList<CellSpec> cells)
    {
        var byPosition = new Dictionary<PositionKey, int>();
        foreach (var cell in cells)
        {
            // Two cells on one spot would make the lookup of turned cells ambiguous. The failed
            // TryAdd keeps the first cell, so the message can name both.
            if (!byPosition.TryAdd(PositionKey.Of(cell.Position), cell.Id))
                throw Invalid($"cells {byPosition[PositionKey.Of(cell.Position)]} and {cell.Id} share position {cell.Position}");
        }
        return byPosition;
    }

    private static int[] AuthoredPath(SeatEntry seat0, IReadOnlyList<CellSpec> cells)
    {
        var path = seat0.Path.ToArray();
        if (path.Length != BoardLayout.PathLength)
            throw Invalid($"seat 0's path has {path.Length} cells; expected {BoardLayout.PathLength}");
        // The entry is appended to go through the same range check. Later steps use these ids as
        // indexes into cells without testing them again.
        foreach (var id in path.Append(seat0.Entry))
        {
            if (id < 0 || id >= cells.Count)
                throw Invalid($"seat 0 refers to cell {id}, which does not exist");
        }
        return path;
    }

    private static int[] TurnedPath(IReadOnlyList<int> path0, int seat, IReadOnlyList<CellSpec> cells, Dictionary<PositionKey, int> byPosition) =>
        path0.Select((id, index) => TurnedCell(id, seat, cells, byPosition, $"path index {index}")).ToArray();

    private static int TurnedCell(int id0, int seat, IReadOnlyList<CellSpec> cells, Dictionary<PositionKey, int> byPosition, string role)
    {
        // A cell at grid (6, 13) lies (-1, 6) squares from the centre. One quarter turn makes that
        // (-6, -1), so seat 1 needs a cell at grid (1, 6).
        var position = BoardLayout.RotateQuarter(cells[id0].Position, seat);
        return byPosition.TryGetValue(PositionKey.Of(position), out var id)
            ? id
            : throw Invalid($"seat {seat} has no cell at {position} for its {role} (seat 0's cell {id0} turned)");
    }

    /// <summary>
    /// Runs for derived seats too: a turned position may hold a cell of the wrong kind or owner,
    /// which the position lookup alone does not notice.
    /// </summary>
    private static void CheckPath(int[] path, int seat, int entry, IReadOnlyList<CellSpec> cells)
    {
        if (path[0] != entry)
            throw Invalid($"seat {seat}'s path starts at cell {path[0]}, not at its entry cell {entry}");
        var home = cells[path[^1]];
        if (home.Kind != CellKind.Home || home.OwnerSeat != seat)
            throw Invalid($"seat {seat}'s path ends at cell {home.Id}, which is not seat {seat}'s home");

        var seen = new HashSet<int>();
        for (var i = 0; i < path.Length; i++)
        {
            // Add returns false for an id already seen, so a path cannot cross itself.
            if (!seen.Add(path[i]))
                throw Invalid($"seat {seat}'s path visits cell {path[i]} twice");
            var cell = cells[path[i]];
            // Index 0 to 50 must be unowned track, 51 to 55 the seat's own home column and 56 its
            // home.
            var (kind, owner) = i < TrackStepsPerSeat ? (CellKind.Track, -1)
                : i < TrackStepsPerSeat + HomeColumnLength ? (CellKind.HomeColumn, seat)
                : (CellKind.Home, seat);
            if (cell.Kind != kind || cell.OwnerSeat != owner)
                throw Invalid(kind == CellKind.Track
                    ? $"seat {seat}'s path leaves the shared track at index {i} (cell {cell.Id} is {cell.Kind})"
                    : $"seat {seat}'s path index {i} must be seat {seat}'s {kind}, but cell {cell.Id} is {cell.Kind} of seat {cell.OwnerSeat}");
        }
    }

    private static void CheckSharedTrack(IReadOnlyList<int>[] paths, IReadOnlyList<CellSpec> cells)
    {
        var trackCells = cells.Count(c => c.Kind == CellKind.Track);
        // The four seats make 4 × 51 = 204 track steps, which must come down to 52 different
        // cells. The separate count of track cells catches one that no path reaches, such as a
        // 53rd.
        var walked = paths.SelectMany(p => p.Take(TrackStepsPerSeat)).Distinct().Count();
        if (trackCells != BoardLayout.TrackLength || walked != BoardLayout.TrackLength)
            throw Invalid($"the paths must share {BoardLayout.TrackLength} track cells; the board has {trackCells} and the paths walk {walked}");
    }

    private static RectangleF YardRect(GridRect yard, float cellSize)
    {
        // Grid coordinates name square centres, so the rectangle starts half a square before.
        var corner = BoardLayout.GridToBoard(yard.Col - 0.5f, yard.Row - 0.5f, cellSize);
        // A yard at column 0 that is 6 wide, with a cell size of 60, starts at (0 - 0.5 - 7) × 60
        // = -450 and is 360 wide.
        return new RectangleF(corner.X, corner.Y, yard.Cols * cellSize, yard.Rows * cellSize);
    }

    private static RectangleF TurnedRect(RectangleF rect, int seat)
    {
        var a = BoardLayout.RotateQuarter(new Vector2(rect.Left, rect.Top), seat);
        var b = BoardLayout.RotateQuarter(new Vector2(rect.Right, rect.Bottom), seat);
        // After a turn the two corners need no longer be top left and bottom right. Corners (-450,
        // 90) and (-90, 450) turn once into (-90, -450) and (-450, -90), so the smaller
        // coordinates give the new corner and the absolute difference the size.
        var min = Vector2.Min(a, b);
        var size = Vector2.Abs(b - a);
        return new RectangleF(min.X, min.Y, size.X, size.Y);
    }

    private static InvalidDataException Invalid(string problem) => new($"Board data is invalid: {problem}.");

    // Positions are exact multiples of a quarter square in practice; rounding only guards against float noise.
    private readonly record struct PositionKey(long X, long Y)
    {
        /// <summary>
        /// Keeps thousandths of a board unit, so -359.99997 and -360 give the same key.
        /// </summary>
        public static PositionKey Of(Vector2 p) => new((long)MathF.Round(p.X * 1000), (long)MathF.Round(p.Y * 1000));
    }
}
