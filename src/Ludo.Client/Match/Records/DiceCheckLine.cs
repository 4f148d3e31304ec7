using Ludo.Client.Common.Localization;
using Ludo.Rules.Records;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Match.Records;

/// <summary>What the result screen says about the dice of an online match.</summary>
public static class DiceCheckLine
{
    /// <summary>The line for a check, or "checking" while the room has not revealed its seed yet.</summary>
    public static TextKey For(MatchCheck? check) => check switch
    {
        null => Key("result.dice_checking"),
        { Dice: DiceVerdict.Failed, FirstFailingRoll: >= 0 } => Key("result.dice_failed_roll", check.FirstFailingRoll + 1),
        { Dice: DiceVerdict.Failed } => Key("result.dice_failed_seed"),
        { RulesFailure: not null } or { Dice: DiceVerdict.Unchecked } => Key("result.dice_unchecked"),
        _ => Key("result.dice_verified"),
    };

    public static bool IsGood(MatchCheck? check) => check is { Dice: DiceVerdict.Verified, RulesFailure: null };
}
