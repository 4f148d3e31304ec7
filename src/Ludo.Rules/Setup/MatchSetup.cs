using System.Collections.Immutable;
using Ludo.Rules.Board;

namespace Ludo.Rules.Setup;

/// <summary>
/// What a match is played with: mode, board style and the seats in turn order (ascending user id,
/// ordinal). A seat's position in <see cref="Seats"/> is its number in every match event.
/// </summary>
public sealed class MatchSetup
{
    private static readonly int[][] BoardSeatsByTableSize = { [], [], [0, 2], [0, 1, 2], [0, 1, 2, 3] };

    private MatchSetup(GameMode mode, bool pawnsStartOnBoard, ImmutableArray<SeatSetup> seats, BoardGeometry board)
    {
        Mode = mode;
        PawnsStartOnBoard = pawnsStartOnBoard;
        Seats = seats;
        Board = board;
        MatchSeconds = seats.Length switch { 2 => 480, 4 => 600, _ => 900 };
    }

    public GameMode Mode { get; }

    /// <summary>Pawns begin on their entry cell (the Terminate screen) instead of in the yard, and a capture walks them back.</summary>
    public bool PawnsStartOnBoard { get; }

    /// <summary>The seats in turn order.</summary>
    public ImmutableArray<SeatSetup> Seats { get; }

    public BoardGeometry Board { get; }

    /// <summary>The match clock's length: 480, 900 or 600 seconds for two, three or four seats.</summary>
    public double MatchSeconds { get; }

    public int TableSize => Seats.Length;

    /// <summary>
    /// Seats the players in turn order. Throws when the table is not 2 to 4 seats or user ids repeat.
    /// <paramref name="pawnsStartOnBoard"/> defaults to the mode's screen: on the board for Terminate.
    /// </summary>
    public static MatchSetup Create(GameMode mode, IEnumerable<SeatSetup> seats, bool? pawnsStartOnBoard = null, BoardGeometry? board = null)
    {
        var ordered = seats.OrderBy(s => s.UserId, StringComparer.Ordinal).ToImmutableArray();
        if (ordered.Length is < 2 or > 4) throw new ArgumentException($"A table has 2, 3 or 4 seats, not {ordered.Length}.", nameof(seats));
        if (ordered.Select(s => s.UserId).Distinct(StringComparer.Ordinal).Count() != ordered.Length)
            throw new ArgumentException("Every seat needs its own user id.", nameof(seats));
        return new MatchSetup(mode, pawnsStartOnBoard ?? mode == GameMode.Terminate, ordered, board ?? BoardGeometry.Default);
    }

    /// <summary>The seat with this user id, or -1.</summary>
    public int SeatOf(string userId)
    {
        for (var i = 0; i < Seats.Length; i++)
            if (string.Equals(Seats[i].UserId, userId, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The board seat (quarter of the board) the model puts seat <paramref name="seat"/> on: as the first seat's screen shows it.</summary>
    public int BoardSeatOf(int seat) => BoardSeatsByTableSize[TableSize][seat];

    /// <summary>
    /// The quarter of the board a client whose own seat is <paramref name="localSeat"/> draws seat <paramref name="seat"/> in:
    /// the model's board turned so that its own seat comes first. At two and four seats these are the quarters the
    /// game draws today; at three seats today's screens each close the gap after their own seat, so they do not agree
    /// with one another, and a screen drawn this way leaves the quarter of no seat empty instead.
    /// </summary>
    public int ScreenQuarterOf(int seat, int localSeat) => (BoardSeatOf(seat) - BoardSeatOf(localSeat) + BoardGeometry.BoardSeats) % BoardGeometry.BoardSeats;

    /// <summary>The quarter today's game draws seat <paramref name="seat"/> in on the screen of <paramref name="localSeat"/>.</summary>
    public int ClientQuarterOf(int seat, int localSeat) => BoardSeatsByTableSize[TableSize][(seat - localSeat + TableSize) % TableSize];

    /// <summary>The cell a pawn of <paramref name="seat"/> at <paramref name="pathIndex"/> stands on, in the model's board.</summary>
    public int CellAt(int seat, int pathIndex) => Board.CellAt(BoardSeatOf(seat), pathIndex);
}
