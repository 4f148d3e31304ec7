using Ludo.Simulation.Tests.Simulation;
using Xunit.Abstractions;

namespace Ludo.Simulation.Tests;

/// <summary>
/// Whole matches of real game clients and the room's referee, seeded, on one manual clock: with no faults as a baseline,
/// and under cuts, cuts at a turn's start, crashes, master crashes right after a bot's roll and stalls. Every surviving
/// client must end with the referee's board, scores and ranking, every match must end, and the room must report one
/// result that settles every seat once.
/// </summary>
public sealed class FaultSimulationTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(Faults.None, 1, 200)]
    [InlineData(Faults.All, 1, 1200)]
    public void Every_surviving_client_ends_with_the_referees_match(Faults faults, int firstSeed, int matches)
    {
        var bad = new List<MatchOutcome>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var seed = firstSeed; seed < firstSeed + matches; seed++)
        {
            var outcome = MatchSimulation.Run(seed, new SimulationSettings { Faults = faults });
            if (outcome.Diverged || !outcome.Finished) bad.Add(outcome);
        }
        foreach (var outcome in bad) output.WriteLine(outcome.ToString());
        output.WriteLine($"{matches - bad.Count} of {matches} matches ended alike everywhere, in {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.Empty(bad);
    }
}
