using Ludo.Rules.Wire;

namespace Ludo.Simulation.Tests.Simulation;

/// <summary>When and to whom a match's faults happen, drawn from its seed; some wait for a moment of the match (a turn's
/// start, a bot's roll) after their time has come.</summary>
internal sealed class FaultPlan
{
    private readonly List<Pending> _pending = new();
    private readonly List<(SimClient Client, double At)> _restores = new();
    private readonly IReadOnlyList<SimClient> _clients;

    public FaultPlan(Random random, Faults faults, IReadOnlyList<SimClient> clients)
    {
        _clients = clients;
        foreach (var kind in Enum.GetValues<Faults>().Where(f => f is not (Faults.None or Faults.All) && faults.HasFlag(f)))
        {
            var target = clients[random.Next(clients.Count)];
            // Early enough in the match for the table to play on afterwards; never before the first turn.
            var at = 3 + random.NextDouble() * 240;
            var length = kind == Faults.Stall ? 2 + random.NextDouble() * 18 : 1 + random.NextDouble() * 15;
            _pending.Add(new Pending(kind, target, at, length));
        }
    }

    public void Apply(double now, SimRoom room)
    {
        foreach (var (client, at) in _restores.Where(r => r.At <= now).ToList())
        {
            _restores.Remove((client, at));
            if (!client.Gone) client.Room.Reconnect();
        }
        foreach (var fault in _pending.Where(p => p.At <= now).ToList())
        {
            var client = fault.Kind == Faults.MasterCrash
                ? _clients.FirstOrDefault(c => c.Room.Member.Actor == room.MasterActor)
                : fault.Client;
            if (client is null || client.Gone || client.Room.Evicted) { _pending.Remove(fault); continue; }
            if (!IsMoment(fault.Kind, client, now, fault)) continue;
            _pending.Remove(fault);
            switch (fault.Kind)
            {
                case Faults.Cut or Faults.CutAtTurnStart:
                    room.Dropped(client.Room.Member);
                    client.Room.Link.Cut();
                    _restores.Add((client, now + fault.Length));
                    break;
                case Faults.Crash or Faults.MasterCrash:
                    client.Gone = true;
                    room.Dropped(client.Room.Member);
                    client.Room.Link.Cut();
                    break;
                case Faults.Stall:
                    client.StalledUntil = now + fault.Length;
                    break;
            }
        }
    }

    private static bool IsMoment(Faults kind, SimClient client, double now, Pending fault)
    {
        if (client.Match is not { gameover: false } match) return false;
        // A moment that never comes within half a minute is taken as it stands.
        if (now - fault.At > 30) return true;
        return kind switch
        {
            Faults.CutAtTurnStart => match.CurrentTurn?._userId == client.UserId && match.CurrentTurn.HeldValue == -1,
            // Its bot's roll just raised: it may or may not reach the room before the connection goes.
            Faults.MasterCrash => client.Room.Raised.Contains(MatchEventCodes.DiceRotate) && match.CurrentTurn is { isBot: true },
            _ => true,
        };
    }

    private sealed record Pending(Faults Kind, SimClient Client, double At, double Length);
}
