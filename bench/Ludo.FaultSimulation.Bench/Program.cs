using System.Diagnostics;
using System.Globalization;
using Ludo.Simulation.Tests.Simulation;

// Runs many seeded fault simulations (real game clients, the room's referee, one manual clock) and prints how many ran,
// their fault mix, how many ended alike everywhere, and the time per simulated match.
// Usage: Ludo.FaultSimulation.Bench [--matches N] [--seed S] [--faults All|None|Cut,Stall,...] [--workers W]
// The game client keeps some state in process-wide singletons, so the workers are processes of this program.
var matches = 5000;
var first = 1;
var faults = Faults.All;
var workers = Math.Max(1, Environment.ProcessorCount - 1);
var quiet = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--matches": matches = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": first = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--faults": faults = Enum.Parse<Faults>(args[++i], ignoreCase: true); break;
        case "--workers": workers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--worker": quiet = true; break;
        default:
            Console.Error.WriteLine("Usage: Ludo.FaultSimulation.Bench [--matches N] [--seed S] [--faults All|None|Cut,Stall,...] [--workers W]");
            return 2;
    }
}

if (quiet)
{
    // One worker's share: a line per match, read by the parent.
    for (var seed = first; seed < first + matches; seed++)
    {
        var outcome = MatchSimulation.Run(seed, new SimulationSettings { Faults = faults });
        Console.WriteLine(string.Join('\t', seed, (int)outcome.Faults, outcome.Finished && !outcome.Diverged ? "ok" : "bad",
            outcome.GameSeconds.ToString("0.0", CultureInfo.InvariantCulture), outcome.ToString().Replace('\n', ' ')));
    }
    return 0;
}

var watch = Stopwatch.StartNew();
var share = (matches + workers - 1) / workers;
var lines = new List<string>();
var children = Enumerable.Range(0, workers)
    .Select(w => (From: first + w * share, Count: Math.Min(share, matches - w * share)))
    .Where(part => part.Count > 0)
    .Select(part => Task.Run(() => RunWorker(part.From, part.Count)))
    .ToList();
foreach (var child in children) lines.AddRange(await child);
watch.Stop();

var rows = lines.Select(line => line.Split('\t')).ToList();
var bad = rows.Where(r => r[2] != "ok").ToList();
var gameSeconds = rows.Sum(r => double.Parse(r[3], CultureInfo.InvariantCulture));
Console.WriteLine($"simulated matches: {rows.Count} (seeds {first}..{first + matches - 1}), {workers} worker processes");
Console.WriteLine("fault mix (a match may have two kinds):");
Console.WriteLine($"  {"none",-16} {rows.Count(r => r[1] == "0"),6}");
foreach (var kind in Enum.GetValues<Faults>().Where(f => f is not (Faults.None or Faults.All)))
    Console.WriteLine($"  {kind,-16} {rows.Count(r => ((Faults)int.Parse(r[1], CultureInfo.InvariantCulture)).HasFlag(kind)),6}");
Console.WriteLine($"ended alike on every surviving client, unfinished none: {rows.Count - bad.Count} of {rows.Count}");
Console.WriteLine($"game time simulated: {gameSeconds / 3600:0.0} h");
Console.WriteLine($"wall time: {watch.Elapsed.TotalSeconds:0.0} s; per simulated match: {watch.Elapsed.TotalMilliseconds / Math.Max(1, rows.Count):0.0} ms wall, " +
                  $"{watch.Elapsed.TotalMilliseconds * workers / Math.Max(1, rows.Count):0.0} ms of one core");
foreach (var row in bad.Take(20)) Console.WriteLine("  " + row[4]);
return bad.Count == 0 ? 0 : 1;

async Task<List<string>> RunWorker(int from, int count)
{
    var self = Environment.ProcessPath!;
    var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    // Under "dotnet Ludo.FaultSimulation.Bench.dll" the process is dotnet itself: pass the program on.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Faults).Assembly.Location);
    foreach (var a in new[] { "--worker", "--seed", from.ToString(CultureInfo.InvariantCulture), "--matches", count.ToString(CultureInfo.InvariantCulture), "--faults", faults.ToString().Replace(" ", "") })
        info.ArgumentList.Add(a);
    using var process = Process.Start(info)!;
    var output = new List<string>();
    while (await process.StandardOutput.ReadLineAsync() is { } line) output.Add(line);
    await process.WaitForExitAsync();
    return output;
}
