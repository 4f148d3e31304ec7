using Ludo.RoomProtocol;
using Ludo.Rules.Bots;
using Ludo.Rules.Events;
using Ludo.Rules.Setup;
using Ludo.Rules.Wire;

namespace Ludo.RoomServer.Referee;

/// <summary>A match event the room raises itself, in wire form.</summary>
internal sealed record RoomRaised(int Code, IReadOnlyDictionary<string, WireValue> Data, MatchEvent Event);

/// <summary>What the room does with an event a member raised: first append <paramref name="Before"/> (events the room owed by
/// now), then append the member's event unless <paramref name="Refusal"/> is set.</summary>
internal sealed record Judgement(IReadOnlyList<RoomRaised> Before, string? Refusal);

/// <summary>
/// The referee of one room, between the room's wire and the match: it starts the match from the seat list the master
/// published when the first turn arrives, judges each match event before the room appends it, and tells the room which
/// events to raise on its clock and at a departure. Codes that are not match events pass untouched; so does everything in
/// a room that never published a seat list (nothing to judge by), and in a room whose referee is turned off.
/// </summary>
internal sealed class RoomReferee(RefereeOptions options, string room, ILogger log)
{
    private static readonly IReadOnlyList<RoomRaised> Nothing = [];
    private bool _reported;

    public MatchReferee? Match { get; private set; }

    /// <summary>The tournament of the match, from the room's properties when it started.</summary>
    public string? TournamentId { get; private set; }

    /// <summary>The room's number within its tournament round ("room_no"), as matchmaking set it.</summary>
    public string? RoomNumber { get; private set; }

    /// <summary>Match events that entered the log while the referee held the match.</summary>
    public long Judged { get; private set; }

    /// <summary>The room's clock is needed: a match runs.</summary>
    public bool IsRunning => Match is { IsOver: false };

    /// <summary>Judges a member's event; <paramref name="members"/> are the room's user ids, and a seat list that leaves one
    /// of them out is not played by.</summary>
    public Judgement Judge(int code, IReadOnlyDictionary<string, WireValue> data, string userId, bool isMaster,
        IReadOnlyDictionary<string, WireValue> properties, IEnumerable<string> members, DateTimeOffset now)
    {
        if (!options.Enabled || !MatchEventCodes.IsMatchEvent(code)) return new Judgement(Nothing, null);
        var decoded = MatchEventCodec.Decode(code, WireTable.Decode(data));
        if (decoded.Event is FirstTurn && Match is not { IsOver: false })
        {
            // A room may play again once a match is over: the new first turn starts a new match.
            Match = null;
            _reported = false;
            Judged = 0;
            TryStart(properties, members);
        }
        // No match to judge by: before the first turn, or a room whose master published no seat list.
        if (Match is null) return new Judgement(Nothing, null);
        if (decoded.Problem is { } problem) return new Judgement(Nothing, $"Malformed: {problem}");
        var before = Due(now);
        var refusal = Match.Admit(decoded.Event!, Sender.Player(userId, isMaster), now);
        if (refusal is null) Judged++;
        return new Judgement(before, refusal?.ToString());
    }

    /// <summary>Events the room owes by <paramref name="now"/> (already applied to the match), in order.</summary>
    public IReadOnlyList<RoomRaised> Due(DateTimeOffset now)
    {
        if (Match is not { } match) return Nothing;
        List<RoomRaised>? raised = null;
        // Each admitted event moves the match on, so this ends: a lapse or a bot's action restarts the wait.
        while (match.Due(now) is { } due)
        {
            if (match.Admit(due, Sender.Room, now) is { } refusal)
            {
                log.LogError("Room {Room}: the referee's own {Event} was refused: {Refusal}", room, due, refusal);
                break;
            }
            (raised ??= []).Add(Wire(due));
            Judged++;
        }
        return raised ?? Nothing;
    }

    /// <summary>The departure as the room's event, when the leaver has a seat in a running match.</summary>
    public RoomRaised? Departed(string userId, DateTimeOffset now)
    {
        if (Match?.Departure(userId) is not { } left) return null;
        if (Match.Admit(left, Sender.Room, now) is not null) return null;
        Judged++;
        return Wire(left);
    }

    /// <summary>The result of a match that has just ended, once.</summary>
    public MatchResult? TakeResult()
    {
        if (_reported || Match is not { IsOver: true } match) return null;
        _reported = true;
        return new MatchResult(room, MatchId(match), TournamentId, match.State.End.ToString(), match.Places()) { RoomNumber = RoomNumber, Events = Judged };
    }

    private void TryStart(IReadOnlyDictionary<string, WireValue> properties, IEnumerable<string> members)
    {
        properties.TryGetValue(MatchSeatList.PropertyKey, out var listed);
        var list = listed.Kind == WireKind.String ? MatchSeatList.TryParse(listed.ToObject()) : null;
        if (list is null || !Enum.TryParse<GameMode>(list.Mode, ignoreCase: false, out var mode) || !Enum.IsDefined(mode))
        {
            log.LogWarning("Room {Room}: a match starts without a usable seat list; its events pass unjudged", room);
            return;
        }
        // Any member may set properties: a list that seats no one of the room's players wrongly is not a match to judge by.
        if (members.FirstOrDefault(member => list.Find(member) is not { IsBot: false }) is { } unseated)
        {
            log.LogWarning("Room {Room}: the seat list leaves member {UserId} out; the match's events pass unjudged", room, unseated);
            return;
        }
        var setup = MatchSetup.Create(mode, list.Seats.Select(seat => new SeatSetup(seat.UserId, seat.IsBot, seat.Name)), list.PawnsStartOnBoard);
        Match = new MatchReferee(setup, options, new SeededRandom(Seed(room)), list.BotWinLogic);
        if (properties.TryGetValue("tournament_id", out var tournament) && tournament.ToObject() is { } id)
            TournamentId = Convert.ToString(id, System.Globalization.CultureInfo.InvariantCulture);
        if (properties.TryGetValue("room_no", out var number) && number.ToObject() is { } no)
            RoomNumber = Convert.ToString(no, System.Globalization.CultureInfo.InvariantCulture);
        log.LogInformation("Room {Room}: the referee holds a {Mode} match of {Seats} seats", room, mode, setup.TableSize);
    }

    private static RoomRaised Wire(MatchEvent e)
    {
        var (code, payload) = MatchEventCodec.Encode(e);
        return new RoomRaised(code, WireTable.Encode(payload), e);
    }

    private string MatchId(MatchReferee match) => $"{room}@{match.StartedAt.ToUnixTimeMilliseconds()}";

    // The room's bots draw from a seed of their own room, so a replay of the room's log plays them alike.
    private static int Seed(string room)
    {
        var hash = 17;
        foreach (var c in room) hash = unchecked(hash * 31 + c);
        return hash;
    }
}

/// <summary>How a room's match ended, as the room reports it to the backend.</summary>
public sealed record MatchResult(string Room, string MatchId, string? TournamentId, string End, IReadOnlyList<MatchPlace> Places)
{
    public string? RoomNumber { get; init; }

    public long Events { get; init; }
}
