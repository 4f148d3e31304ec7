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
        string? commitment, IEnumerable<MatchLogEntry> entries, string? seed, IEnumerable<string>? ranking, bool offline)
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
        var result = ranking is null ? null : new RecordedResult("", ranking.ToList());
        return new MatchRecord(room, ((GameMode)(int)mode).ToString(), pawnsStartOnBoard, recordedSeats, commitment, events, seed, result);
    }
}
