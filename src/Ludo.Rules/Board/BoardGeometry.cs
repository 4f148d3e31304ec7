namespace Ludo.Rules.Board;

/// <summary>
/// The board as data: every cell, which are safe, and each board seat's path of cell ids from its
/// entry (index 0) to its home (index 56). Board seats are numbered clockwise; seat k's path is
/// seat 0's turned k quarter turns, so all seats walk the same track cells.
/// </summary>
public sealed class BoardGeometry
{
    public const int BoardSeats = 4;
    public const int PathLength = 57;
    public const int HomeIndex = PathLength - 1;
    public const int PawnsPerSeat = 4;

    private static readonly Lazy<BoardGeometry> Shipped = new(() => BoardGeometryReader.Read(BoardGeometryReader.ReadShippedJson()));

    private readonly int[][] _paths;
    private readonly bool[] _protected;

    internal BoardGeometry(int[][] paths, bool[] isProtected)
    {
        _paths = paths;
        _protected = isProtected;
    }

    /// <summary>The board the game ships with.</summary>
    public static BoardGeometry Default => Shipped.Value;

    /// <summary>Reads board data in the game's board file format; throws <see cref="InvalidDataException"/> when it is inconsistent.</summary>
    public static BoardGeometry Parse(string json) => BoardGeometryReader.Read(json);

    public int CellCount => _protected.Length;

    /// <summary>Cell ids of a board seat's path, entry first, home last.</summary>
    public IReadOnlyList<int> Path(int boardSeat) => _paths[boardSeat];

    /// <summary>The cell a pawn of <paramref name="boardSeat"/> stands on at <paramref name="pathIndex"/>.</summary>
    public int CellAt(int boardSeat, int pathIndex) => _paths[boardSeat][pathIndex];

    /// <summary>A safe cell: nobody is captured here.</summary>
    public bool IsProtected(int cellId) => _protected[cellId];
}
