/*
 * Mirrors the board's JSON for BoardLayoutReader, which checks these raw values and converts them
 * to board units; a missing required member makes deserialising fail.
 */
using System.Text.Json.Serialization;

namespace Ludo.Client.Match.Board;

// Shape of board.json. Positions are in grid squares; only seat 0 is authored.
internal sealed class BoardFile
{
    public required float CellSize { get; init; }
    public required List<CellEntry> Cells { get; init; }
    public required SeatEntry Seat0 { get; init; }
}

internal sealed class CellEntry
{
    public required int Id { get; init; }
    public required CellKind Kind { get; init; }
    /// <summary>
    /// Stays -1 when omitted, as the reader demands of track cells.
    /// </summary>
    public int Owner { get; init; } = -1;
    public required float Col { get; init; }
    public required float Row { get; init; }

    /// <summary>
    /// Named explicitly because the camel case policy would expect isProtected.
    /// </summary>
    [JsonPropertyName("protected")]
    public bool IsProtected { get; init; }

    public bool Bomb { get; init; }
}

internal sealed class SeatEntry
{
    /// <summary>
    /// Must equal the first id in Path.
    /// </summary>
    public required int Entry { get; init; }
    public required List<int> Path { get; init; }
    public required GridRect Yard { get; init; }
    public required List<float[]> Pawns { get; init; }
}

internal sealed class GridRect
{
    public required float Col { get; init; }
    public required float Row { get; init; }
    public required float Cols { get; init; }
    public required float Rows { get; init; }
}
