using Ludo.Simulation.Tests.Simulation;
using Xunit.Abstractions;

namespace Ludo.Simulation.Tests;

public sealed class FaultSimulationTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(Faults.None, 1, 200)]
    [InlineData(Faults.All, 1, 400)]
    public void Probe(Faults faults, int first, int matches)
    {
        var bad = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var results = new MatchOutcome[matches];
        for (var i = 0; i < matches; i++) results[i] = MatchSimulation.Run(first + i, new SimulationSettings { Faults = faults });
        foreach (var outcome in results)
            if (outcome.Diverged || !outcome.Finished) { bad++; output.WriteLine(outcome.ToString()); }
        output.WriteLine($"{bad} of {matches} bad in {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(0, bad);
    }
}
