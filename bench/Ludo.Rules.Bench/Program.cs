/*
 * Times the rules model by letting bots play complete matches with no server, client or real
 * clock. After the options are read, Play runs 50 matches to warm up, the event and ending tallies
 * are cleared, and a second Play is timed. Play reports only through the shared variables events,
 * unfinished and ends, so they must be reset between the runs and read after the second. The exit
 * code is 0 when no match was cut off, 1 otherwise and 2 for an unknown option.
 */
using System.Diagnostics;
using System.Globalization;
using Ludo.Rules.Bots;
using Ludo.Rules.Events;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;
using Ludo.Rules.State;

// Plays whole bot matches through the rules model alone (2, 3 and 4 seats, every mode), with lapses
// and departures mixed in, and prints how long a match and an event take.
// Usage: Ludo.Rules.Bench [--matches N] [--seed S] [--lapse P] [--departure P] [--seats 2|3|4]
var matches = 20_000;
// Null lets the seat count vary from match to match.
int? onlySeats = null;
var seed = 1;
var lapse = 0.005;
var departure = 0.0002;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--matches": matches = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--lapse": lapse = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--departure": departure = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seats": onlySeats = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("Usage: Ludo.Rules.Bench [--matches N] [--seed S] [--lapse P] [--departure P] [--seats 2|3|4]");
            return 2;
    }
}

GameMode[] modes = [GameMode.Classic, GameMode.Raid, GameMode.Terminate, GameMode.TeamBattle];
var ends = new Dictionary<MatchEnd, int>();
long events = 0;
var unfinished = 0;

// Warm the code paths once so the figures are the steady state.
Play(0, 50);
events = 0;
ends.Clear();
var cpu = Process.GetCurrentProcess().TotalProcessorTime;
var wall = Stopwatch.StartNew();
Play(seed, matches);
wall.Stop();
var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"matches={matches} unfinished={unfinished} events={events} events_per_match={events / (double)matches:F0} " +
    $"wall_ms={wall.Elapsed.TotalMilliseconds:F0} cpu_ms_per_match={cpuMs / matches:F3} us_per_event={wall.Elapsed.TotalMilliseconds * 1000 / events:F2}"));
Console.WriteLine("ends: " + string.Join(" ", ends.OrderBy(e => e.Key).Select(e => $"{e.Key}={e.Value}")));
return unfinished == 0 ? 0 : 1;

void Play(int firstSeed, int count)
{
    for (var m = 0; m < count; m++)
    {
        // Both generators are seeded from the match number, so a match's seeds do not depend on
        // the matches before it.
        var random = new Random(firstSeed + m);
        var bot = new SeededRandom(firstSeed + m);
        // Seats change with each match and the mode with every third, so twelve matches in a row
        // cover all pairs: m = 4 gives 3 seats and Raid.
        var seats = onlySeats ?? 2 + m % 3;
        var setup = MatchSetup.Create(modes[m / 3 % modes.Length], Enumerable.Range(0, seats).Select(s => new SeatSetup((10 + s).ToString(CultureInfo.InvariantCulture), IsBot: true)));
        var state = MatchRules.Apply(MatchState.Start(setup), new FirstTurn(setup.Seats[0].UserId), Sender.Room).State;
        var elapsed = 0.0;
        var steps = 0;
        while (!state.IsOver)
        {
            // Counts attempts, including refused events, so a match that stops making progress
            // still ends.
            if (++steps > 100_000)
            {
                unfinished++;
                break;
            }
            elapsed += 0.5 + random.NextDouble() * 2;
            MatchEvent e;
            // The clock's end goes before any other event and is offered until the state records
            // it; play may continue after that.
            if (!state.ClockEnded && elapsed >= setup.MatchSeconds) e = new MatchClockEnded(elapsed);
            else if (random.NextDouble() < departure) e = new SeatLeft(random.Next(seats));
            else if (random.NextDouble() < lapse) e = new TurnLapsed(state.Turn);
            else e = BotPlayer.NextAction(state, bot, botWinLogic: 2);
            var (applied, _) = MatchRules.TryApply(state, e, Sender.Room);
            // A refused event leaves the state as it was, and the next pass draws another with
            // more time elapsed.
            if (applied is null) continue;
            state = applied.State;
            events++;
        }
        ends[state.End] = ends.GetValueOrDefault(state.End) + 1;
    }
}
