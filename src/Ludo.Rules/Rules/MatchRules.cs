/*
 * Decides whether an event is legal in the current match state and works out the state that
 * follows, with an ordered list of what happened. Validate checks sender, phase and values first;
 * ApplyValid relies on that result, copies the state into a Draft, changes the copy in place and
 * freezes it into a new MatchState. Inside the Draft, rolls, moves and lapses end in
 * MoveCompleted, which finishes the match, grants an extra roll or hands over through EndTurn.
 * Held is -1 while no value is held, and a pawn's path index is -1 while it is off the board.
 */
using System.Collections.Immutable;
using Ludo.Rules.Board;
using Ludo.Rules.Events;
using Ludo.Rules.Setup;
using Ludo.Rules.State;

namespace Ludo.Rules.Rules;

/// <summary>The result of applying an event: the new state and what happened on the way.</summary>
public sealed record Applied(MatchState State, IReadOnlyList<Transition> Transitions);

/// <summary>
/// The match rules: <see cref="Validate"/> says why an event is not legal now, <see cref="Apply"/>
/// gives the state after a legal one. Everything is instantaneous: a roll, a walk and a hand-over
/// happen within the event that causes them.
/// </summary>
public static class MatchRules
{
    /// <summary>
    /// Added on top of the points for the steps walked, so a pawn that reaches home with a 4 earns
    /// 4 + 56 = 60.
    /// </summary>
    private const int HomeBonus = 56;

    /// <summary>Null when the event is legal in <paramref name="state"/> from <paramref name="sender"/>; otherwise why not.</summary>
    public static Refusal? Validate(MatchState state, MatchEvent e, Sender sender)
    {
        ArgumentNullException.ThrowIfNull(e);
        ArgumentNullException.ThrowIfNull(sender);
        // Tested before the kind of event is looked at, so even a departure is refused once the
        // match is over.
        if (state.IsOver) return Refuse(RefusalReason.MatchOver, "the match is over");
        var seats = state.Seats.Length;
        switch (e)
        {
            case FirstTurn first:
            {
                if (!sender.IsMaster) return Refuse(RefusalReason.WrongSender, "only the master client gives the first turn");
                if (state.Phase != MatchPhase.Waiting) return Refuse(RefusalReason.AlreadyStarted, "the first turn has been given");
                var seat = state.Setup.SeatOf(first.UserId ?? "");
                if (seat < 0) return Refuse(RefusalReason.UnknownSeat, $"no seat has the user id '{first.UserId}'");
                if (!state.Seats[seat].CanPlay) return Refuse(RefusalReason.SeatOutOfPlay, $"seat {seat} is out of play");
                return null;
            }
            case DiceRolled roll:
            {
                if (roll.Value is < 1 or > 6) return Refuse(RefusalReason.ValueOutOfRange, $"dice value {roll.Value} is not 1 to 6");
                if (SeatProblem(state, roll.Seat, sender, allowOwnerOrMaster: false) is { } problem) return problem;
                if (state.Held != -1) return Refuse(RefusalReason.ValueAlreadyHeld, $"seat {roll.Seat} already holds {state.Held}");
                return null;
            }
            case PawnMoved move:
            {
                if (move.Value is < 1 or > 6) return Refuse(RefusalReason.ValueOutOfRange, $"move value {move.Value} is not 1 to 6");
                if (move.Pawn is < 0 or >= BoardGeometry.PawnsPerSeat) return Refuse(RefusalReason.UnknownPawn, $"pawn {move.Pawn} is not 0 to 3");
                // Must come before the pawn lookup below, because it proves that move.Seat is in
                // range. It also proves that move.Seat holds the turn, which Draft.Move relies on
                // when it takes the seat from Turn.
                if (SeatProblem(state, move.Seat, sender, allowOwnerOrMaster: false) is { } problem) return problem;
                if (state.Held == -1) return Refuse(RefusalReason.NoValueHeld, $"seat {move.Seat} holds no rolled value");
                // Draft.Move plays the held value and not the one in the event, so the two have to
                // agree here.
                if (move.Value != state.Held) return Refuse(RefusalReason.NotTheHeldValue, $"seat {move.Seat} holds {state.Held}, not {move.Value}");
                if (!MoveRules.CanMove(state.Seats[move.Seat].Pawns[move.Pawn], move.Value))
                    return Refuse(RefusalReason.PawnCannotMove, $"pawn {move.Pawn} of seat {move.Seat} cannot move {move.Value}");
                return null;
            }
            case TurnLapsed lapse:
                return SeatProblem(state, lapse.Seat, sender, allowOwnerOrMaster: true);
            case SeatLeft left:
            {
                // The phase is not tested, so a seat can also leave before the first turn. A seat
                // that ran out of chances can still leave once; ApplyValid then only changes its
                // status.
                if (!sender.IsRoom) return Refuse(RefusalReason.WrongSender, "only the room reports a departure");
                if (left.Seat < 0 || left.Seat >= seats) return Refuse(RefusalReason.UnknownSeat, $"seat {left.Seat} is not 0 to {seats - 1}");
                if (state.Seats[left.Seat].Status == SeatStatus.Left) return Refuse(RefusalReason.AlreadyLeft, $"seat {left.Seat} has already left");
                return null;
            }
            case MatchClockEnded clock:
            {
                if (!sender.IsRoom && !sender.IsMaster) return Refuse(RefusalReason.WrongSender, "only the room's clock ends the match");
                if (state.Phase != MatchPhase.Playing) return Refuse(RefusalReason.MatchNotStarted, "the match clock has not started");
                if (state.ClockEnded) return Refuse(RefusalReason.ClockAlreadyEnded, "the match clock has already run out");
                // The negated comparison also refuses a NaN elapsed time, for which >= is false.
                // With two seats the limit is 480, so 479.9 is refused and 480 is accepted.
                if (!(clock.ElapsedSeconds >= state.Setup.MatchSeconds))
                    return Refuse(RefusalReason.ClockNotOver, $"{clock.ElapsedSeconds} s of {state.Setup.MatchSeconds} s have passed");
                return null;
            }
            default:
                return Refuse(RefusalReason.Malformed, $"{e.GetType().Name} is not a match event");
        }
    }

