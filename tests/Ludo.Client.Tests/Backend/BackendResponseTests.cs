/*
 * Checks how a response body is read, with no host or server involved: the Answer helper wraps a
 * JSON string as an HTTP 200 response, and the tests read its members and its data. The money
 * texts are checked on their own.
 */
using Ludo.Client.Common.Backend;

namespace Ludo.Client.Tests.Backend;

public sealed class BackendResponseTests
{
    private const string Record = """
        {"status":"Success","amount":12.50,"count":3,"verified":true,"note":null,"name":"आशा",
         "data":{"id":42,"win_amount":"100"}}
        """;

    [Theory]
    [InlineData("status", "Success")]
    [InlineData("amount", "12.50")] // numbers as the backend wrote them
    [InlineData("count", "3")]
    [InlineData("verified", "true")]
    [InlineData("note", "null")]
    [InlineData("name", "आशा")]
    [InlineData("missing", null)]
    public void Members_read_as_text(string member, string? expected)
    {
        // A JSON null reads as the text "null", while an absent member reads as a null reference,
        // so the two stay distinguishable.
        Assert.Equal(expected, Answer(Record).Text(member));
    }

    [Fact]
    public void Data_is_an_object_for_a_record_and_an_array_for_a_list()
    {
        var record = Answer(Record);
        Assert.Equal("42", record.Data.Text("id"));
        Assert.Equal("100", record.Data.Text("win_amount"));
        // Data and DataList exclude each other: the one that does not match the JSON shape is
        // null.
        Assert.Null(record.DataList);

        var list = Answer("""{"status":"Success","data":[{"id":3},{"id":1},{"id":2}]}""");
        Assert.Null(list.Data);
        Assert.Equal(["3", "1", "2"], list.DataList!.Select(item => (item as System.Text.Json.Nodes.JsonObject).Text("id")));
    }

    [Theory]
    [InlineData(0.0f, "₹ 0")]
    [InlineData(100f, "₹ 100")]
    [InlineData(12.5f, "₹ 12.5")]
    [InlineData(1234.75f, "₹ 1234.75")]
    public void Money_shows_the_shortest_form_after_the_sign(float amount, string shown)
    {
        Assert.Equal(shown, Money.Show(amount));
        // The way back: "₹ 12.5" without its sign must equal Number(12.5).
        Assert.Equal(Money.Number(amount), Money.WithoutSign(shown));
    }

    private static BackendResponse Answer(string body) => BackendResponse.Answer(200, "HTTP/1.1 200 OK", body, HttpErrorStyle.Fails);
}
