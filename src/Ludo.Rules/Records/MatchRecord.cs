using Ludo.Rules.Setup;

namespace Ludo.Rules.Records;

/// <summary>
/// One match as a log: how it was set up, the dice commitment published at its start, its match events in the room's
/// order with who raised each, and, once it is over, the revealed dice seed and the final ranking. The room keeps one for
/// every match and its players can download it; the client writes its own in the same form. <see cref="MatchRecordFile"/>
/// reads and writes it as JSON lines.
/// </summary>
public sealed record MatchRecord(
    string Room,
    string Mode,
    bool PawnsStartOnBoard,
    IReadOnlyList<RecordedSeat> Seats,
    string? Commitment,
    IReadOnlyList<RecordedEvent> Events,
    string? Seed = null,
    RecordedResult? Result = null)
{
    /// <summary>Whose log it is, for a client's own log: a replay shows the board from that seat. Null in the room's log.</summary>
    public string? Viewer { get; init; }

    /// <summary>The setup to replay the events on, or null when the mode or the seats are not a playable table.</summary>
    public MatchSetup? TrySetup()
    {
        if (!Enum.TryParse<GameMode>(Mode, ignoreCase: false, out var mode) || !Enum.IsDefined(mode)) return null;
        try
        {
            return MatchSetup.Create(mode, Seats.Select(s => new SeatSetup(s.UserId, s.IsBot, s.Name)), PawnsStartOnBoard);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>One seat of the table.</summary>
public sealed record RecordedSeat(string UserId, bool IsBot, string Name);

/// <summary>
/// One match event as it entered the log: its sequence number in the room, seconds since the match start, the wire code and
/// payload, and its sender (a user id, whether that member was the master client then, or the room itself).
/// </summary>
public sealed record RecordedEvent(
    long Sequence,
    double Time,
    int Code,
    IReadOnlyDictionary<string, object> Payload,
    string Sender,
    bool SenderIsMaster,
    bool SenderIsRoom);

/// <summary>How the match ended and its places, user ids from first to last.</summary>
public sealed record RecordedResult(string End, IReadOnlyList<string> Ranking);
