using System.Collections.Immutable;
using Ludo.Rules.Setup;

namespace Ludo.Rules.State;

/// <summary>
/// The whole match at one instant, immutable: applying an event gives a new state and leaves this one
/// as it was, so a referee can keep any state it likes and a simulation can branch for free.
/// </summary>
/// <param name="Turn">The seat holding the turn; -1 before the first turn and once the match is over.</param>
/// <param name="Held">The rolled value waiting for a pawn choice; -1 when none.</param>
/// <param name="SixCount">Sixes rolled in a row in this turn (a capture or a pawn home takes one off).</param>
/// <param name="ExtraRoll">The turn holder rolls again when the move of its held value ends (it rolled a six).</param>
/// <param name="ClockEnded">The match clock has run out; the match ends when the turn under way is handed on.</param>
/// <param name="Ranking">Seats from first place to last, once the match is over.</param>
public sealed record MatchState(
    MatchSetup Setup,
    MatchPhase Phase,
    ImmutableArray<SeatState> Seats,
    int Turn,
    int Held,
    int SixCount,
    bool ExtraRoll,
    bool ClockEnded,
    MatchEnd End,
    ImmutableArray<int> Ranking)
{
    /// <summary>A seated match waiting for its first turn: every pawn in its yard (or on its entry cell on a start-on-board screen).</summary>
    public static MatchState Start(MatchSetup setup)
    {
        var start = setup.PawnsStartOnBoard ? 0 : -1;
        var seat = new SeatState(ImmutableArray.Create(start, start, start, start), 0, SeatState.StartChances, SeatStatus.Playing);
        return new MatchState(setup, MatchPhase.Waiting, Enumerable.Repeat(seat, setup.TableSize).ToImmutableArray(),
            Turn: -1, Held: -1, SixCount: 0, ExtraRoll: false, ClockEnded: false, MatchEnd.None, ImmutableArray<int>.Empty);
    }

    public bool IsOver => Phase == MatchPhase.Over;

    // Value equality over seats and ranking, so a referee's state and a client's can be compared.
    public bool Equals(MatchState? other) =>
        other is not null && ReferenceEquals(Setup, other.Setup) && Phase == other.Phase && Turn == other.Turn &&
        Held == other.Held && SixCount == other.SixCount && ExtraRoll == other.ExtraRoll && ClockEnded == other.ClockEnded &&
        End == other.End && Seats.SequenceEqual(other.Seats) && Ranking.SequenceEqual(other.Ranking);

    public override int GetHashCode() => HashCode.Combine(Phase, Turn, Held, SixCount, End, Seats.Length > 0 ? Seats[0].GetHashCode() : 0);

    public override string ToString() =>
        $"{Phase} {End}, turn {Turn}, held {Held}, sixes {SixCount}{(ClockEnded ? ", clock ended" : "")}; " +
        string.Join(" | ", Seats.Select((s, i) => $"{i}: {s}")) + (Ranking.IsEmpty ? "" : $"; ranking {string.Join(",", Ranking)}");

    public int SeatsStillPlaying
    {
        get
        {
            var count = 0;
            foreach (var s in Seats)
                if (s.CanPlay) count++;
            return count;
        }
    }

    /// <summary>The board cell a pawn stands on, or -1 in the yard or off the board.</summary>
    public int CellOf(int seat, int pawn)
    {
        var s = Seats[seat];
        var index = s.Pawns[pawn];
        return s.IsGone || index < 0 ? -1 : Setup.CellAt(seat, index);
    }
}
