/*
 * Posts match results to the backend's internal room endpoint and reads them back, to pin down who
 * may report and what is accepted. RoomResultBackend supplies a SQLite backend with a known room
 * server key, shared by the tests of the class. Report builds a valid body and Send adds the key
 * header and parses the answer. Because the backend is shared, the tests use different match ids
 * so that one test's stored result does not disturb another's.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

public sealed class RoomResultBackend : BackendFixture
{
    /// <summary>
    /// Public and constant so that Send can use it as a default argument and the log check can
    /// search for the exact text.
    /// </summary>
    public const string RoomServerKey = "room-server-key-CANARY-4f1a";

    protected override Store Store => Store.Sqlite;

    protected override void Configure(BackendOptions options) => options.RoomServerKey = RoomServerKey;
}

/// <summary>The room server's reports of its matches' results: kept once per match, behind the room server's key.</summary>
public sealed class RoomResultTests(RoomResultBackend b) : IClassFixture<RoomResultBackend>
{
    /// <summary>
    /// The defaults rank player 7 before player 15. Swapping the two arguments under the same match
    /// id gives a well-formed report that contradicts the first one.
    /// </summary>
    private static object Report(string matchId, string first = "7", string second = "15") => new
    {
        room_id = "482913",
        match_id = matchId,
        tournament_id = "41",
        end = "LastSeatStanding",
        ranking = new object[]
        {
            new { place = 1, player_id = first, bot = false, score = 12, pawns_home = 0, status = "Playing" },
            new { place = 2, player_id = second, bot = false, score = 0, pawns_home = 0, status = "Left" },
        },
    };

    /// <summary>
    /// Leaving key out sends the right key, while an explicit null sends no key header at all, so a
    /// test can tell a missing key from a wrong one.
    /// </summary>
    private async Task<Answer> Send(HttpMethod method, string path, object? body = null, string? key = RoomResultBackend.RoomServerKey)
    {
        using var request = new HttpRequestMessage(method, b.Server.BaseUrl + path);
        if (key is not null) request.Headers.Add("X-Room-Server-Key", key);
        if (body is not null)
        {
            request.Content = new StringContent(JsonSerializer.Serialize(body));
            // StringContent labels its text as text/plain by default, so the type is replaced with
            // JSON before sending.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await b.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body is read as "{}", so answers without content still parse. Clone makes the
        // element independent of the document it was parsed from.
        return new Answer(response.StatusCode, JsonDocument.Parse(text.Length == 0 ? "{}" : text).RootElement.Clone());
    }

    [Fact]
    public async Task A_result_is_recorded_once_a_repeat_is_answered_alike_and_a_different_one_is_refused()
    {
        var first = await Send(HttpMethod.Post, "/internal/rooms/result", Report("482913@1"));
        var repeat = await Send(HttpMethod.Post, "/internal/rooms/result", Report("482913@1"));
        // Same match id with the order reversed: this must conflict, and the read that follows
        // must still show 7 before 15.
        var different = await Send(HttpMethod.Post, "/internal/rooms/result", Report("482913@1", first: "15", second: "7"));
        var stored = await Send(HttpMethod.Get, "/internal/rooms/result/482913@1");

        Assert.Equal((HttpStatusCode.OK, "true"), (first.Code, first["recorded"]));
        Assert.Equal((HttpStatusCode.OK, "false"), (repeat.Code, repeat["recorded"]));
        Assert.Equal(HttpStatusCode.Conflict, different.Code);
        Assert.Equal(HttpStatusCode.OK, stored.Code);
        var ranking = stored.Body.GetProperty("data").GetProperty("ranking").EnumerateArray().Select(p => p.GetProperty("player_id").GetString()).ToList();
        Assert.Equal(["7", "15"], ranking);
        Assert.Equal(("41", "LastSeatStanding"), (stored["data.tournament_id"], stored["data.end"]));
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("admin-key-CANARY-92d0", HttpStatusCode.Unauthorized)]
    public async Task Without_the_room_servers_key_nothing_is_recorded_or_read(string? key, HttpStatusCode expected)
    {
        Assert.Equal(expected, (await Send(HttpMethod.Post, "/internal/rooms/result", Report("keyless@1"), key)).Code);
        Assert.Equal(expected, (await Send(HttpMethod.Get, "/internal/rooms/result/keyless@1", key: key)).Code);
        // Asked with the right key, the match is unknown. That shows the keyless post above was
        // refused before anything was stored.
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Get, "/internal/rooms/result/keyless@1")).Code);
        Assert.DoesNotContain(b.Logs.Lines, line => line.Contains(RoomResultBackend.RoomServerKey));
    }

    [Fact]
    public async Task A_ranking_that_cannot_be_a_match_is_refused()
    {
        // Three shapes that must be refused: one player holding two places, places 1 and 3 with no
        // 2, and no players at all.
        var twice = new { room_id = "1", match_id = "bad@1", ranking = new object[] { new { place = 1, player_id = "7" }, new { place = 2, player_id = "7" } } };
        var gap = new { room_id = "1", match_id = "bad@2", ranking = new object[] { new { place = 1, player_id = "7" }, new { place = 3, player_id = "8" } } };
        var empty = new { room_id = "1", match_id = "bad@3", ranking = Array.Empty<object>() };

        foreach (var body in new object[] { twice, gap, empty })
            Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Post, "/internal/rooms/result", body)).Code);
    }
}
