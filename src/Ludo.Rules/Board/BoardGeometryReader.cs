using System.Text.Json;

namespace Ludo.Rules.Board;

/// <summary>
/// Reads the board file: cells with grid positions, and seat 0's path. The other seats' paths are
/// seat 0's cells turned about the board centre and looked up by position.
/// </summary>
internal static class BoardGeometryReader
{
    private const string Resource = "Ludo.Rules.board.json";
    private const double GridCentre = 7;

    public static string ReadShippedJson()
    {
        using var stream = typeof(BoardGeometryReader).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"Embedded resource '{Resource}' is missing.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static BoardGeometry Read(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Board data is not readable: {e.Message}", e);
        }

        using (document)
        {
            var root = document.RootElement;
            var cells = root.GetProperty("cells").EnumerateArray().ToArray();
            var positions = new (double Col, double Row)[cells.Length];
            var isProtected = new bool[cells.Length];
            var byPosition = new Dictionary<(long, long), int>();
            for (var i = 0; i < cells.Length; i++)
            {
                var cell = cells[i];
                if (cell.GetProperty("id").GetInt32() != i) throw Invalid($"cell ids must run 0, 1, 2… in file order; entry {i} differs");
                // Nothing in a match places a bomb and the board has none; a board with one is not these rules.
                if (cell.TryGetProperty("bomb", out var bomb) && bomb.GetBoolean()) throw Invalid($"cell {i} has a bomb, which the rules do not model");
                positions[i] = (cell.GetProperty("col").GetDouble(), cell.GetProperty("row").GetDouble());
                isProtected[i] = cell.TryGetProperty("protected", out var p) && p.GetBoolean();
                if (!byPosition.TryAdd(Key(positions[i]), i)) throw Invalid($"cell {i} shares its position with another");
            }

            var path0 = root.GetProperty("seat0").GetProperty("path").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            if (path0.Length != BoardGeometry.PathLength) throw Invalid($"seat 0's path has {path0.Length} cells; expected {BoardGeometry.PathLength}");
            if (path0.Any(id => id < 0 || id >= cells.Length)) throw Invalid("seat 0's path names a cell that does not exist");

            var paths = new int[BoardGeometry.BoardSeats][];
            for (var seat = 0; seat < BoardGeometry.BoardSeats; seat++)
            {
                paths[seat] = path0.Select(id => byPosition.TryGetValue(Key(Turn(positions[id], seat)), out var turned)
                    ? turned
                    : throw Invalid($"seat {seat} has no cell where seat 0's cell {id} turns to")).ToArray();
                if (paths[seat].Distinct().Count() != BoardGeometry.PathLength) throw Invalid($"seat {seat}'s path visits a cell twice");
            }
            return new BoardGeometry(paths, isProtected);
        }
    }

    /// <summary>A quarter turn clockwise on screen (y down) about the board centre, <paramref name="quarterTurns"/> times.</summary>
    private static (double Col, double Row) Turn((double Col, double Row) p, int quarterTurns)
    {
        var (x, y) = (p.Col - GridCentre, p.Row - GridCentre);
        for (var k = 0; k < quarterTurns; k++) (x, y) = (-y, x);
        return (x + GridCentre, y + GridCentre);
    }

    // Positions are quarter squares at the finest; rounding only guards against float noise.
    private static (long, long) Key((double Col, double Row) p) => ((long)Math.Round(p.Col * 1000), (long)Math.Round(p.Row * 1000));

    private static InvalidDataException Invalid(string problem) => new($"Board data is invalid: {problem}.");
}
