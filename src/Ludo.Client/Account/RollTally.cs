using Ludo.Rules.Records;

namespace Ludo.Client.Account;

/// <summary>A player's own rolls, face by face, over online matches whose dice were verified.</summary>
public sealed record RollTally(int Matches, IReadOnlyList<int> Counts)
{
    public const double ExpectedShare = 1 / 6.0;

    public int Rolls => Counts.Sum();

    /// <summary>The share of rolls that showed <paramref name="face"/> (1–6); 0 with no rolls.</summary>
    public double Share(int face) => Rolls == 0 ? 0 : Counts[face - 1] / (double)Rolls;

    /// <summary>
    /// Counts <paramref name="userId"/>'s rolls over the newest <paramref name="lastMatches"/> online matches of
    /// <paramref name="records"/> (newest first) whose check passes: offline matches, unverified or failing logs and
    /// matches without that player do not count.
    /// </summary>
    public static RollTally Of(IEnumerable<MatchRecord> records, string userId, int lastMatches)
    {
        var counts = new int[6];
        var matches = 0;
        foreach (var record in records)
        {
            if (matches >= lastMatches) break;
            if (record.Commitment is null || record.Seats.All(s => s.UserId != userId || s.IsBot)) continue;
            var check = MatchRecordCheck.Check(record);
            if (check is not { Dice: DiceVerdict.Verified, RulesFailure: null } || !check.RollCounts.TryGetValue(userId, out var mine)) continue;
            matches++;
            for (var face = 0; face < 6; face++) counts[face] += mine[face];
        }
        return new RollTally(matches, counts);
    }
}
