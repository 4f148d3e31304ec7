using Ludo.Client.Common;
using Ludo.Client.Match.Pawns;

namespace Ludo.Client.Match.Bots;

/// <summary>
/// The computer player's decisions. A roll may be rigged so a bot pawn lands on a lone opponent;
/// how often is set by <see cref="GameManager.BotWinLogic"/>. Holds no state between calls.
/// </summary>
public sealed class BotController
{
    private static readonly Lazy<BotController> LazyInstance = new(() => new BotController());

    public static BotController Instance => LazyInstance.Value;

    /// <summary>
    /// Fills <paramref name="availableMoves"/> with roll values that capture, one entry per pawn that can
    /// capture with it; empty when this roll is not rigged or nothing can be captured. Always answers true.
    /// </summary>
    public bool CalculateBotAndSendMove(IReadOnlyList<PawnController> pawns, out List<int> availableMoves, GameRandom random)
    {
        availableMoves = new List<int>();
        var draw = random.Range(0, 3000);
        var divisor = GameManager.Instance.BotWinLogic;
        var rigged = divisor == 0 ? draw == 0 : draw % divisor == 0;
        if (!rigged) return true;

        foreach (var pawn in pawns)
        {
            var index = pawn.GetCurrentIndex();
            for (var step = 1; step <= 6; step++)
            {
                var target = index + step;
                if (target < 0 || target >= pawn.Path.Count) continue;
                if (pawn.Path[target].GetCellPoint(pawn) == AppConstants.CellValueWhenCanKillEnemyPawn)
                    availableMoves.Add(step);
            }
        }
        return true;
    }
}
