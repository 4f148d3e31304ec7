using System.Net;
using System.Text.Json;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

public sealed class SeededBackend : BackendFixture
{
    protected override Store Store => Store.Sqlite;

    protected override void Configure(BackendOptions options) => options.SeedDemoData = true;
}

/// <summary>Operator tools under /admin and the demo data of a first start.</summary>
public sealed class OperatorTests(SqliteBackend b) : IClassFixture<SqliteBackend>
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("admin-key-CANARY-92d1")]
    public async Task Operator_tools_need_the_admin_key(string? key)
    {
        var answer = await b.AdminAsync(HttpMethod.Get, "/admin/tournaments", key: key);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.Code);
    }

    [Theory]
    [InlineData("/admin", "href=\"/admin/withdrawals\"")]
    [InlineData("/admin/withdrawals", "X-Admin-Key")]
    public async Task A_browser_gets_the_desk_page_without_the_key_and_the_page_holds_no_data(string path, string expected)
    {
        var p = await b.NewPlayerAsync();
        await b.TopUpAsync(p, 10); // some data that must not show before the key is typed
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Accept.ParseAdd("text/html");

        using var response = await b.Http.SendAsync(request);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(expected, html);
        Assert.Contains("sessionStorage", html);
        Assert.DoesNotContain(BackendFixture.AdminKey, html);
        Assert.DoesNotContain(p.IdText + "_", html);
        var policy = string.Join(";", response.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("frame-ancestors 'none'", policy);
        Assert.Contains("script-src 'nonce-", policy);
    }

    [Fact]
    public async Task The_same_path_answers_data_only_to_the_key()
    {
        using var withoutKey = new HttpRequestMessage(HttpMethod.Get, "/admin/withdrawals");
        withoutKey.Headers.Accept.ParseAdd("application/json");

        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Http.SendAsync(withoutKey)).StatusCode);
        var withKey = await b.AdminAsync(HttpMethod.Get, "/admin/withdrawals");
        Assert.Equal(("Success", JsonValueKind.Array), (withKey["status"], withKey.Body.GetProperty("data").ValueKind));
    }

    [Fact]
    public async Task Bot_and_version_settings_reach_the_player_details()
    {
        var p = await b.NewPlayerAsync();

        var saved = await b.AdminAsync(HttpMethod.Put, "/admin/settings", new { boatStatus = "0", boatComplexity = "3", versionControl = "2.1", appLink = "http://127.0.0.1/app" });
        var details = await b.DetailsAsync(p);

        Assert.Equal(HttpStatusCode.OK, saved.Code);
        Assert.Equal(("0", "3", "2.1", "http://127.0.0.1/app"),
            (details["bot.boat_status"], details["bot.boat_complexity"], details["App.version_control"], details["App.app_link"]));
    }

    [Fact]
    public async Task A_banned_player_sees_the_flag_and_cannot_register_or_withdraw()
    {
        var p = await b.NewPlayerAsync();
        var t = await b.TournamentAsync("0");

        await b.AdminAsync(HttpMethod.Post, $"/admin/players/{p.Id}/ban");
        var details = await b.DetailsAsync(p);
        var registration = await b.RegisterAsync(p, t, "0");
        await b.AdminAsync(HttpMethod.Post, $"/admin/players/{p.Id}/unban");
        var afterUnban = await b.RegisterAsync(p, t, "0");

        Assert.Equal("1", details["players.banned"]);
        Assert.Equal("fail", registration["status"]);
        Assert.Equal("Success", afterUnban["status"]);
    }

    [Theory]
    [InlineData(3, 1, "60", "Name", null)]
    [InlineData(4, 4, "60", "Name", null)]
    [InlineData(2, 1, "30", "Name", null)]
    [InlineData(2, 1, "60", "", null)]
    [InlineData(2, 1, "2592001", "Name", null)]
    [InlineData(2, 1, "9223372036854775807", "Name", null)]
    [InlineData(2, 1, "3600", "Name", 9223372036854775807L)]
    [InlineData(2, 1, "3600", "Name", -9223372036854775807L)]
    [InlineData(2, 1, "3600", "Name", 4102444800L)]
    public async Task Tournaments_with_impossible_settings_are_refused(int seats, int winners, string interval, string name, long? firstStart)
    {
        var answer = await b.AdminAsync(HttpMethod.Post, "/admin/tournaments", new
        {
            name, betAmount = "0", noPlayers = seats, noOfWinners = winners, twoPlayerWinning = "10", intervalSeconds = long.Parse(interval),
            firstStart,
        });

        Assert.Equal((HttpStatusCode.BadRequest, "fail"), (answer.Code, answer["status"]));
    }

    [Fact]
    public async Task Unreadable_operator_json_and_unknown_paths_get_a_json_refusal()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/tournaments")
        {
            Content = new StringContent("{ not json", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Admin-Key", BackendFixture.AdminKey);
        using var bad = await b.Http.SendAsync(request);
        var unknown = await b.GetAsync("/api/no/such/path", null);

        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("\"status\":\"fail\"", await bad.Content.ReadAsStringAsync());
        Assert.Equal((HttpStatusCode.NotFound, "fail"), (unknown.Code, unknown["status"]));
    }

    /// <summary>A paid table's prizes come from its fees: more needs the operator's word that the house guarantees the pool.</summary>
    [Theory]
    [InlineData("10", 2, 1, "20", "0", "0", false, HttpStatusCode.OK)]
    [InlineData("10", 2, 1, "20.5", "0", "0", false, HttpStatusCode.BadRequest)]
    [InlineData("10", 2, 1, "25", "0", "0", true, HttpStatusCode.OK)]
    [InlineData("10", 4, 3, "0", "20", "15", false, HttpStatusCode.BadRequest)]
    [InlineData("10", 4, 2, "0", "30", "10", false, HttpStatusCode.OK)]
    [InlineData("0", 4, 3, "0", "30", "15", false, HttpStatusCode.OK)]
    public async Task A_paid_tournament_may_not_pay_more_than_its_fees_unless_the_pool_is_guaranteed(
        string fee, int seats, int winners, string two, string first, string second, bool guaranteed, HttpStatusCode expected)
    {
        var answer = await b.AdminAsync(HttpMethod.Post, "/admin/tournaments", new
        {
            name = "Pool check", betAmount = fee, noPlayers = seats, noOfWinners = winners, twoPlayerWinning = two,
            fourPlayerWinning1 = first, fourPlayerWinning2 = second, fourPlayerWinning3 = "10", intervalSeconds = 300, guaranteedPool = guaranteed,
        });

        Assert.Equal(expected, answer.Code);
        if (expected == HttpStatusCode.BadRequest) Assert.Equal("prizes_exceed_fees", answer["reason"]);
    }

    [Fact]
    public async Task The_operator_page_is_served_to_a_browser_without_data_and_the_same_path_answers_json_with_the_key()
    {
        using var page = new HttpRequestMessage(HttpMethod.Get, "/admin/tournaments");
        page.Headers.Accept.ParseAdd("text/html,application/xhtml+xml");
        using var pageAnswer = await b.Http.SendAsync(page);
        var html = await pageAnswer.Content.ReadAsStringAsync();
        var list = await b.AdminAsync(HttpMethod.Get, "/admin/tournaments");
        var keyless = await b.AdminAsync(HttpMethod.Get, "/admin/tournaments", key: null);

        Assert.Equal(("text/html", HttpStatusCode.OK), (pageAnswer.Content.Headers.ContentType?.MediaType, pageAnswer.StatusCode));
        Assert.Contains("sessionStorage", html);
        Assert.Contains("X-Admin-Key", html);
        Assert.DoesNotContain(BackendFixture.AdminKey, html);
        Assert.Equal("Success", list["status"]);
        Assert.Equal(HttpStatusCode.Unauthorized, keyless.Code);
    }

    [Fact]
    public async Task Health_answers_with_the_storage_in_use()
    {
        var answer = await b.GetAsync("/health", null);

        Assert.Equal((HttpStatusCode.OK, "ok", "Sqlite"), (answer.Code, answer["status"], answer["storage"]));
    }
}

public sealed class DemoDataTests(SeededBackend b) : IClassFixture<SeededBackend>
{
    [Fact]
    public async Task A_first_start_seeds_recurring_tournaments_and_banners_with_pictures()
    {
        var p = await b.NewPlayerAsync();

        var list = await b.GetAsync("/api/tournament/list", p.Token);
        var banners = await b.GetAsync("/api/banner/list", p.Token);

        Assert.Contains(list.Data, t => t.GetProperty("bet_amount").GetString() == "0");
        Assert.All(list.Data, t => Assert.InRange(long.Parse(t.GetProperty("remainingtime").GetString()!), 1, 1200));
        Assert.Equal(3, banners.Data.Count);
        var picture = await b.Http.GetAsync(banners.Data[0].GetProperty("image").GetString());
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
    }
}
