/*
 * Plays seeded bot matches to their end and tests the rules over whole games rather than at chosen
 * positions. The seed sets the mode and seats in Setup and then feeds the faults and bot choices
 * in BotMatch. One test hands every applied event to Invariants.Check and counts how the matches
 * end; the other replays a match's log through the wire codec and compares the final states.
 */
using Ludo.Rules.Events;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;
using Ludo.Rules.State;
using Ludo.Rules.Wire;

namespace Ludo.Rules.Tests.Simulation;

public sealed class BotMatchRunTests
{
    private static readonly GameMode[] Modes = { GameMode.Classic, GameMode.Raid, GameMode.Terminate, GameMode.TeamBattle };

    /// <summary>
    /// Builds a match of two to four seats. The last digit of an id is the seat's index i, so ids
    /// cannot collide, which MatchSetup.Create would refuse: a draw of 7 for i = 2 gives "72".
    /// </summary>
    private static MatchSetup Setup(int seed)
    {
        var r = new Random(seed);
        var seats = 2 + r.Next(3);
        var mode = Modes[r.Next(Modes.Length)];
        // Ids of uneven length, so text order and number order differ.
        return MatchSetup.Create(mode, Enumerable.Range(0, seats).Select(i => new SeatSetup((r.Next(1, 200) * 10 + i).ToString(), r.Next(2) == 0)));
    }

    [Theory]
    [InlineData(0, 1000, 0.0, 0.0, 0.0)]        // plain bot play to the clock or a decided end
    [InlineData(1, 1000, 0.03, 0.002, 0.2)]     // lapses, departures and stray events from anybody
    [InlineData(2, 500, 0.2, 0.01, 0.5)]        // a rough table: seats run out of chances and leave
    public void Thousands_of_bot_matches_keep_every_invariant_and_all_end(int batch, int matches, double lapse, double departure, double probe)
    {
        var faults = new Faults(lapse, departure, probe);
        var ends = new Dictionary<MatchEnd, int>();
        for (var m = 0; m < matches; m++)
        {
            // Batches are 100,000 seeds apart and play at most 1,000 matches each, so no two share
            // a seed.
            var seed = batch * 100_000 + m;
            var match = new BotMatch(Setup(seed), seed, faults) { AfterEvent = Invariants.Check };
            var end = match.PlayToEnd();
            ends[end.End] = ends.GetValueOrDefault(end.End) + 1;
        }
        // Every way of ending shows up, so the run covers them.
        if (batch < 2) Assert.True(ends.GetValueOrDefault(MatchEnd.Clock) > 0, string.Join(", ", ends));
        if (batch == 0) Assert.True(ends.GetValueOrDefault(MatchEnd.Decided) + ends.GetValueOrDefault(MatchEnd.LastSeatStanding) > 0, string.Join(", ", ends));
        if (batch > 0) Assert.True(ends.GetValueOrDefault(MatchEnd.LastSeatStanding) > 0, string.Join(", ", ends));
    }

    [Fact]
    public void A_match_replayed_from_its_wire_log_ends_the_same()
    {
        for (var seed = 0; seed < 50; seed++)
        {
            var match = new BotMatch(Setup(seed), seed, new Faults(0.05, 0.003, 0.3));
            var end = match.PlayToEnd();

            var replay = MatchState.Start(end.Setup);
            // Guards the last assertion: if equality could not tell a finished match from a fresh
            // one, the comparison below would prove nothing.
            Assert.NotEqual(end, replay);
            foreach (var (e, sender) in match.Log)
            {
                // Only the event goes through the codec; the sender comes from the log. The log
                // holds applied events alone, so each must be legal again in the replay, and Apply
                // throws if decoding made it illegal.
                var (code, payload) = MatchEventCodec.Encode(e);
                var decoded = MatchEventCodec.Decode(code, payload).Event!;
                replay = MatchRules.Apply(replay, decoded, sender).State;
            }
            Assert.Equal(end, replay);
        }
    }
}
