using Ludo.Client.Common;
using Ludo.Client.Match.Seats;
using Ludo.Engine.Timing;
using Ludo.RoomServer.Referee;
using Ludo.Rules.State;

namespace Ludo.Simulation.Tests.Simulation;

/// <summary>The faults one simulated match may suffer.</summary>
[Flags]
public enum Faults
{
    None = 0,
    /// <summary>A connection cut at a random moment, back within the grace.</summary>
    Cut = 1,
    /// <summary>A connection cut as the player's own turn starts, back within the grace.</summary>
    CutAtTurnStart = 2,
    /// <summary>A player's client dies; the room gives its seat up after the grace.</summary>
    Crash = 4,
    /// <summary>The master client dies right after it rolled for a bot.</summary>
    MasterCrash = 8,
    /// <summary>A client stops running for a while, sometimes past the keep-alive.</summary>
    Stall = 16,
    All = Cut | CutAtTurnStart | Crash | MasterCrash | Stall,
}

/// <summary>How one simulated match went.</summary>
public sealed record MatchOutcome(int Seed, Faults Faults, string Setup, bool Finished, IReadOnlyList<string> Divergences, int Refusals,
    double GameSeconds)
{
    public bool Diverged => Divergences.Count > 0;

    public override string ToString() =>
        $"seed {Seed} ({Setup}, faults {Faults}): {(Finished ? "finished" : "UNFINISHED")} after {GameSeconds:0} s, {Refusals} refused" +
        (Diverged ? "\n  " + string.Join("\n  ", Divergences) : "");
}

/// <summary>Settings of a run of simulated matches.</summary>
public sealed record SimulationSettings
{
    public Faults Faults { get; init; } = Faults.All;

    public double Step { get; init; } = 1.0 / 20;

    /// <summary>How likely a player is to let its countdown run out on a given action.</summary>
    public double SlowPlayerChance { get; init; } = 0.03;

    /// <summary>Table sizes the matches are drawn from.</summary>
    public IReadOnlyList<int> TableSizes { get; init; } = [2, 3, 4];
}

/// <summary>
/// One match of real game clients at one table on one manual clock, with the room and its referee between them, and the
/// faults of a seed. The referee's state is the truth each surviving client is compared with when the match is over.
/// </summary>
public static class MatchSimulation
{
    private static readonly int[] MatchCodes = [22, 23, 24, 25, 31];

    public static MatchOutcome Run(int seed, SimulationSettings settings)
    {
        var random = new Random(seed);
        var clock = new ManualClock();
        var options = new RefereeOptions();
        var room = new SimRoom(clock, options, "sim" + seed);
        var tableSize = settings.TableSizes[random.Next(settings.TableSizes.Count)];
        var humans = random.Next(Math.Min(2, tableSize), tableSize + 1);
        var modes = new[] { SelectedGameMode.Classic, SelectedGameMode.Classic, SelectedGameMode.Raid, SelectedGameMode.Terminate };
        var mode = modes[random.Next(modes.Length)];
        var seats = Enumerable.Range(0, tableSize)
            .Select(i => i < humans ? ($"p{i + 1}", $"Player{i + 1}", false) : ($"_b{i + 1}", $"Bot{i + 1}", true))
            .ToList();
        var faults = PickFaults(random, settings.Faults, humans);
        var setupText = $"{mode} {tableSize} seats, {humans} players";

        var clients = new List<SimClient>();
        var roomClients = new List<SimRoomClient>();
        foreach (var (id, name, _) in seats.Where(s => !s.Item3))
        {
            var link = new SimLink(clock, new Random(random.Next()), 0.02, 0.25, 0.05);
            var member = room.Join(id, name, link);
            roomClients.Add(new SimRoomClient(clock, room, member));
        }
        foreach (var rc in roomClients)
        {
            foreach (var member in room.Members) rc.AddPlayer(member);
            rc.SetMaster(room.MasterActor);
        }
        foreach (var rc in roomClients)
            clients.Add(new SimClient(clock, rc, seats, mode, random.Next(), settings.SlowPlayerChance));

        var plan = new FaultPlan(random, faults, clients);
        // Bounded game time: the match clock and a margin for the turn under way and the hand-over.
        var limit = Ludo.Rules.Setup.MatchSetup.Create(Ludo.Rules.Setup.GameMode.Classic,
            seats.Select(s => new Ludo.Rules.Setup.SeatSetup(s.Item1, s.Item3, s.Item2))).MatchSeconds + 120;
        var lastActive = 0.0;
        while (clock.CurrentTime < limit)
        {
            clock.Advance(settings.Step);
            var now = clock.CurrentTime;
            DeliverToRoom(roomClients);
            room.Tick();
            plan.Apply(now, room);
            foreach (var client in clients)
            {
                if (client.Gone || client.Room.Evicted || now < client.StalledUntil) continue;
                client.Frame(now);
                client.CompareAtRest(room, MatchCodes);
            }
            var refereeDone = room.Referee.Match is { IsOver: true };
            var clientsDone = clients.All(c => c.Gone || c.Room.Evicted || c.Match is { gameover: true });
            if (refereeDone && clientsDone)
            {
                // A little longer, so that a late or repeated result would show.
                if (lastActive == 0) lastActive = now;
                else if (now - lastActive > 3) break;
            }
        }

        var divergences = new List<string>();
        var match = room.Referee.Match;
        var finished = match is { IsOver: true } && clients.All(c => c.Gone || c.Room.Evicted || c.Match is { gameover: true });
        if (match is null) divergences.Add("the referee never started the match");
        else Check(match.State, room, clients, divergences);
        foreach (var e in clients.SelectMany(c => c.Errors).Take(3)) divergences.Add("client error: " + e.Message);
        if (divergences.Count > 0)
            foreach (var refusal in room.RefusalReasons.Take(3)) divergences.Add("(refused " + refusal + ")");
        return new MatchOutcome(seed, faults, setupText, finished, divergences, room.Refusals, clock.CurrentTime);
    }