    /// <summary>Applies a legal event; throws <see cref="InvalidOperationException"/> with the refusal for an illegal one.</summary>
    public static Applied Apply(MatchState state, MatchEvent e, Sender sender)
    {
        if (Validate(state, e, sender) is { } refusal) throw new InvalidOperationException($"Refused {e}: {refusal}");
        return ApplyValid(state, e);
    }

    /// <summary>Validates and applies in one step: the new state, or the refusal with the state unchanged.</summary>
    public static (Applied? Applied, Refusal? Refusal) TryApply(MatchState state, MatchEvent e, Sender sender) =>
        Validate(state, e, sender) is { } refusal ? (null, refusal) : (ApplyValid(state, e), null);

    /// <summary>
    /// Makes no checks of its own, so callers must have a null result from Validate first. The
    /// state passed in stays as it was, since the Draft works on copies.
    /// </summary>
    private static Applied ApplyValid(MatchState state, MatchEvent e)
    {
        var d = new Draft(state);
        switch (e)
        {
            case FirstTurn first:
                d.Phase = MatchPhase.Playing;
                d.GiveTurn(state.Setup.SeatOf(first.UserId));
                break;
            case DiceRolled roll:
                d.Roll(roll.Value);
                break;
            case PawnMoved move:
                // The seat and the value are not passed on: Validate has matched them to Turn and
                // Held.
                d.Move(move.Pawn, automatic: false);
                break;
            case TurnLapsed:
                d.Lapse();
                break;
            case SeatLeft left:
                // Leave hands the turn over only for the turn holder, so when another seat goes,
                // the test after the switch is what ends a match left with one playing seat.
                d.Leave(left.Seat);
                break;
            case MatchClockEnded:
                // Only sets a flag. The match goes on until EndTurn sees it, so the turn holder
                // still completes the current turn, extra rolls included.
                d.ClockEnded = true;
                d.Note(new ClockRanOut());
                break;
        }
        // Whatever the event, a table with fewer than two seats in play is over.
        if (d.Phase != MatchPhase.Over && d.SeatsStillPlaying < 2) d.EndMatch(MatchEnd.LastSeatStanding);
        return new Applied(d.Freeze(), d.Transitions);
    }

