using System.Text.Json;
using Ludo.RoomProtocol;

namespace Ludo.RoomServer.Tests;

public sealed class WireFormatTests
{
    // The options SignalR's JSON protocol uses by default.
    private static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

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
        var back = WireTable.Decode(JsonSerializer.Deserialize<Dictionary<string, WireValue>>(JsonSerializer.Serialize(table, Web), Web));

        Assert.Equal(new Dictionary<string, object> { ["DiceValue"] = 6, ["StartTime"] = 12.5, ["turn"] = "p-1" }, back);
        Assert.Throws<ArgumentException>(() => WireValue.FromObject(DateTime.MinValue));
    }

    [Theory]
    [InlineData("ROOM_FULL: Room 'x' is full.", RoomErrors.RoomFull)]
    [InlineData("An unexpected error occurred invoking 'JoinRoom' on the server. HubException: NO_MATCH: none", RoomErrors.NoMatch)]
    [InlineData("Connection closed", null)]
    public void Error_codes_are_read_from_refusal_messages(string message, string? code) =>
        Assert.Equal(code, RoomErrors.CodeOf(message));
}
