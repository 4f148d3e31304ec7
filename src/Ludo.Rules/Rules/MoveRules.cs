using Ludo.Rules.Board;
using Ludo.Rules.State;

namespace Ludo.Rules.Rules;

/// <summary>Which pawn may move a rolled value, and where it lands.</summary>
public static class MoveRules
{
    /// <summary>
    /// A yard pawn enters only on a six; a pawn on the board moves if it does not pass its home;
    /// a pawn at home never moves.
    /// </summary>
    public static bool CanMove(int pathIndex, int value)
    {
        if (pathIndex < 0) return value == 6;
        return pathIndex + value < BoardGeometry.PathLength;
    }

    /// <summary>The path index a move ends on: a six brings a yard pawn to its entry cell.</summary>
    public static int Target(int pathIndex, int value) => pathIndex < 0 ? 0 : pathIndex + value;

    /// <summary>The pawns of <paramref name="seat"/> that <paramref name="value"/> can move, in pawn order.</summary>
    public static List<int> MovablePawns(MatchState state, int seat, int value)
    {
        var pawns = state.Seats[seat].Pawns;
        var movable = new List<int>(pawns.Length);
        for (var k = 0; k < pawns.Length; k++)
            if (CanMove(pawns[k], value)) movable.Add(k);
        return movable;
    }

    /// <summary>Every pawn on the board standing on <paramref name="cell"/>, as (seat, pawn).</summary>
    public static List<(int Seat, int Pawn)> PawnsOn(MatchState state, int cell)
    {
        var found = new List<(int, int)>(2);
        for (var s = 0; s < state.Seats.Length; s++)
        {
            var seat = state.Seats[s];
            if (seat.IsGone) continue;
            for (var k = 0; k < seat.Pawns.Length; k++)
                if (seat.Pawns[k] >= 0 && state.Setup.CellAt(s, seat.Pawns[k]) == cell) found.Add((s, k));
        }
        return found;
    }
}
