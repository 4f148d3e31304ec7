/*
 * Pins down the JSON form of room values and messages and the reading of error codes, without a
 * server. A value is written as an object with one key that names its type, so an int and a double
 * with the same digits stay apart. The tests go through WireValue, then whole tables, then
 * messages, where the converter added by WireJson must agree with the default serializer.
 */
using System.Text.Json;
using Ludo.RoomProtocol;

namespace Ludo.RoomServer.Tests;

public sealed class WireFormatTests
{
    // The options SignalR's JSON protocol uses by default.
    private static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Covers the edges of each kind. 9007199254740993 is 2^53 + 1, which a double would round to
    /// ...992. 0.1f must be written as 0.1, not as the longer digits it has when widened to double.
    /// JSON has no number for NaN or infinity, so those travel as strings, and non-ASCII text is
    /// escaped.
    /// </summary>
    public static TheoryData<object, string> Values => new()
    {
        { 5, """{"i":5}""" },
        { -2147483648, """{"i":-2147483648}""" },
        { 9007199254740993L, """{"l":9007199254740993}""" },
        { 0.1f, """{"f":0.1}""" },
        { 10.0, """{"d":10}""" },
        { 1893499200.125, """{"d":1893499200.125}""" },
        { double.NaN, """{"d":"NaN"}""" },
        { float.NegativeInfinity, """{"f":"-Infinity"}""" },
        { "10", """{"s":"10"}""" },
        { "बोर्ड ₹", """{"s":"\u092C\u094B\u0930\u094D\u0921 \u20B9"}""" },
        { true, """{"b":true}""" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_keep_their_type_through_json(object value, string json)
    {
        var written = JsonSerializer.Serialize(WireValue.FromObject(value), Web);
        var read = JsonSerializer.Deserialize<WireValue>(written, Web);

        Assert.Equal(json, written);
        Assert.Equal(value.GetType(), read.ToObject().GetType());
        Assert.Equal(value, read.ToObject());
    }

    /// <summary>
    /// In turn: a fraction for an int, an unknown key, two keys at once, a null string, and a bare
    /// number without its type object.
    /// </summary>
    [Theory]
    [InlineData("""{"i":1.5}""")]
    [InlineData("""{"x":1}""")]
    [InlineData("""{"i":1,"s":"a"}""")]
    [InlineData("""{"s":null}""")]
    [InlineData("""5""")]
    public void Malformed_values_are_refused(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<WireValue>(json, Web));

    [Fact]
    public void Tables_decode_to_the_clr_types_the_game_reads()
    {
        var table = WireTable.Encode(new Dictionary<string, object> { ["DiceValue"] = 6, ["StartTime"] = 12.5, ["turn"] = "p-1" });
        // Goes through JSON text between encoding and decoding, so the types must survive in the
        // text itself.
        var back = WireTable.Decode(JsonSerializer.Deserialize<Dictionary<string, WireValue>>(JsonSerializer.Serialize(table, Web), Web));

        Assert.Equal(new Dictionary<string, object> { ["DiceValue"] = 6, ["StartTime"] = 12.5, ["turn"] = "p-1" }, back);
        // A type without a wire form is refused when it is encoded, not when it is read.
        Assert.Throws<ArgumentException>(() => WireValue.FromObject(DateTime.MinValue));
    }

    [Fact]
    public void The_one_pass_table_reads_and_writes_what_the_default_serializer_does()
    {
        // Needs options of its own: Web must stay the plain baseline, and options cannot be
        // changed once they have been used.
        var withTables = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        WireJson.AddTo(withTables);
        var values = Values.Select(row => WireValue.FromObject(row[0])).ToList();
        var data = values.Select((value, i) => (Key: $"k{i}", value)).ToDictionary(pair => pair.Key, pair => pair.value);
        // The space and capitals must be kept, since the web defaults change property names to
        // camel case but not dictionary keys.
        data["Turn Key"] = "x";
        var notice = new RoomEventNotice("room", 7, 23, data, 2, "p-2", 3);
        var request = new RaiseEventRequest("room", 23, data, 4);

        foreach (var message in new object[] { notice, request, new RaiseEventRequest("room", 24, null) })
        {
            var json = JsonSerializer.Serialize(message, message.GetType(), withTables);
            Assert.Equal(JsonSerializer.Serialize(message, message.GetType(), Web), json);
            var read = JsonSerializer.Deserialize(json, message.GetType(), withTables)!;
            var readByDefault = JsonSerializer.Deserialize(json, message.GetType(), Web)!;
            // Records compare a dictionary by reference, so both results are written again and
            // compared as text.
            Assert.Equal(JsonSerializer.Serialize(readByDefault, message.GetType(), Web), JsonSerializer.Serialize(read, message.GetType(), Web));
        }
        Assert.Equal(data, JsonSerializer.Deserialize<RaiseEventRequest>(JsonSerializer.Serialize(request, withTables), withTables)!.Data);
        // An array, an entry without its type object, and a missing brace that leaves the whole
        // message unclosed.
        foreach (var malformed in new[] { "[]", "{\"a\":5}", "{\"a\":{\"i\":1}" })
            Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<RaiseEventRequest>($"{{\"room\":\"r\",\"code\":1,\"data\":{malformed}}}", withTables));
    }

    /// <summary>
    /// The code is found at the start of a message and also behind the prefix SignalR puts before
    /// it; text without a code gives null.
    /// </summary>
    [Theory]
    [InlineData("ROOM_FULL: Room 'x' is full.", RoomErrors.RoomFull)]
    [InlineData("An unexpected error occurred invoking 'JoinRoom' on the server. HubException: NO_MATCH: none", RoomErrors.NoMatch)]
    [InlineData("Connection closed", null)]
    public void Error_codes_are_read_from_refusal_messages(string message, string? code) =>
        Assert.Equal(code, RoomErrors.CodeOf(message));
}