    private static Faults PickFaults(Random random, Faults allowed, int humans)
    {
        var kinds = Enum.GetValues<Faults>().Where(f => f is not (Faults.None or Faults.All) && allowed.HasFlag(f)).ToList();
        var picked = Faults.None;
        // One match in eight plays without faults, as a baseline.
        if (kinds.Count == 0 || random.Next(8) == 0) return picked;
        var count = random.Next(1, 3);
        for (var i = 0; i < count; i++) picked |= kinds[random.Next(kinds.Count)];
        // A crash of the only player leaves no one to compare; a lone player still suffers cuts and stalls.
        if (humans < 2) picked &= ~(Faults.Crash | Faults.MasterCrash);
        return picked;
    }

    private static void DeliverToRoom(List<SimRoomClient> roomClients)
    {
        // Across links in arrival order: a slow link's message lets a faster sender's pass it.
        while (true)
        {
            SimRoomClient? next = null;
            foreach (var rc in roomClients)
                if (rc.Link.NextToRoom <= (next?.Link.NextToRoom ?? double.MaxValue)) next = rc;
            if (next is null || next.Link.NextToRoom > ClockOf(next)) return;
            next.Link.DeliverOneToRoom();
        }
    }

    private static double ClockOf(SimRoomClient rc) => rc.ServerTime - 1000;

    private static void Check(MatchState truth, SimRoom room, List<SimClient> clients, List<string> divergences)
    {
        if (room.Results.Count != 1) divergences.Add($"the room reported {room.Results.Count} results");
        if (room.Results.Count > 0)
        {
            var places = room.Results[0].Places;
            if (places.Select(p => p.PlayerId).Distinct().Count() != truth.Setup.TableSize || places.Count != truth.Setup.TableSize)
                divergences.Add("the result does not settle every seat exactly once");
        }
        var admitted = room.Log.Where(n => n.Kind == NoticeKind.Event && MatchCodes.Contains(n.Code))
            .Select(n => Describe(n.Code, Ludo.RoomProtocol.WireTable.Decode(n.Data))).ToList();
        var ranking = truth.IsOver ? truth.Ranking.Select(s => truth.Setup.Seats[s].UserId).ToList() : null;
        // A client the room gave up (stalled or cut off past the grace) is told so, unless its match had ended before.
        foreach (var client in clients.Where(c => !c.Gone && c.Room.Evicted && c.Match is { } m && !m.Ranking.Any()))
            if (client.Match!.errorPanelController.Reason != Ludo.Client.Match.Controller.OfflineGameplay.ConnectionLostMessage)
                divergences.Add($"{client.UserId}: out of the room, told \"{client.Match.errorPanelController.Reason}\"");
        foreach (var client in clients.Where(c => !c.Gone && !c.Room.Evicted))
        {
            var who = client.UserId;
            if (client.Match is not { } match) { divergences.Add($"{who}: no match on screen"); continue; }
            if (client.FirstMismatch is { } mismatch) divergences.Add($"{who}: first differed {mismatch}");
            if (!match.gameover) divergences.Add($"{who}: the match is still running on this screen");
            for (var seat = 0; seat < truth.Setup.TableSize; seat++)
            {
                OfflinePlayerController shown = client.SeatAt(seat);
                var state = truth.Seats[seat];
                if (shown.PlayerScore != state.Score) divergences.Add($"{who}: seat {seat} scores {shown.PlayerScore}, the referee {state.Score}");
                if (state.IsGone) continue;
                var pawns = shown.pawns.Select(p => p.GetCurrentIndex()).ToArray();
                if (!pawns.SequenceEqual(state.Pawns)) divergences.Add($"{who}: seat {seat} pawns {string.Join(",", pawns)}, the referee {string.Join(",", state.Pawns)}");
            }
            var shownRanking = client.Ranking?.Cast<OfflinePlayerController>().Select(s => s._userId).ToList();
            if (ranking is not null && (shownRanking is null || !shownRanking.SequenceEqual(ranking)))
                divergences.Add($"{who}: ranking {(shownRanking is null ? "none" : string.Join(",", shownRanking))}, the referee {string.Join(",", ranking)}");
            if (client.ResultsShown > 1) divergences.Add($"{who}: the result was shown {client.ResultsShown} times");
            var handled = match.MatchLog.Entries.Where(e => MatchCodes.Contains(e.Code)).Select(e => Describe(e.Code, e.Payload)).ToList();
            var firstDifference = Enumerable.Range(0, Math.Min(handled.Count, admitted.Count)).FirstOrDefault(i => handled[i] != admitted[i], -1);
            if (firstDifference >= 0 || handled.Count > admitted.Count)
            {
                var at = firstDifference >= 0 ? firstDifference : admitted.Count;
                divergences.Add($"{who}: handled events differ from the room's order at {at}: {(at < handled.Count ? handled[at] : "-")} where the room has {(at < admitted.Count ? admitted[at] : "-")}" +
                                $" (before: {string.Join(" ", admitted.Skip(Math.Max(0, at - 3)).Take(Math.Min(at, 3)))})");
            }
        }
    }

    private static string Describe(int code, IReadOnlyDictionary<string, object> payload) =>
        code + "{" + string.Join(",", payload.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture))) + "}";
}
