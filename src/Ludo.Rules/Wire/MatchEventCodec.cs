using Ludo.Rules.Events;

namespace Ludo.Rules.Wire;

/// <summary>A match event decoded from the wire, or why the payload is not one.</summary>
public sealed record Decoded(MatchEvent? Event, string? Problem)
{
    public bool IsEvent => Event is not null;
}

/// <summary>
/// The one translation between typed match events and the room's key-value payloads (text keys; ints
/// as 32-bit ints, texts as strings, the clock's seconds as a 64-bit float). Decoding is strict about
/// types: a long or a double where an int belongs is malformed. Keys it does not know are ignored.
/// </summary>
public static class MatchEventCodec
{
    /// <summary>The room-event code and payload of an event.</summary>
    public static (int Code, Dictionary<string, object> Payload) Encode(MatchEvent e) => e switch
    {
        FirstTurn f => (MatchEventCodes.SetTurn, Table((MatchEventCodes.Turn, f.UserId))),
        PawnMoved m => (MatchEventCodes.PawnClick, Table((MatchEventCodes.PlayerIndex, m.Seat), (MatchEventCodes.ClickedPawn, m.Pawn), (MatchEventCodes.MoveValue, m.Value))),
        DiceRolled d => (MatchEventCodes.DiceRotate, Table((MatchEventCodes.DiceValue, d.Value), (MatchEventCodes.PlayerIndex, d.Seat))),
        TurnLapsed t => (MatchEventCodes.TurnSwitch, Table((MatchEventCodes.PlayerTurn, t.Seat))),
        SeatLeft l => (MatchEventCodes.SeatLeft, Table((MatchEventCodes.PlayerIndex, l.Seat))),
        MatchClockEnded c => (MatchEventCodes.MatchClockEnded, Table((MatchEventCodes.Elapsed, c.ElapsedSeconds))),
        _ => throw new ArgumentException($"{e.GetType().Name} has no wire form.", nameof(e)),
    };

    /// <summary>
    /// Reads a room event. A code that is not a match event (chat, matchmaking) gives neither event nor problem;
    /// a match code with a missing or mistyped value gives the problem.
    /// </summary>
    public static Decoded Decode(int code, IReadOnlyDictionary<string, object>? payload)
    {
        if (!MatchEventCodes.IsMatchEvent(code)) return new Decoded(null, null);
        if (payload is null) return Problem($"event {code} has no payload");
        try
        {
            MatchEvent e = code switch
            {
                MatchEventCodes.SetTurn => new FirstTurn(Text(payload, MatchEventCodes.Turn)),
                MatchEventCodes.PawnClick => new PawnMoved(Int(payload, MatchEventCodes.PlayerIndex), Int(payload, MatchEventCodes.ClickedPawn), Int(payload, MatchEventCodes.MoveValue)),
                MatchEventCodes.DiceRotate => new DiceRolled(Int(payload, MatchEventCodes.PlayerIndex), Int(payload, MatchEventCodes.DiceValue)),
                MatchEventCodes.TurnSwitch => new TurnLapsed(Int(payload, MatchEventCodes.PlayerTurn)),
                MatchEventCodes.SeatLeft => new SeatLeft(Int(payload, MatchEventCodes.PlayerIndex)),
                _ => new MatchClockEnded(Seconds(payload, MatchEventCodes.Elapsed)),
            };
            return new Decoded(e, null);
        }
        catch (FormatException problem)
        {
            return Problem($"event {code}: {problem.Message}");
        }
    }

    private static Decoded Problem(string problem) => new(null, problem);

    private static Dictionary<string, object> Table(params (string Key, object Value)[] entries)
    {
        var table = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in entries) table[key] = value;
        return table;
    }

    private static int Int(IReadOnlyDictionary<string, object> payload, string key) =>
        payload.TryGetValue(key, out var value) ? value is int i ? i : throw Mistyped(key, "a 32-bit int", value) : throw Missing(key);

    private static string Text(IReadOnlyDictionary<string, object> payload, string key) =>
        payload.TryGetValue(key, out var value) ? value is string s ? s : throw Mistyped(key, "a text", value) : throw Missing(key);

    private static double Seconds(IReadOnlyDictionary<string, object> payload, string key)
    {
        if (!payload.TryGetValue(key, out var value)) throw Missing(key);
        var seconds = value is double d ? d : throw Mistyped(key, "a 64-bit float", value);
        return double.IsFinite(seconds) ? seconds : throw new FormatException($"\"{key}\" is not a finite number");
    }

    private static FormatException Missing(string key) => new($"\"{key}\" is missing");

    private static FormatException Mistyped(string key, string expected, object? value) =>
        new($"\"{key}\" must be {expected}, not {(value is null ? "null" : value.GetType().Name)}");
}
