using Ludo.Simulation.Tests.Simulation;
using Xunit.Abstractions;

namespace Ludo.Simulation.Tests;

public sealed class FaultSimulationTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(Faults.None, 40)]
    [InlineData(Faults.All, 40)]
    public void Probe(Faults faults, int matches)
    {
        var bad = 0;
        for (var seed = 1; seed <= matches; seed++)
        {
            var outcome = MatchSimulation.Run(seed, new SimulationSettings { Faults = faults });
            if (outcome.Diverged || !outcome.Finished) { bad++; output.WriteLine(outcome.ToString()); }
        }
        output.WriteLine($"{bad} of {matches} bad");
        Assert.Equal(0, bad);
    }
}