    /// <summary>
    /// Returns null when the sender may act for the seat and the seat holds the turn. The range
    /// test must precede the lookup in Setup.Seats. The room may act for any seat; for a bot's roll
    /// or move a matching user id is not enough, the sender must be the master or the room.
    /// </summary>
    private static Refusal? SeatProblem(MatchState state, int seat, Sender sender, bool allowOwnerOrMaster)
    {
        if (state.Phase != MatchPhase.Playing) return Refuse(RefusalReason.MatchNotStarted, "nobody has had the first turn yet");
        if (seat < 0 || seat >= state.Seats.Length) return Refuse(RefusalReason.UnknownSeat, $"seat {seat} is not 0 to {state.Seats.Length - 1}");
        var setup = state.Setup.Seats[seat];
        var own = string.Equals(sender.UserId, setup.UserId, StringComparison.Ordinal);
        // A roll or a move comes from the seat's own client, or from the master for a bot; a lapse also from the master.
        var allowed = sender.IsRoom || (setup.IsBot ? sender.IsMaster : own) || (allowOwnerOrMaster && (own || sender.IsMaster));
        if (!allowed) return Refuse(RefusalReason.WrongSender, $"'{sender.UserId}' does not play seat {seat}");
        if (state.Turn != seat) return Refuse(RefusalReason.NotTheTurnHolder, $"seat {seat} does not hold the turn (seat {state.Turn} does)");
        return null;
    }

    private static Refusal Refuse(RefusalReason reason, string message) => new(reason, message);

    /// <summary>A working copy of the state that one event changes in place.</summary>
    private sealed class Draft
    {
        private readonly MatchState _from;
        /// <summary>
        /// Path index by seat, then by pawn: -1 is off the board, 0 the entry cell, and
        /// BoardGeometry.HomeIndex home.
        /// </summary>
        private readonly int[][] _pawns;
        private readonly int[] _score;
        private readonly int[] _chances;
        private readonly SeatStatus[] _status;
        /// <summary>
        /// Order in which seats went out, counted from 0; a negative number marks a seat that has
        /// not gone.
        /// </summary>
        private readonly int[] _goneOrder;
        /// <summary>
        /// Stays empty until EndMatch fills it. It is not copied from the starting state because an
        /// ended match accepts no further events.
        /// </summary>
        private ImmutableArray<int> _ranking = ImmutableArray<int>.Empty;

        public Draft(MatchState s)
        {
            _from = s;
            var n = s.Seats.Length;
            _pawns = new int[n][];
            _score = new int[n];
            _chances = new int[n];
            _status = new SeatStatus[n];
            _goneOrder = new int[n];
            for (var i = 0; i < n; i++)
            {
                var seat = s.Seats[i];
                // ToArray makes a copy, so moving pawns in the draft cannot alter the earlier
                // state.
                _pawns[i] = seat.Pawns.ToArray();
                _score[i] = seat.Score;
                _chances[i] = seat.Chances;
                _status[i] = seat.Status;
                _goneOrder[i] = seat.GoneOrder;
            }
            Phase = s.Phase;
            Turn = s.Turn;
            Held = s.Held;
            SixCount = s.SixCount;
            ExtraRoll = s.ExtraRoll;
            ClockEnded = s.ClockEnded;
            End = s.End;
        }

