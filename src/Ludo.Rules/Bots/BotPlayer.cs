using Ludo.Rules.Board;
using Ludo.Rules.Rules;
using Ludo.Rules.State;

namespace Ludo.Rules.Bots;

/// <summary>
/// The computer player's decisions as pure functions of the state and a random source: a roll that
/// may be rigged towards a capture, and the pawn whose move lands on the best-scoring cell.
/// </summary>
public static class BotPlayer
{
    public const int CellValueWhenAtProtectedPlace = 20;
    public const int CellValueWhenCanKillEnemyPawn = 40;
    public const int CellValueWhenItsHome = 30;
    public const int CellValueWhenEmpty = 10;

    private const int RigDraws = 3000;

    /// <summary>
    /// What the turn holder does next when the computer plays it: a roll when it holds no value, else the
    /// move of its choice. The referee uses this to play a bot whose master has gone quiet.
    /// </summary>
    public static Events.MatchEvent NextAction(MatchState state, IRandomSource random, int botWinLogic)
    {
        var seat = Holder(state);
        return state.Held == -1
            ? new Events.DiceRolled(seat, ChooseRoll(state, random, botWinLogic))
            : new Events.PawnMoved(seat, ChooseMove(state, random), state.Held);
    }

    /// <summary>
    /// The turn holder's roll. A draw from 0 to 2999 divisible by <paramref name="botWinLogic"/> (0: only the draw 0)
    /// rigs it: the value is then one of the steps that land a pawn on a lone opponent, listed once per pawn.
    /// Otherwise, or with no such step, a fair roll.
    /// </summary>
    public static int ChooseRoll(MatchState state, IRandomSource random, int botWinLogic)
    {
        var seat = Holder(state);
        var draw = random.Next(0, RigDraws);
        var rigged = botWinLogic == 0 ? draw == 0 : draw % botWinLogic == 0;
        if (rigged)
        {
            var candidates = new List<int>();
            var pawns = state.Seats[seat].Pawns;
            foreach (var index in pawns)
            {
                // A yard pawn counts from -1, so its candidates are the first six cells of its path.
                for (var step = 1; step <= 6; step++)
                {
                    var target = index + step;
                    if (target is >= 0 and < BoardGeometry.PathLength && CellPoint(state, seat, target) == CellValueWhenCanKillEnemyPawn)
                        candidates.Add(step);
                }
            }
            if (candidates.Count > 0) return candidates[random.Next(0, candidates.Count)];
        }
        return random.Next(1, 7);
    }

    /// <summary>The pawn the turn holder moves with its held value: the best-scoring target, ties drawn at random.</summary>
    public static int ChooseMove(MatchState state, IRandomSource random)
    {
        var seat = Holder(state);
        if (state.Held == -1) throw new InvalidOperationException("The bot holds no rolled value.");
        var best = new List<int>();
        var highest = -1;
        foreach (var pawn in MoveRules.MovablePawns(state, seat, state.Held))
        {
            var value = MoveValue(state, seat, pawn, state.Held);
            if (value > highest)
            {
                highest = value;
                best.Clear();
                best.Add(pawn);
            }
            else if (value == highest)
            {
                best.Add(pawn);
            }
        }
        if (best.Count == 0) throw new InvalidOperationException("No pawn can move the held value.");
        return best.Count > 1 ? best[random.Next(0, best.Count)] : best[0];
    }

    /// <summary>What a move is worth to the bot: the target cell's score, 0 for a pawn entering from the yard.</summary>
    public static int MoveValue(MatchState state, int seat, int pawn, int value)
    {
        var index = state.Seats[seat].Pawns[pawn];
        if (index < 0) return 0;
        var target = index + value;
        return target < BoardGeometry.PathLength ? CellPoint(state, seat, target) : 0;
    }

    /// <summary>A cell's worth for a pawn of <paramref name="seat"/> landing at <paramref name="pathIndex"/>.</summary>
    public static int CellPoint(MatchState state, int seat, int pathIndex)
    {
        var cell = state.Setup.CellAt(seat, pathIndex);
        if (state.Setup.Board.IsProtected(cell)) return CellValueWhenAtProtectedPlace;
        var there = MoveRules.PawnsOn(state, cell);
        if (there.Count == 1 && there[0].Seat != seat) return CellValueWhenCanKillEnemyPawn;
        if (pathIndex == BoardGeometry.HomeIndex) return CellValueWhenItsHome;
        return CellValueWhenEmpty;
    }

    private static int Holder(MatchState state) =>
        state.Phase == MatchPhase.Playing && state.Turn >= 0 ? state.Turn : throw new InvalidOperationException("Nobody holds the turn.");
}
