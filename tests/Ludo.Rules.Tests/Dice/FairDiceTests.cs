/*
 * Covers the dice derived from a seed and the check of a logged match. The dice tests call
 * FairDice directly with fixed seeds. The log tests take a whole match from RecordedMatch.Play,
 * run MatchRecordCheck over it, then spoil copies in one respect at a time and look at which part
 * of the verdict reports it: the dice, the rules or the ranking.
 */
using System.Security.Cryptography;
using Ludo.Rules.Dice;
using Ludo.Rules.Records;
using Ludo.Rules.Wire;

namespace Ludo.Rules.Tests.Dice;

public sealed class FairDiceTests
{
    // Worked out separately (HMAC-SHA256 over k and the block number, first byte below 252, byte % 6 + 1).
    [Theory]
    [InlineData("zeros", new long[] { 0, 1, 2, 3, 1000, 1L << 40 }, new[] { 4, 1, 3, 3, 3, 5 })]
    [InlineData("counting", new long[] { 0, 1, 2, 3, 1000, 1L << 40 }, new[] { 6, 1, 6, 5, 6, 3 })]
    [InlineData("ones", new long[] { 0, 1, 2, 3, 1000, 1L << 40 }, new[] { 5, 5, 1, 1, 4, 4 })]
    public void Rolls_follow_the_derivation(string seedName, long[] ks, int[] expected)
    {
        var seed = seedName switch
        {
            "zeros" => new byte[32],
            "counting" => RecordedMatch.Seed,
            _ => Enumerable.Repeat((byte)0xff, 32).ToArray(),
        };
        // A roll depends on the seed and k alone, so k may jump ahead. If 1L << 40 were cut to 32
        // bits it would become 0 and repeat the first roll; the rows expect different values
        // there, such as 4 and 5.
        Assert.Equal(expected, ks.Select(k => FairDice.Roll(seed, k)));
    }

    [Fact]
    public void The_commitment_is_the_seeds_sha256()
    {
        Assert.Equal("ae216c2ef5247a3782c135efa279a3e4cdc61094270f5d2be58c6204b7a612c9", FairDice.Commit(RecordedMatch.Seed));
        // Text that is no seed gives null instead of an exception.
        Assert.Null(FairDice.ParseSeed("abc"));
        Assert.Equal(RecordedMatch.Seed, FairDice.ParseSeed(Convert.ToHexStringLower(RecordedMatch.Seed)));
    }

    [Fact]
    public void Six_hundred_thousand_rolls_show_no_bias()
    {
        const int draws = 600_000;
        var counts = new long[6];
        // A few seeds, so that one lucky seed does not carry the test.
        for (var s = 0; s < 6; s++)
        {
            // Hashing one byte gives a 32-byte seed that is the same on each run, so the result of
            // this test does not vary.
            var seed = SHA256.HashData([(byte)s]);
            for (var k = 0; k < draws / 6; k++) counts[FairDice.Roll(seed, k) - 1]++;
        }
        var expected = draws / 6.0;
        // With 100,000 rolls expected for each face, a face that is 1,000 off adds 1,000² /
        // 100,000 = 10, so three such faces already fail.
        var chiSquare = counts.Sum(c => (c - expected) * (c - expected) / expected);
        // 5 degrees of freedom: 20.52 is the 99.9 % point. A mapping that favoured 1–4 by the skipped bytes' share
        // (byte % 6 over all 256 bytes) would come out near 100.
        Assert.True(chiSquare < 20.52, $"chi-square {chiSquare:F2} over counts {string.Join(", ", counts)}");
    }

    [Fact]
    public void A_logged_match_passes_and_counts_the_houses_rolls_apart()
    {
        var record = RecordedMatch.Play(seats: 3, bots: [2]);
        var check = MatchRecordCheck.Check(record);
        Assert.True(check.Passed, string.Join("\n", check.Lines()));
        Assert.True(check.HumanRolls > 20 && check.HouseRolls > 5, $"{check.HumanRolls} human, {check.HouseRolls} house rolls");
        // The counts are kept by user id and cover human rolls only, so their sum must match and
        // the bot "u2" has no entry.
        Assert.Equal(check.HumanRolls, check.RollCounts.Values.Sum(c => c.Sum()));
        Assert.DoesNotContain("u2", check.RollCounts.Keys);
    }