        public MatchPhase Phase;
        public int Turn;
        public int Held;
        /// <summary>
        /// Sixes counted in the current turn, less one for each capture or pawn brought home. It
        /// survives extra rolls and is reset when the turn ends.
        /// </summary>
        public int SixCount;
        /// <summary>
        /// Set while the holder has earned another roll that MoveCompleted has not yet granted.
        /// </summary>
        public bool ExtraRoll;
        public bool ClockEnded;
        public MatchEnd End;
        public List<Transition> Transitions { get; } = new();

        private MatchSetup Setup => _from.Setup;
        private int Seats => _pawns.Length;

        /// <summary>
        /// Finished seats are left out as well as those that have gone, so two finishers at a table
        /// of three leave a count of 1.
        /// </summary>
        public int SeatsStillPlaying
        {
            get
            {
                var count = 0;
                foreach (var s in _status)
                    if (s == SeatStatus.Playing) count++;
                return count;
            }
        }

        public void Note(Transition t) => Transitions.Add(t);

        public void GiveTurn(int seat)
        {
            Turn = seat;
            Held = -1;
            SixCount = 0;
            ExtraRoll = false;
            Note(new TurnGiven(seat));
        }

        public void Roll(int value)
        {
            ExtraRoll = false;
            // SixCount is 2 only after two sixes not offset by a capture or a pawn home. For
            // example six with a capture (1, back to 0), six (1), six (2): the next six is
            // forfeited. ExtraRoll was cleared above, so MoveCompleted passes the turn.
            if (value == 6 && SixCount == 2)
            {
                SixCount = 0;
                Held = -1;
                Note(new ThirdSixForfeited(Turn));
                MoveCompleted();
                return;
            }
            if (value == 6)
            {
                SixCount++;
                ExtraRoll = true;
            }
            Held = value;
            var movable = Movable(Turn, value);
            Note(new ValueHeld(Turn, value, movable));
            // With four pawns in the yard a 3 moves nothing and the turn passes. A six that moves
            // nothing still earns another roll, because ExtraRoll is already set when
            // MoveCompleted runs.
            if (movable.Count == 0)
            {
                Held = -1;
                Note(new NoMove(Turn, value));
                MoveCompleted();
                return;
            }
            // A person's only movable pawn moves by itself; a bot's waits for the master's choice.
            if (movable.Count == 1 && !Setup.Seats[Turn].IsBot) Move(movable[0], automatic: true);
        }

        /// <summary>
        /// Needs a held value that this pawn can move; Validate or Movable has established that. It
        /// is reached from a PawnMoved event or straight from Roll.
        /// </summary>
        public void Move(int pawn, bool automatic)
        {
            var seat = Turn;
            var value = Held;
            var from = _pawns[seat][pawn];
            var to = MoveRules.Target(from, value);
            // Entering from the yard scores nothing, although it uses up a six; on the board each
            // step is one point.
            var points = from < 0 ? 0 : value;
            Note(new PawnWalked(seat, pawn, from, to, points, automatic));

            // Path indices are relative to a seat, so pawns of different seats can be compared
            // only by board cell.
            var cell = Setup.CellAt(seat, to);
            if (!Setup.Board.IsProtected(cell))
            {
                // Looked up before the moving pawn is placed. Otherwise it would be counted too,
                // and a lone opponent would look like a block of two.
                var there = PawnsOn(cell);
                // Two or more pawns of any colours make a block: nobody is captured and the pawn joins them.
                if (there.Count <= 1)
                {
                    foreach (var (victimSeat, victimPawn) in there)
                    {
                        if (victimSeat == seat) continue;
                        Capture(victimSeat, victimPawn, seat);
                        // A capture takes back one counted six, so it delays the forfeit as well
                        // as earning an extra roll.
                        if (SixCount > 0) SixCount--;
                        ExtraRoll = true;
                    }
                }
            }

            _pawns[seat][pawn] = to;
            if (to == BoardGeometry.HomeIndex)
            {
                _score[seat] += HomeBonus;
                Note(new PawnReachedHome(seat, pawn));
                if (SixCount > 0) SixCount--;
                ExtraRoll = true;
            }
            // The score must be complete before MoveCompleted, which may end the match and rank
            // the seats by it.
            _score[seat] += points;
            MoveCompleted();
        }

