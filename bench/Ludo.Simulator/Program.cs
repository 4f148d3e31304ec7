/*
 * Runs the real client without a display, with bots in every seat, and looks for contradictions on
 * the board. Each match gets its own manual clock and host, and the loop alternates between
 * advancing the clock and running one frame. An InvariantChecker hooked to the match's event
 * callback inspects the board after each event and once more at the end. ThreadCpu supplies the
 * cost of each match. The exit code is 0 only if all matches completed without a failure, 1
 * otherwise and 2 for an unknown option.
 */
using System.Diagnostics;
using System.Globalization;
using Ludo.Client;
using Ludo.Client.Match.Controller;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

// Plays whole matches of bots on a manual clock and checks the board after every match event.
// Usage: Ludo.Simulator [--matches N] [--seed S] [--step SECONDS]
var matches = 24;
var seed = 1;
var step = 1.0 / 60;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--matches": matches = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--step": step = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("Usage: Ludo.Simulator [--matches N] [--seed S] [--step SECONDS]");
            return 2;
    }
}

var configuration = new ConfigurationBuilder().Build();
// Seat count and whether pawns start on the board; the matches cycle through these six kinds.
var kinds = new[] { (2, false), (3, false), (4, false), (2, true), (3, true), (4, true) };
var completed = 0;
var failures = 0;
var fourSeatCpu = new List<double>();
var totalCpu = TimeSpan.Zero;

for (var m = 0; m < matches; m++)
{
    var (seats, startOnBoard) = kinds[m % kinds.Length];
    var clock = new ManualClock();
    var host = ClientApp.CreateHost(clock, new InMemoryPreferences(), NullLoggerFactory.Instance, configuration,
        new ClientServices { RandomSeed = seed + m });
    var checker = new InvariantChecker();
    var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
    // Nothing in the loop awaits, so this reading and the later one come from the same thread and
    // can be subtracted.
    var threadBefore = ThreadCpu.Milliseconds();

    ClientApp.StartAutoplay(host, seats, startOnBoard);
    // The first frame has to run before the match is looked up on the next line.
    host.RunFrame();
    var match = OfflineGameplay.instance ?? throw new InvalidOperationException("The game screen did not open.");
    match.EventHandled += _ => checker.Check(match, "after an event");

    // Counted in simulated seconds, so a match that never finishes still leaves the loop and is
    // reported as a failure.
    var limit = match.timer + 120;
    while (!match.gameover && clock.CurrentTime < limit)
    {
        clock.Advance(step);
        host.RunFrame();
    }
    checker.Check(match, "at the end");
    // The small tolerance absorbs the rounding that builds up when many fractional steps are
    // added.
    var endedByClock = match.gameover && match.SecondsElapsed >= match.timer - 1e-6;
    var decided = match.gameover && match.Ranking.Count > 0;
    if (!match.gameover) checker.Fail("the match did not end");
    else if (!endedByClock && !decided) checker.Fail("the match ended without its clock or a result");

    var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
    var threadCpu = ThreadCpu.Milliseconds() - threadBefore;
    totalCpu += TimeSpan.FromMilliseconds(threadCpu);
    // The first round of six kinds counts as warm-up. With 24 matches, six four-seat samples
    // remain, and the median printed below is the fourth smallest.
    if (seats == 4 && m >= kinds.Length) fourSeatCpu.Add(threadCpu);
    if (checker.Failures == 0) completed++;
    failures += checker.Failures;
    Console.WriteLine(FormattableString.Invariant(
        $"match {m + 1}: seats={seats} style={(startOnBoard ? "terminate" : "classic")} events={match.MatchLog.Entries.Count} game_s={match.SecondsElapsed:F0} scores={string.Join('/', match.Ranking.Select(s => s.PlayerScore))} cpu_ms={threadCpu:F1} process_cpu_ms={cpu.TotalMilliseconds:F1}{(checker.Failures > 0 ? " FAIL: " + checker.FirstFailure : "")}"));
    // The next match builds a new host, so this one's views are torn down first.
    host.Screens.CurrentRoot?.Destroy();
    Ludo.Client.Common.TempGameManager.instance?.DestroyView();
}

var perMatch = matches == 0 ? 0 : totalCpu.TotalMilliseconds / matches;
if (fourSeatCpu.Count > 0)
    Console.WriteLine(FormattableString.Invariant($"four_bot_600s_thread_cpu_ms median={fourSeatCpu.OrderBy(v => v).ElementAt(fourSeatCpu.Count / 2):F1} (after warm-up)"));
Console.WriteLine(FormattableString.Invariant($"matches={matches} completed={completed} invariant_failures={failures} cpu_ms_per_match={perMatch:F1}"));
return failures == 0 && completed == matches ? 0 : 1;

/// <summary>CPU time of the calling thread: the match runs on one core, whatever the runtime's helper threads do.</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    /// <summary>
    /// Native code fills this struct, so the order and width of its fields must match the C
    /// timespec.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Two seconds and 500,000,000 nanoseconds give 2500. If the call reports an error, the system
    /// tick count is used, and differences then measure elapsed time instead of CPU time.
    /// </summary>
    public static double Milliseconds() =>
        ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : Environment.TickCount64;
}

/// <summary>What must hold on the board at every moment the match is consistent.</summary>
internal sealed class InvariantChecker
{
    public int Failures { get; private set; }
    public string? FirstFailure { get; private set; }

    public void Fail(string what)
    {
        // Each broken rule is counted, but only the first text is kept, since later ones often
        // follow from it.
        Failures++;
        FirstFailure ??= what;
    }

    public void Check(OfflineGameplay match, string when)
    {
        var seats = match.OfflinePlayerControllers;
        var pawns = seats.SelectMany(s => s.pawns).ToList();
        // Paths share cells, so duplicates are removed; otherwise one cell would count as several
        // listings of the same pawn.
        var cells = pawns.SelectMany(p => p.Path).Distinct().ToList();
        foreach (var pawn in pawns)
        {
            // A pawn on no cell at all is accepted; only a double listing breaks the rule.
            var listing = cells.Count(c => c.PawnsInTheCell.Contains(pawn));
            if (listing > 1) Fail($"{pawn} is listed on {listing} cells {when}");
        }
        // The reverse check: a cell may list only pawns that name that same cell object as their
        // own.
        foreach (var cell in cells)
            foreach (var pawn in cell.PawnsInTheCell)
                if (!ReferenceEquals(pawn.GetCurrentCell(), cell)) Fail($"{cell} lists {pawn}, which stands elsewhere, {when}");
        foreach (var seat in seats)
            if (seat.PlayerScore < 0) Fail($"{seat} has a negative score {when}");
        // The turn and dice rules apply only while a match is running. No dice on offer is fine,
        // two seats at once is not.
        if (!match.gameover && match.IsStarted)
        {
            if (match.CurrentTurn is null) Fail($"no seat holds the turn {when}");
            var offered = seats.Count(s => s.playerInfoUIController.Views.diceUI.Active);
            if (offered > 1) Fail($"{offered} seats are offered the dice {when}");
        }
    }
}
