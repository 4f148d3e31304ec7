using System.Collections.Immutable;
using Ludo.Rules.Setup;
using Ludo.Rules.State;

namespace Ludo.Rules.Rules;

/// <summary>The final places: every client and the referee rank alike.</summary>
public static class Ranking
{
    /// <summary>
    /// Seats that stayed come first, by score, then pawns home, then user id (ordinal); a seat that left
    /// or ran out of chances ranks after all of them, the later it went the higher.
    /// </summary>
    public static ImmutableArray<int> Rank(MatchSetup setup, ImmutableArray<SeatState> seats)
    {
        var stayed = Enumerable.Range(0, seats.Length).Where(i => !seats[i].IsGone)
            .OrderByDescending(i => seats[i].Score)
            .ThenByDescending(i => seats[i].PawnsHome)
            .ThenBy(i => setup.Seats[i].UserId, StringComparer.Ordinal);
        var gone = Enumerable.Range(0, seats.Length).Where(i => seats[i].IsGone)
            .OrderByDescending(i => seats[i].GoneOrder);
        return stayed.Concat(gone).ToImmutableArray();
    }
}
