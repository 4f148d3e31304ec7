/*
 * Pins the codes, payload keys and value types that MatchEventCodec exchanges with the room. A
 * valid event is encoded, passed through WireTable and JSON, and must decode to an equal event.
 * Decode has three outcomes: an event, a problem for a malformed payload, or neither for a code
 * that is no match event.
 */
using Ludo.RoomProtocol;
using Ludo.Rules.Events;
using Ludo.Rules.Wire;

namespace Ludo.Rules.Tests;

public sealed class CodecTests
{
    public static TheoryData<MatchEvent, int, string> Events => new()
    {
        { new FirstTurn("15"), 22, "turn=15" },
        { new PawnMoved(2, 3, 6), 23, "ClickedPawn=3 MoveValue=6 PlayerIndex=2" },
        { new DiceRolled(1, 4), 24, "DiceValue=4 PlayerIndex=1" },
        { new TurnLapsed(3), 25, "PlayerTurn=3" },
        { new SeatLeft(1), 30, "PlayerIndex=1" },
        { new MatchClockEnded(600.5), 31, "Elapsed=600.5" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Events_keep_their_codes_and_keys_through_the_room_wire(MatchEvent e, int code, string keys)
    {
        var (encodedCode, payload) = MatchEventCodec.Encode(e);
        Assert.Equal(code, encodedCode);
        // Ordinal sorting and the invariant culture keep the text independent of the payload's
        // order and the machine's locale: 600.5 is not written with a comma.
        Assert.Equal(keys, string.Join(' ', payload.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture)}")));

        // Through the room server's typed values and back, as another client receives it.
        var wire = WireTable.Decode(System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, WireValue>>(
            System.Text.Json.JsonSerializer.Serialize(WireTable.Encode(payload))));
        // Number types must survive the trip as well, since the codec refuses a 64-bit or
        // floating-point DiceValue.
        Assert.Equal(e, MatchEventCodec.Decode(code, wire).Event);
    }

    /// <summary>
    /// A null payload is a reported problem, not an exception, and types are matched exactly: 4L
    /// and 4.0 are refused although both equal 4.
    /// </summary>
    public static TheoryData<int, Dictionary<string, object>?> Malformed => new()
    {
        { 24, null },
        { 24, new() { ["DiceValue"] = 4 } },                                  // no seat
        { 24, new() { ["DiceValue"] = 4L, ["PlayerIndex"] = 0 } },            // a 64-bit int
        { 24, new() { ["DiceValue"] = 4.0, ["PlayerIndex"] = 0 } },           // a float
        { 23, new() { ["PlayerIndex"] = 0, ["ClickedPawn"] = "1", ["MoveValue"] = 6 } },
        { 25, new() { ["PlayerIndex"] = 0 } },                                // the wrong key
        { 22, new() { ["turn"] = 15 } },                                      // a user id is text
        { 31, new() { ["Elapsed"] = double.PositiveInfinity } },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_payloads_are_refused_at_once_with_the_reason(int code, Dictionary<string, object>? payload)
    {
        var decoded = MatchEventCodec.Decode(code, payload);
        Assert.Null(decoded.Event);
        Assert.NotNull(decoded.Problem);
    }

    [Theory]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(26)]
    public void Other_room_events_are_not_match_events(int code)
    {
        var decoded = MatchEventCodec.Decode(code, new Dictionary<string, object> { ["MESSAGE"] = "hi" });
        // Both null tells the caller to pass the event by; a Problem here would report ordinary
        // room traffic as malformed.
        Assert.Equal((null, null), (decoded.Event, decoded.Problem));
    }

    [Fact]
    public void Unknown_keys_beside_the_right_ones_are_ignored()
    {
        var decoded = MatchEventCodec.Decode(24, new Dictionary<string, object> { ["DiceValue"] = 5, ["PlayerIndex"] = 1, ["Extra"] = "x" });
        Assert.Equal(new DiceRolled(1, 5), decoded.Event);
    }
}
