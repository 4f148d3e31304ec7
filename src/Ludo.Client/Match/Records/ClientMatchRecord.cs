using Ludo.Client.Common;
using Ludo.Client.Match.Controller;
using Ludo.Rules.Records;
using Ludo.Rules.Setup;
using Ludo.Rules.Wire;

namespace Ludo.Client.Match.Records;

/// <summary>
/// This client's match in the room's log format: the seats of the match setup, the commitment it saw in the room's
/// properties, every match event the room sent it in the room's order (the room's referee took each of them into its log,
/// whatever this client made of it), and the seed once the room revealed it.
/// </summary>
public static class ClientMatchRecord
{
    public static MatchRecord Build(string room, SelectedGameMode mode, bool pawnsStartOnBoard, IEnumerable<NumberOfPlayersAndIsBot> seats,
        string? commitment, IEnumerable<MatchLogEntry> entries, string? seed, IEnumerable<string>? ranking, bool offline,
        double? clockEndedAt = null, double matchSeconds = double.PositiveInfinity)
    {
        var recordedSeats = seats.Select(s => new RecordedSeat(s.userId, s.isBot, s.playerName)).ToList();
        var events = new List<RecordedEvent>();
        long sequence = 0;
        foreach (var e in entries)
        {
            if (!MatchEventCodes.IsMatchEvent(e.Code)) continue;
            // Offline one device plays every seat: its events stand for the room's own.
            events.Add(new RecordedEvent(++sequence, e.Time, e.Code, e.Payload, offline ? "" : e.SenderUserId,
                offline || e.SenderIsMaster, offline || e.SenderIsRoom));
        }
        // On one device the match clock's end is no event of its own. The turn under way when it ran out is the log's
        // last hand-over: the end goes just before it, so the log ends the match as the rules do.
        if (offline && clockEndedAt is { } ended && ended >= matchSeconds && LastHandOver(recordedSeats, mode, pawnsStartOnBoard, events) is { } at)
        {
            var (code, payload) = MatchEventCodec.Encode(new Ludo.Rules.Events.MatchClockEnded(matchSeconds));
            events.Insert(at, new RecordedEvent(0, Math.Max(matchSeconds, events[at].Time), code, payload, "", true, true));
            for (var i = 0; i < events.Count; i++) events[i] = events[i] with { Sequence = i + 1 };
        }
        var result = ranking is null ? null : new RecordedResult("", ranking.ToList());
        return new MatchRecord(room, ((GameMode)(int)mode).ToString(), pawnsStartOnBoard, recordedSeats, commitment, events, seed, result)
        {
            Viewer = GameManager.Instance.MyPlayerId,
        };
    }

    /// <summary>The index of the last event that hands the turn on, or null when none does or the events end the match themselves.</summary>
    private static int? LastHandOver(List<RecordedSeat> seats, SelectedGameMode mode, bool onBoard, List<RecordedEvent> events)
    {
        MatchSetup setup;
        try
        {
            setup = MatchSetup.Create((GameMode)(int)mode, seats.Select(s => new SeatSetup(s.UserId, s.IsBot, s.Name)), onBoard);
        }
        catch (ArgumentException)
        {
            return null;
        }
        var state = Ludo.Rules.State.MatchState.Start(setup);
        int? last = null;
        for (var i = 0; i < events.Count; i++)
        {
            if (MatchEventCodec.Decode(events[i].Code, events[i].Payload).Event is not { } e) continue;
            var (applied, refusal) = Ludo.Rules.Rules.MatchRules.TryApply(state, e, Ludo.Rules.Events.Sender.Room);
            if (refusal is not null) return null;
            state = applied!.State;
            if (applied.Transitions.Any(t => t is Ludo.Rules.Rules.TurnSwitched)) last = i;
        }
        return state.IsOver ? null : last;
    }
}
