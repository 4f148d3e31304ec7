using System.Numerics;

namespace Ludo.Client.Match.Board;

/// <summary>One square a pawn can stand on. <paramref name="Position"/> is its centre in board units.</summary>
/// <param name="OwnerSeat">The seat a home column or home cell belongs to; -1 for track cells, which every seat shares.</param>
public sealed record CellSpec(int Id, CellKind Kind, int OwnerSeat, Vector2 Position, bool IsProtected, bool HasBomb);