        private void Capture(int victimSeat, int victimPawn, int bySeat)
        {
            var at = _pawns[victimSeat][victimPawn];
            if (Setup.PawnsStartOnBoard)
            {
                // It walks back to its entry cell, and its seat loses the cells it walks.
                _pawns[victimSeat][victimPawn] = 0;
                // The loss stops at zero, and the transition reports what was really lost: a pawn
                // caught at index 20 costs 20 from a score of 30, but 12 from a score of 12.
                var before = _score[victimSeat];
                _score[victimSeat] = Math.Max(0, before - at);
                Note(new PawnCaptured(victimSeat, victimPawn, at, 0, before - _score[victimSeat], bySeat));
            }
            else
            {
                // Back in the yard the pawn needs a six to enter again, but its seat keeps its
                // score.
                _pawns[victimSeat][victimPawn] = -1;
                Note(new PawnCaptured(victimSeat, victimPawn, at, -1, 0, bySeat));
            }
        }

        public void Lapse()
        {
            var seat = Turn;
            Held = -1;
            // Drops an extra roll earned by a six still waiting to be played, so that
            // MoveCompleted hands the turn over instead of letting the same seat roll again.
            ExtraRoll = false;
            _chances[seat]--;
            Note(new ChanceLost(seat, _chances[seat]));
            if (_chances[seat] <= 0) Remove(seat, SeatStatus.OutOfChances);
            MoveCompleted();
        }

        public void Leave(int seat)
        {
            // A seat already out of chances keeps its place in the going order and gets no second
            // SeatOut. Going through Remove again would give it a later number and so a higher
            // rank. A finished seat does go through Remove and loses its score.
            var wasGone = _status[seat] is SeatStatus.Left or SeatStatus.OutOfChances;
            if (wasGone) _status[seat] = SeatStatus.Left;
            else Remove(seat, SeatStatus.Left);
            // The turn moves on only when the leaver held it.
            if (Phase == MatchPhase.Playing && Turn == seat) EndTurn();
        }

        private void Remove(int seat, SeatStatus status)
        {
            _status[seat] = status;
            _score[seat] = 0;
            // Its pawns leave the board, as its picture does.
            Array.Fill(_pawns[seat], -1);
            // Counted before this seat's own entry is set, so the first seat to go gets 0 and the
            // next gets 1. Ranking places the higher number first among those gone.
            _goneOrder[seat] = _goneOrder.Count(o => o >= 0);
            Note(new SeatOut(seat, status));
        }

        /// <summary>A move, a pass or a lapse has ended: the win test, then an extra roll or the hand-over.</summary>
        private void MoveCompleted()
        {
            var seat = Turn;
            Held = -1;
            bool won;
            var mode = Setup.Mode;
            // Pawns at home never win in this mode. The last-seat test comes before EndTurn looks
            // at the clock, so here it decides the reported end when both apply.
            if (mode == GameMode.Terminate)
            {
                won = false;
                if (SeatsStillPlaying <= 1)
                {
                    EndMatch(MatchEnd.LastSeatStanding);
                    return;
                }
            }
            else if (_status[seat] != SeatStatus.Playing) won = false;
            else
            {
                var home = _pawns[seat].Count(p => p == BoardGeometry.HomeIndex);
                won = mode == GameMode.Raid ? home >= 2 : home == BoardGeometry.PawnsPerSeat;
            }

            // Tested before the extra roll: the pawn that completes the win has also set
            // ExtraRoll, but a finished seat must not roll again.
            if (won)
            {
                _status[seat] = SeatStatus.Finished;
                Note(new SeatFinished(seat));
                var finished = _status.Count(s => s == SeatStatus.Finished);
                // At four seats outside TeamBattle the second finisher decides the match. With two
                // seats the first finisher there goes to EndTurn, which finds one seat still
                // playing and ends the match. Three seats are never decided here and play on until
                // fewer than two are left.
                var decided = Seats is 2 or 4 && (mode == GameMode.TeamBattle || finished > 1);
                if (decided) EndMatch(MatchEnd.Decided);
                else EndTurn();
                return;
            }

            if (ExtraRoll && _status[seat] == SeatStatus.Playing)
            {
                // The six count carries on into the extra roll.
                ExtraRoll = false;
                Note(new ExtraRoll(seat));
                return;
            }
            EndTurn();
        }

