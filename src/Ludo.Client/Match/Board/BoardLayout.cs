using System.Drawing;
using System.Numerics;

namespace Ludo.Client.Match.Board;

/// <summary>
/// The authored board: its cells and each seat's 57-step path from entry to home.
/// Board units are centred on the board centre with y growing downwards; seats are numbered
/// clockwise from the bottom-left yard, and seat k's half of the board is seat 0's turned k quarter turns.
/// </summary>
public sealed class BoardLayout
{
    public const int SeatCount = 4;
    public const int PathLength = 57;
    public const int TrackLength = 52;
    public const int PawnsPerSeat = 4;

    /// <summary>Half the grid's width in squares: grid (7, 7) is the board centre.</summary>
    internal const float GridCentre = 7f;

    private const string DefaultResource = "Ludo.Client.Match.Board.board.json";
    private static readonly Lazy<BoardLayout> Default = new(() => Parse(ReadDefaultJson()));

    private readonly IReadOnlyList<int>[] _paths;
    private readonly IReadOnlyList<Vector2>[] _yardPositions;
    private readonly RectangleF[] _yardRects;

    internal BoardLayout(
        float cellSize,
        IReadOnlyList<CellSpec> cells,
        IReadOnlyList<int>[] paths,
        IReadOnlyList<Vector2>[] yardPositions,
        RectangleF[] yardRects)
    {
        CellSize = cellSize;
        Cells = cells;
        _paths = paths;
        _yardPositions = yardPositions;
        _yardRects = yardRects;
    }

    /// <summary>Side of one grid square in board units.</summary>
    public float CellSize { get; }

    /// <summary>Every cell, indexed by id.</summary>
    public IReadOnlyList<CellSpec> Cells { get; }

    /// <summary>Cell ids from the seat's entry (index 0) to its home (index 56).</summary>
    public IReadOnlyList<int> Path(int seat) => _paths[CheckSeat(seat)];

    /// <summary>Where the seat's pawns wait before entering, in board units.</summary>
    public IReadOnlyList<Vector2> YardPositions(int seat) => _yardPositions[CheckSeat(seat)];

    /// <summary>The seat's yard square in board units.</summary>
    public RectangleF YardRect(int seat) => _yardRects[CheckSeat(seat)];

    public CellSpec EntryCell(int seat) => Cells[Path(seat)[0]];

    public CellSpec HomeCell(int seat) => Cells[Path(seat)[PathLength - 1]];

    public Vector2 GridToBoard(float col, float row) => GridToBoard(col, row, CellSize);

    /// <summary>Turns a board point about the centre by quarter turns, clockwise on screen (y down).</summary>
    public static Vector2 RotateQuarter(Vector2 p, int quarterTurns) => (((quarterTurns % 4) + 4) % 4) switch
    {
        0 => p,
        1 => new Vector2(-p.Y, p.X),
        2 => new Vector2(-p.X, -p.Y),
        _ => new Vector2(p.Y, -p.X),
    };

    /// <summary>The board shipped with the game; parsed once.</summary>
    public static BoardLayout LoadDefault() => Default.Value;

    /// <summary>Reads and validates board data; throws <see cref="InvalidDataException"/> when it is inconsistent.</summary>
    public static BoardLayout Parse(string json) => BoardLayoutReader.Read(json);

    internal static Vector2 GridToBoard(float col, float row, float cellSize) =>
        new((col - GridCentre) * cellSize, (row - GridCentre) * cellSize);

    internal static string ReadDefaultJson()
    {
        using var stream = typeof(BoardLayout).Assembly.GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException($"Embedded resource '{DefaultResource}' is missing.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static int CheckSeat(int seat)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seat);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(seat, SeatCount);
        return seat;
    }
}
