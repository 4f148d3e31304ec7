using Ludo.RoomProtocol;
using Ludo.Rules.Bots;
using Ludo.Rules.Dice;
using Ludo.Rules.Records;
using Ludo.Rules.Events;
using Ludo.Rules.Setup;
using Ludo.Rules.Wire;

namespace Ludo.RoomServer.Referee;

/// <summary>A match event the room raises itself, in wire form.</summary>
internal sealed record RoomRaised(int Code, IReadOnlyDictionary<string, WireValue> Data, MatchEvent? Event);

/// <summary>What the room does with an event a member raised: first append <paramref name="Before"/> (events the room owed by
/// now), then, when <paramref name="Commitment"/> is set (a match starts with this event), set the dice commitment
/// property, then append the member's event unless <paramref name="Refusal"/> is set, with <paramref name="Replaced"/> as
/// its payload when set (the room's own dice value). <paramref name="Admitted"/>: the match took the event, so it belongs in
/// the match's record.</summary>
internal sealed record Judgement(IReadOnlyList<RoomRaised> Before, string? Refusal, IReadOnlyDictionary<string, WireValue>? Replaced = null,
    bool Admitted = false, string? Commitment = null);

/// <summary>
/// The referee of one room, between the room's wire and the match: it starts the match from the seat list the master
/// published when the first turn arrives, judges each match event before the room appends it, and tells the room which
/// events to raise on its clock and at a departure. Codes that are not match events pass untouched; so does everything in
/// a room that never published a seat list (nothing to judge by), and in a room whose referee is turned off.
/// </summary>
internal sealed class RoomReferee(RefereeOptions options, string room, ILogger log, IRoomDice? dice = null)
{
    private readonly IRoomDice _dice = dice ?? FairRoomDice.Instance;
    private static readonly IReadOnlyList<RoomRaised> Nothing = [];
    // Most events of a room are not match events: one answer for all of them.
    private static readonly Judgement Pass = new(Nothing, null);
    private bool _reported;
    private bool _revealed;
    private byte[] _seed = [];
    private int _humanRolls;
    private MatchSeatList? _list;
    private string? _commitment;
    private readonly List<RecordedEvent> _recorded = [];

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
        // The seed is the room's alone to reveal, referee or not.
        if (code == MatchDice.SeedRevealedCode) return new Judgement(Nothing, "only the room reveals its dice seed");
        if (!options.Enabled || !MatchEventCodes.IsMatchEvent(code)) return Pass;
        var decoded = MatchEventCodec.Decode(code, WireTable.Decode(data));
        string? commitment = null;
        if (decoded.Event is FirstTurn && Match is not { IsOver: false })
        {
            // A room may play again once a match is over: the new first turn starts a new match.
            Match = null;
            _reported = false;
            _revealed = false;
            Judged = 0;
            TryStart(properties, members);
            commitment = Match is null ? null : _commitment;
        }
        // No match to judge by: before the first turn, or a room whose master published no seat list.
        if (Match is null) return Pass;
        if (decoded.Problem is { } problem) return new Judgement(Nothing, $"Malformed: {problem}");
        var before = Due(now);
        var e = decoded.Event!;
        IReadOnlyDictionary<string, WireValue>? replaced = null;
        // A person's roll is the room's draw, whatever value the client put in: the event keeps its code and keys.
        if (e is DiceRolled roll && roll.Seat >= 0 && roll.Seat < Match.Setup.TableSize && !Match.Setup.Seats[roll.Seat].IsBot)
        {
            var drawn = _dice.Roll(_seed, _humanRolls, roll.Value);
            e = roll with { Value = drawn };
            replaced = new Dictionary<string, WireValue>(data, StringComparer.Ordinal) { [MatchEventCodes.DiceValue] = WireValue.Of(drawn) };
        }
        var refusal = Match.Admit(e, Sender.Player(userId, isMaster), now);
        if (refusal is null)
        {
            Judged++;
            if (e is DiceRolled && replaced is not null) _humanRolls++;
        }
        return new Judgement(before, refusal?.ToString(), replaced, refusal is null, commitment);
    }

    /// <summary>Keeps an event the match took, as it entered the room's log, for the match's record.</summary>
    public void Record(long sequence, int code, IReadOnlyDictionary<string, WireValue> data, string sender, bool isMaster, bool isRoom, DateTimeOffset now)
    {
        if (Match is null) return;
        var time = Match.StartedAt == default ? 0 : Math.Max(0, (now - Match.StartedAt).TotalSeconds);
        _recorded.Add(new RecordedEvent(sequence, time, code, WireTable.Decode(data), sender, isMaster, isRoom));
    }

    /// <summary>The match's log so far: the seed and the ranking only once the match is over (the seed once it is revealed).</summary>
    public MatchRecord? Record()
    {
        if (Match is not { } match || _list is null) return null;
        var seats = match.Setup.Seats.Select(seat => new RecordedSeat(seat.UserId, seat.IsBot, seat.Name)).ToList();
        var over = match.IsOver && _revealed;
        return new MatchRecord(room, match.Setup.Mode.ToString(), match.Setup.PawnsStartOnBoard, seats, _commitment, _recorded.ToList(),
            over ? Convert.ToHexStringLower(_seed) : null,
            over ? new RecordedResult(match.State.End.ToString(), match.State.Ranking.Select(seat => match.Setup.Seats[seat].UserId).ToList()) : null);
    }

    /// <summary>The seed's reveal as the room's event, once, when the match is over.</summary>
    public RoomRaised? TakeReveal()
    {
        if (_revealed || Match is not { IsOver: true }) return null;
        _revealed = true;
        var data = new Dictionary<string, WireValue> { [MatchDice.SeedKey] = WireValue.Of(Convert.ToHexStringLower(_seed)) };
        return new RoomRaised(MatchDice.SeedRevealedCode, data, null);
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
        _list = list;
        _seed = _dice.NewSeed();
        _commitment = FairDice.Commit(_seed);
        _humanRolls = 0;
        _recorded.Clear();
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
