using System.Collections.Immutable;
using Ludo.Rules.Board;

namespace Ludo.Rules.State;

/// <summary>One seat during the match.</summary>
/// <param name="Pawns">Path index of each pawn (pawn index 0 to 3); -1 in the yard or off the board, 56 home.</param>
/// <param name="Chances">Lapses left before the seat is out; 3 at the start.</param>
/// <param name="GoneOrder">For a seat that left or ran out of chances: how many seats had gone before it (0 for the first).</param>
public sealed record SeatState(ImmutableArray<int> Pawns, int Score, int Chances, SeatStatus Status, int GoneOrder = -1)
{
    public const int StartChances = 3;

    public bool CanPlay => Status == SeatStatus.Playing;

    /// <summary>Left or ran out of chances: its pawns are no longer on the board.</summary>
    public bool IsGone => Status is SeatStatus.Left or SeatStatus.OutOfChances;

    // Value equality over the pawns too, so two runs of one match compare equal.
    public bool Equals(SeatState? other) =>
        other is not null && Score == other.Score && Chances == other.Chances && Status == other.Status &&
        GoneOrder == other.GoneOrder && Pawns.SequenceEqual(other.Pawns);

    public override int GetHashCode() => HashCode.Combine(Score, Chances, Status, GoneOrder, Pawns[0], Pawns[1], Pawns[2], Pawns[3]);

    public override string ToString() => $"{Status} {Score} points, {Chances} chances, pawns {string.Join(",", Pawns)}";

    public int PawnsHome
    {
        get
        {
            if (IsGone) return 0;
            var count = 0;
            foreach (var p in Pawns)
                if (p == BoardGeometry.HomeIndex) count++;
            return count;
        }
    }
}
