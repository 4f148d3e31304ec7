/*
 * Checks the operator tools under /admin, the health answer and the demo data through plain HTTP
 * calls. OperatorTests shares one backend among its tests, so settings and tournaments left by one
 * stay visible to the next, and the tests make their own players instead of counting rows.
 * DemoDataTests runs on a separate backend with seeding switched on, where the exact number of
 * banners can be relied on.
 */
using System.Net;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

/// <summary>
/// The demo data sits behind an option, so this fixture differs from the base one in just two
/// choices: SQLite as the store and seeding switched on.
/// </summary>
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

    [Fact]
    public async Task Bot_and_version_settings_reach_the_player_details()
    {
        var p = await b.NewPlayerAsync();

        // The names change on the way: boatStatus is written here and read back as
        // bot.boat_status, while versionControl and appLink come back in the App section. Renaming
        // either side breaks the player details.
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
        // Same player, tournament and fee as the refused call, so the ban is the one thing that
        // changed. Without this second try, a refusal for some other reason would also pass.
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
        // The rows cover 3 seats, 4 winners for 4 seats, an interval of 30 seconds, an empty name,
        // an interval one second over 30 days (30 × 86400 + 1 = 2592001), and first starts too far
        // off in either direction. The values near the limits of long must end in a refusal too,
        // not in an overflow and a server error.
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
        // The request is built by hand because the body must be broken JSON. It therefore has to
        // carry the admin key itself, or the answer would be 401 before the body mattered.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/tournaments")
        {
            Content = new StringContent("{ not json", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Admin-Key", BackendFixture.AdminKey);
        using var bad = await b.Http.SendAsync(request);
        var unknown = await b.GetAsync("/api/no/such/path", null);

        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("\"status\":\"fail\"", await bad.Content.ReadAsStringAsync());
        // An unknown path must answer 404 with the same JSON "fail" shape as other refusals, so a
        // client can parse it like them.
        Assert.Equal((HttpStatusCode.NotFound, "fail"), (unknown.Code, unknown["status"]));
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
        // The time left comes as text and must lie between 1 and 1200, both included. A 0 would
        // mean that a listed tournament has already started.
        Assert.All(list.Data, t => Assert.InRange(long.Parse(t.GetProperty("remainingtime").GetString()!), 1, 1200));
        Assert.Equal(3, banners.Data.Count);
        // The banner's address is fetched as given, which proves that it leads to a real picture
        // and is not just a filled-in field.
        var picture = await b.Http.GetAsync(banners.Data[0].GetProperty("image").GetString());
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
    }
}
