using Ludo.Rules.Dice;
using Ludo.Rules.Events;
using Ludo.Rules.Rules;
using Ludo.Rules.State;
using Ludo.Rules.Wire;

namespace Ludo.Rules.Records;

/// <summary>What the dice check found.</summary>
public enum DiceVerdict
{
    /// <summary>Every human roll is the seed's roll, and the seed is the one committed to.</summary>
    Verified,

    /// <summary>A roll, or the seed itself, does not match (<see cref="MatchCheck.DiceFailure"/> says which).</summary>
    Failed,

    /// <summary>No commitment or no seed in the log (an offline match, or one still running): nothing to check against.</summary>
    Unchecked,
}

/// <summary>The verdict on a match log: rules, dice and ranking, each with the first thing that failed.</summary>
public sealed record MatchCheck(
    string? RulesFailure,
    DiceVerdict Dice,
    string? DiceFailure,
    int FirstFailingRoll,
    string? RankingFailure,
    int HumanRolls,
    int HouseRolls,
    MatchState? FinalState,
    IReadOnlyDictionary<string, int[]> RollCounts)
{
    /// <summary>Rules and ranking hold and the dice are verified.</summary>
    public bool Passed => RulesFailure is null && RankingFailure is null && Dice == DiceVerdict.Verified;

    /// <summary>Nothing failed, but there were no room's dice to check (a match played on one device, or one still running).</summary>
    public bool Unchecked => RulesFailure is null && RankingFailure is null && Dice == DiceVerdict.Unchecked;

    /// <summary>The verdict as lines for a person to read.</summary>
    public IEnumerable<string> Lines()
    {
        yield return RulesFailure is null ? "rules: every event is legal" : "rules: FAIL " + RulesFailure;
        yield return Dice switch
        {
            DiceVerdict.Verified => $"dice: verified ({HumanRolls} player rolls from the committed seed, {HouseRolls} rolls of the house's bots)",
            DiceVerdict.Failed => "dice: FAIL " + DiceFailure,
            _ => "dice: not checked (" + DiceFailure + ")",
        };
        yield return RankingFailure is null ? "ranking: matches the rules" : "ranking: FAIL " + RankingFailure;
        yield return Passed ? "verdict: PASS"
            : Dice == DiceVerdict.Unchecked && RulesFailure is null && RankingFailure is null ? "verdict: rules and ranking hold; the dice were not checked"
            : "verdict: FAIL";
    }
}

/// <summary>
/// Checks a match log as anyone can: replays its events in order through the rules model with the senders the room
/// recorded, checks every human seat's roll against the revealed seed (roll k is the k-th human roll, from 0) and the seed
/// against the commitment published at the start, and compares the logged ranking with the one the rules give. Bot seats'
/// rolls are the house's: the room's bot draws them, so they are counted and not checked.
/// </summary>
public static class MatchRecordCheck
{
    public static MatchCheck Check(MatchRecord record)
    {
        string? rulesFailure = null, diceFailure = null, rankingFailure = null;
        var firstFailingRoll = -1;
        var setup = record.TrySetup();
        var counts = record.Seats.Where(s => !s.IsBot).ToDictionary(s => s.UserId, _ => new int[6], StringComparer.Ordinal);
        if (setup is null)
            return new MatchCheck("the log's mode or seats are not a playable table", DiceVerdict.Unchecked, "no table", -1, null, 0, 0, null, counts);

        var seed = FairDice.ParseSeed(record.Seed);
        var dice = DiceVerdict.Unchecked;
        if (record.Commitment is null) diceFailure = "the log carries no dice commitment";
        else if (record.Seed is null) diceFailure = "the seed has not been revealed";
        else if (seed is null || !string.Equals(FairDice.Commit(seed), record.Commitment, StringComparison.Ordinal))
        {
            dice = DiceVerdict.Failed;
            diceFailure = "the revealed seed is not the one committed to at the start";
        }
        else dice = DiceVerdict.Verified;

        var state = MatchState.Start(setup);
        int human = 0, house = 0;
        // The room numbers its log: a log out of that order is not the room's, whatever the rules would make of it.
        for (var i = 1; i < record.Events.Count && rulesFailure is null; i++)
            if (record.Events[i].Sequence <= record.Events[i - 1].Sequence)
                rulesFailure = $"event {record.Events[i].Sequence} comes after event {record.Events[i - 1].Sequence}: the log is out of order";
        foreach (var e in rulesFailure is null ? record.Events : [])
        {
            var decoded = MatchEventCodec.Decode(e.Code, e.Payload);
            if (decoded.Problem is { } problem)
            {
                rulesFailure = $"event {e.Sequence}: {problem}";
                break;
            }
            if (decoded.Event is not { } matchEvent) continue;
            var sender = e.SenderIsRoom ? Sender.Room : Sender.Player(e.Sender, e.SenderIsMaster);
            var (applied, refusal) = MatchRules.TryApply(state, matchEvent, sender);
            if (refusal is not null)
            {
                rulesFailure = $"event {e.Sequence} ({matchEvent}) is not legal: {refusal}";
                break;
            }
            if (matchEvent is DiceRolled roll)
            {
                if (setup.Seats[roll.Seat].IsBot) house++;
                else
                {
                    var k = human++;
                    if (dice == DiceVerdict.Verified && FairDice.Roll(seed, k) is var expected && expected != roll.Value)
                    {
                        dice = DiceVerdict.Failed;
                        firstFailingRoll = k;
                        diceFailure = $"roll {k + 1} (event {e.Sequence}, seat {setup.Seats[roll.Seat].UserId}) shows {roll.Value}; the seed gives {expected}";
                    }
                    if (counts.TryGetValue(setup.Seats[roll.Seat].UserId, out var mine)) mine[roll.Value - 1]++;
                }
            }
            state = applied!.State;
        }

        if (rulesFailure is null && record.Result is { } result)
        {
            var ranked = state.IsOver ? state.Ranking.Select(seat => setup.Seats[seat].UserId).ToList() : null;
            if (ranked is null) rankingFailure = "the log names a ranking but its events do not end the match";
            else if (!ranked.SequenceEqual(result.Ranking, StringComparer.Ordinal))
                rankingFailure = $"the log ranks {string.Join(", ", result.Ranking)}; the rules rank {string.Join(", ", ranked)}";
        }
        else if (rulesFailure is null && state.IsOver is false && record.Seed is not null)
            rankingFailure = "the match is not over at the end of the log";

        return new MatchCheck(rulesFailure, dice, diceFailure, firstFailingRoll, rankingFailure, human, house, state, counts);
    }
}