    [Fact]
    public void Tampered_logs_fail_and_name_what_failed()
    {
        var record = RecordedMatch.Play(seats: 2);
        // Human rolls are numbered from 0, so 2 is the third one; FirstFailingRoll below uses the
        // same numbering.
        var third = record.IndexOfHumanRoll(2);

        // One roll's value changed: the first failing roll is named (or the rules refuse what followed it).
        var rolled = (int)record.Events[third].Payload[MatchEventCodes.DiceValue];
        // The new value is a different face that still lies within 1 to 6: 3 becomes 4 and 6
        // becomes 1. The payload therefore stays well formed, and only the dice or the rules can
        // object.
        var tampered = record.WithEvent(third, e => e with { Payload = new Dictionary<string, object>(e.Payload) { [MatchEventCodes.DiceValue] = rolled % 6 + 1 } });
        var valueCheck = MatchRecordCheck.Check(tampered);
        Assert.False(valueCheck.Passed);
        if (valueCheck.Dice == DiceVerdict.Failed) Assert.Equal(2, valueCheck.FirstFailingRoll);
        else Assert.NotNull(valueCheck.RulesFailure);

        // Another seed than the committed one.
        var wrongSeed = MatchRecordCheck.Check(record with { Seed = Convert.ToHexStringLower(new byte[32]) });
        Assert.Equal(DiceVerdict.Failed, wrongSeed.Dice);
        Assert.Contains("committed", wrongSeed.DiceFailure);

        // Two events swapped, with and without their sequence numbers: either the order or the rules give it away.
        var events = record.Events.ToList();
        (events[third], events[third + 1]) = (events[third + 1], events[third]);
        Assert.Contains("out of order", MatchRecordCheck.Check(record with { Events = events }).RulesFailure);
        (events[third], events[third + 1]) = (events[third] with { Sequence = events[third + 1].Sequence }, events[third + 1] with { Sequence = events[third].Sequence });
        // The sequence numbers rise again here while the contents remain swapped, so the order
        // check alone has nothing to find.
        var renumbered = MatchRecordCheck.Check(record with { Events = events });
        Assert.False(renumbered.Passed);
        Assert.True(renumbered.RulesFailure is not null || renumbered.Dice == DiceVerdict.Failed);

        // A ranking that is not the rules' ranking.
        var swapped = MatchRecordCheck.Check(record with { Result = record.Result! with { Ranking = record.Result.Ranking.Reverse().ToList() } });
        Assert.NotNull(swapped.RankingFailure);
        Assert.False(swapped.Passed);
    }

    [Fact]
    public void A_log_reads_back_as_written_with_its_wire_types()
    {
        var record = RecordedMatch.Play(seats: 2, bots: [1]);
        var text = MatchRecordFile.Write(record);
        var back = MatchRecordFile.Read(text);
        // The record holds lists, which compare by reference, so the two writings are compared as
        // text.
        Assert.Equal(MatchRecordFile.Write(back), text);
        var clockEnd = back.Events.FirstOrDefault(e => e.Code == MatchEventCodes.MatchClockEnded);
        // A match may end before its clock does, hence the null test. A whole number of seconds
        // must still come back as a double.
        if (clockEnd is not null) Assert.IsType<double>(clockEnd.Payload[MatchEventCodes.Elapsed]);
        // Event 0 is the first turn, which carries a user id and no seat index; event 1 is the
        // first with PlayerIndex.
        Assert.IsType<int>(back.Events[1].Payload[MatchEventCodes.PlayerIndex]);
        Assert.True(MatchRecordCheck.Check(back).Passed);
        Assert.Throws<InvalidDataException>(() => MatchRecordFile.Read("{\"kind\":\"event\"}"));
    }
}
