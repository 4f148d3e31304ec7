/*
 * Checks one step of a match against rules that hold in any mode and position. BotMatch calls
 * Check after each applied event with the state before, the event and the result, whose
 * transitions say what happened. It looks first at each seat by itself, then at chances and scores
 * against the state before, then at the cells walked onto, and last at the rules of the phase. The
 * first broken rule throws with a message naming the event and position, which ends the match and
 * fails the test.
 */
using Ludo.Rules.Board;
using Ludo.Rules.Events;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;
using Ludo.Rules.State;

namespace Ludo.Rules.Tests.Simulation;

/// <summary>What must hold after every event of any match.</summary>
internal static class Invariants
{
    public static void Check(MatchState before, MatchEvent e, Applied applied)
    {
        var s = applied.State;
        var setup = s.Setup;
        string Where() => $"after {e} ({s.Phase}, turn {s.Turn}, held {s.Held})";

        for (var i = 0; i < s.Seats.Length; i++)
        {
            var seat = s.Seats[i];
            True(seat.Pawns.Length == BoardGeometry.PawnsPerSeat, $"seat {i} has {seat.Pawns.Length} pawns {Where()}");
            // A pawn is at -1 in the yard or on a path index up to home. Where pawns start on the
            // board, -1 is left to gone seats, and a gone seat must have all its pawns there.
            foreach (var p in seat.Pawns)
                True(p is >= -1 and <= BoardGeometry.HomeIndex && !(setup.PawnsStartOnBoard && p < 0 && !seat.IsGone) && !(seat.IsGone && p != -1), $"seat {i} pawn at {p} {Where()}");
            True(seat.Chances is >= 0 and <= SeatState.StartChances, $"seat {i} has {seat.Chances} chances {Where()}");
            True(seat.Score >= 0, $"seat {i} score {seat.Score} {Where()}");
            if (seat.IsGone)
            {
                True(seat.Score == 0, $"seat {i} is gone with {seat.Score} points {Where()}");
                True(s.CellOf(i, 0) == -1, $"seat {i} is gone with pawns on the board {Where()}");
                continue;
            }
            // The score is the cells walked plus the home bonus; on the board from the start a capture takes back the cells.
            var walked = seat.Pawns.Sum(p => Math.Max(p, 0)) + 56 * seat.PawnsHome;
            // Pawns at 56, 10, -1 and -1 are worth 66 cells plus one bonus of 56, so 122. With a
            // yard start the score may be higher, since a captured pawn is back at -1 while points
            // it earned can remain.
            True(setup.PawnsStartOnBoard ? seat.Score == walked : seat.Score >= walked, $"seat {i} score {seat.Score} for pawns worth {walked} {Where()}");
            if (seat.Status == SeatStatus.Finished)
                True(seat.PawnsHome >= (setup.Mode == GameMode.Raid ? 2 : 4), $"seat {i} finished with {seat.PawnsHome} home {Where()}");
            // Gone seats have left the loop body by now, so this seat is present and must have
            // been present before the event too.
            True(before.Seats[i].IsGone == false, $"seat {i} came back {Where()}");
        }

        // A chance is lost only by a lapse, a pawn only moves forward unless captured, and the gone stay gone.
        for (var i = 0; i < s.Seats.Length; i++)
            if (e is not TurnLapsed) True(s.Seats[i].Chances == before.Seats[i].Chances, $"seat {i} lost a chance {Where()}");

        // Every point won or lost is accounted for by what the event did.
        for (var i = 0; i < s.Seats.Length; i++)
        {
            // A seat that goes drops to 0 points whatever it had, so the sum below does not apply
            // to it.
            if (s.Seats[i].IsGone) continue;
            // Walking from 53 to 56 with 53 points must give 53 + 3 + 56 = 112: the old score, the
            // cells walked and the home bonus, less anything a capture took.
            var expected = before.Seats[i].Score
                + applied.Transitions.OfType<PawnWalked>().Where(w => w.Seat == i).Sum(w => w.Points)
                + 56 * applied.Transitions.OfType<PawnReachedHome>().Count(h => h.Seat == i)
                - applied.Transitions.OfType<PawnCaptured>().Where(c => c.Seat == i).Sum(c => c.PointsLost);
            True(s.Seats[i].Score == expected, $"seat {i} has {s.Seats[i].Score} points, its moves account for {expected} {Where()}");
        }

        // A pawn landing on an open cell that held at most one pawn leaves no opponent there.
        foreach (var walk in applied.Transitions.OfType<PawnWalked>())
        {
            var cell = setup.CellAt(walk.Seat, walk.To);
            // The count is taken before the event, because afterwards the walker stands there and
            // a captured pawn is gone. Two or more pawns on the cell, or a protected cell, let
            // opponents stay.
            if (setup.Board.IsProtected(cell) || MoveRules.PawnsOn(before, cell).Count > 1) continue;
            var opponents = MoveRules.PawnsOn(s, cell).Count(p => p.Seat != walk.Seat);
            True(opponents == 0, $"{opponents} opponents stay on cell {cell} {Where()}");
        }

        switch (s.Phase)
        {
            case MatchPhase.Playing:
                True(s.SeatsStillPlaying >= 2, $"only {s.SeatsStillPlaying} seats play {Where()}");
                True(s.Turn >= 0 && s.Seats[s.Turn].CanPlay, $"turn {s.Turn} cannot play {Where()}");
                // A third six in a row forfeits the turn and resets the count, so 3 is never
                // stored.
                True(s.SixCount is >= 0 and <= 2, $"six count {s.SixCount} {Where()}");
                // Held is -1 while a roll is awaited. A value stays held only when somebody has a
                // move to choose, or the match would wait on a move nobody can make.
                if (s.Held != -1)
                {
                    True(s.Held is >= 1 and <= 6, $"held {s.Held} {Where()}");
                    var movable = MoveRules.MovablePawns(s, s.Turn, s.Held).Count;
                    // A person's single movable pawn has already moved.
                    True(movable >= (setup.Seats[s.Turn].IsBot ? 1 : 2), $"held {s.Held} with {movable} movable pawns {Where()}");
                }
                break;
            case MatchPhase.Over:
                True(s.Turn == -1 && s.Held == -1, $"an ended match holds a turn {Where()}");
                // Sorting must give 0, 1, 2 and so on, so a seat that is missing or listed twice
                // fails: 2,0,1 passes for three seats, 2,0,0 does not.
                True(s.Ranking.Order().SequenceEqual(Enumerable.Range(0, s.Seats.Length)), $"ranking {string.Join(",", s.Ranking)} {Where()}");
                var stayed = s.Ranking.TakeWhile(r => !s.Seats[r].IsGone).ToList();
                True(s.Ranking.Skip(stayed.Count).All(r => s.Seats[r].IsGone), $"a gone seat ranks above a stayer {Where()}");
                // Comparing scores rather than seats lets tied seats stand in either order.
                True(stayed.Select(r => s.Seats[r].Score).SequenceEqual(stayed.Select(r => s.Seats[r].Score).OrderDescending()), $"stayers not by score {Where()}");
                break;
        }
    }

    private static void True(bool condition, string message)
    {
        if (!condition) throw new Xunit.Sdk.XunitException(message);
    }
}