        private void EndTurn()
        {
            var from = Turn;
            Held = -1;
            SixCount = 0;
            ExtraRoll = false;
            // The clock is tested before the seat count, so a match ending here with the clock run
            // out is reported as Clock even if one seat remains.
            if (ClockEnded)
            {
                EndMatch(MatchEnd.Clock);
                return;
            }
            if (SeatsStillPlaying < 2)
            {
                EndMatch(MatchEnd.LastSeatStanding);
                return;
            }
            // Two or more seats are playing at this point, so another seat is found before the
            // loop comes back to the same one. With four seats, from 2 and seat 3 out: (2 + 1) % 4
            // = 3 is skipped and (2 + 2) % 4 = 0 gets the turn.
            for (var step = 1; step <= Seats; step++)
            {
                var next = (from + step) % Seats;
                if (_status[next] != SeatStatus.Playing) continue;
                Turn = next;
                Note(new TurnSwitched(from, next));
                return;
            }
        }

        public void EndMatch(MatchEnd end)
        {
            Phase = MatchPhase.Over;
            End = end;
            Turn = -1;
            Held = -1;
            SixCount = 0;
            ExtraRoll = false;
            // Ranks a snapshot of the draft, so scores, pawns and statuses must be final by now.
            // The later Freeze in ApplyValid carries the ranking into the new state.
            _ranking = Ranking.Rank(Setup, Freeze().Seats);
            Note(new MatchEnded(end, _ranking));
        }

        /// <summary>
        /// Does the work of MoveRules.MovablePawns on the draft's own arrays, which may already
        /// differ from the starting state.
        /// </summary>
        private List<int> Movable(int seat, int value)
        {
            var movable = new List<int>(4);
            for (var k = 0; k < _pawns[seat].Length; k++)
                if (MoveRules.CanMove(_pawns[seat][k], value)) movable.Add(k);
            return movable;
        }

        /// <summary>
        /// Scans the pawns of finished seats too, so they can still form a block or be captured on
        /// an unprotected cell.
        /// </summary>
        private List<(int Seat, int Pawn)> PawnsOn(int cell)
        {
            var found = new List<(int, int)>(2);
            for (var s = 0; s < Seats; s++)
            {
                if (_status[s] is SeatStatus.Left or SeatStatus.OutOfChances) continue;
                for (var k = 0; k < _pawns[s].Length; k++)
                    if (_pawns[s][k] >= 0 && Setup.CellAt(s, _pawns[s][k]) == cell) found.Add((s, k));
            }
            return found;
        }

        /// <summary>
        /// ImmutableArray.Create copies the arrays, so a snapshot taken in the middle of an event
        /// is not touched by later changes to the draft. Members not named in the with expression,
        /// such as Setup, carry over from the starting state.
        /// </summary>
        public MatchState Freeze()
        {
            var seats = new SeatState[Seats];
            for (var i = 0; i < Seats; i++)
                seats[i] = new SeatState(ImmutableArray.Create(_pawns[i]), _score[i], _chances[i], _status[i], _goneOrder[i]);
            return _from with
            {
                Phase = Phase,
                Seats = ImmutableArray.Create(seats),
                Turn = Turn,
                Held = Held,
                SixCount = SixCount,
                ExtraRoll = ExtraRoll,
                ClockEnded = ClockEnded,
                End = End,
                Ranking = _ranking,
            };
        }
    }
}
