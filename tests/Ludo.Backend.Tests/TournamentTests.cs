/*
 * Exercises the tournament endpoints over HTTP, along with the rank check on wins and the session
 * lookup. Each test makes the tournaments and players it needs through the SqliteBackend fixture,
 * which the whole class shares together with its clock. Time moved by one test therefore stays
 * moved for the next, and starts are given as seconds from now rather than as fixed times.
 */
using System.Net;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

/// <summary>The tournament list, the card's refresh and the game screen's tournament info.</summary>
public sealed class TournamentTests(SqliteBackend b) : IClassFixture<SqliteBackend>
{
    /// <summary>
    /// The members that must be JSON strings in a list entry, the amounts and counts included; a
    /// bare number would fail the check.
    /// </summary>
    private static readonly string[] EntryMembers =
    [
        "id", "tournament_name", "bet_amount", "no_players", "no_of_winners", "two_player_winning",
        "four_player_winning_1", "four_player_winning_2", "four_player_winning_3",
    ];

    [Fact]
    public async Task The_list_carries_every_member_a_card_reads_as_text()
    {
        // A third prize of 5 is set although there are only two winners, to see what the list does
        // with it.
        var t = await b.TournamentAsync("0", seats: 4, prizeTwo: "0", winners: 2, p1: "30", p2: "15", p3: "5");
        var p = await b.NewPlayerAsync();

        var list = await b.GetAsync("/api/tournament/list", p.Token);

        Assert.Equal("Success", list["status"]);
        // Other tests may have left tournaments in the shared backend, so the entry is picked by
        // id. Single also fails if it is listed twice.
        var entry = list.Data.Single(e => e.GetProperty("id").GetString() == t.ToString());
        Assert.All(EntryMembers, m => Assert.Equal(System.Text.Json.JsonValueKind.String, entry.GetProperty(m).ValueKind));
        // The last value is "0" and not the stored "5": with two winners the third prize is
        // reported as nothing.
        Assert.Equal(("0", "4", "2", "30", "15", "0"), (entry.GetProperty("bet_amount").GetString(), entry.GetProperty("no_players").GetString(),
            entry.GetProperty("no_of_winners").GetString(), entry.GetProperty("four_player_winning_1").GetString(),
            entry.GetProperty("four_player_winning_2").GetString(), entry.GetProperty("four_player_winning_3").GetString()));
    }

    /// <summary>
    /// The first start is 100 seconds away and repeats every 300. After 7 seconds 93 remain; 93
    /// more land exactly on the start, which already counts towards the next one and gives 300, not
    /// 0; one second later it is 299.
    /// </summary>
    [Fact]
    public async Task Remaining_time_counts_down_to_the_next_recurring_start()
    {
        var t = await b.TournamentAsync("0", startsIn: 100, interval: 300);
        var p = await b.NewPlayerAsync();
        async Task<string?> Remaining() =>
            (await b.PostAsync("/api/tournament/update", p.Token, ("id", t.ToString()), ("player_id", p.IdText)))["remainingtime"];

        var atFirst = await Remaining();
        b.Clock.Advance(TimeSpan.FromSeconds(7));
        var later = await Remaining();
        b.Clock.Advance(TimeSpan.FromSeconds(93));
        var atStart = await Remaining();
        b.Clock.Advance(TimeSpan.FromSeconds(1));
        var afterStart = await Remaining();

        Assert.Equal(("100", "93", "300", "299"), (atFirst, later, atStart, afterStart));
    }

    /// <summary>
    /// The start is 60 seconds away, so moving 61 seconds passes it by one. The registration
    /// belonged to that start, so the card then shows the player as unregistered and the count back
    /// at 0.
    /// </summary>
    [Fact]
    public async Task The_card_refresh_reports_the_players_registration_for_the_next_start_only()
    {
        var t = await b.TournamentAsync("0", startsIn: 60, interval: 600);
        var p = await b.NewPlayerAsync();
        async Task<Answer> Card() => await b.PostAsync("/api/tournament/update", p.Token, ("id", t.ToString()), ("player_id", p.IdText));

        var before = await Card();
        await b.RegisterAsync(p, t, "0");
        var registered = await Card();
        b.Clock.Advance(TimeSpan.FromSeconds(61));
        var nextRound = await Card();

        Assert.Equal(("Success", "0", "0"), (before["status"], before["registered"], before["count"]));
        Assert.Equal(("1", "creater", "1", "0", "0"), (registered["registered"], registered["operator"], registered["count"], registered["playmoney"], registered["bonusmoney"]));
        Assert.Equal(("0", "0"), (nextRound["registered"], nextRound["count"]));
    }

    /// <summary>
    /// No player_id is sent, and the request must still succeed. The game screen's figures are read
    /// from under "data".
    /// </summary>
    [Fact]
    public async Task The_game_screen_reads_the_tournament_with_the_id_alone()
    {
        var t = await b.TournamentAsync("10", seats: 2, prizeTwo: "18");
        var p = await b.NewPlayerAsync();

        var info = await b.PostAsync("/api/tournament/update", p.Token, ("id", t.ToString()));

        Assert.Equal(("2", "18", "10"), (info["data.no_players"], info["data.two_player_winning"], info["data.bet_amount"]));
        Assert.NotNull(info["data.tournament_name"]);
        Assert.NotNull(info["data.four_player_winning_2"]);
    }

    /// <summary>
    /// Text, an empty value and a number followed by more text must each end in a 400 with a "fail"
    /// body, not in a server error.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1 OR 1=1")]
    public async Task A_tournament_id_that_is_not_a_number_is_refused_plainly(string id)
    {
        var p = await b.NewPlayerAsync();

        var answer = await b.PostAsync("/api/tournament/update", p.Token, ("id", id));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Code);
        Assert.Equal("fail", answer["status"]);
    }

    /// <summary>
    /// The escaped characters are digits in Unicode but not in ASCII, so char.IsDigit would accept
    /// them. The 9 is an ASCII digit outside one to four, and x is no digit at all.
    /// </summary>
    [Theory]
    [InlineData("win in Cup. Got Rank \u0661")]
    [InlineData("win in Cup. Got Rank \u06F2")]
    [InlineData("win in Cup. Got Rank \uFF15")]
    [InlineData("win in Cup. Got Rank 9")]
    [InlineData("win in Cup. Got Rank x")]
    public async Task A_rank_that_is_not_one_to_four_in_ascii_digits_is_a_plain_400(string notes)
    {
        var p = await b.NewPlayerAsync();

        var answer = await b.WinAsync(p, "18", notes, twoSeats: false);

        Assert.Equal((HttpStatusCode.BadRequest, "fail"), (answer.Code, answer["status"]));
        // The message has to name the phrase it could not read, so a general refusal for some
        // other reason does not pass.
        Assert.Contains("Got Rank", answer["message"]);
    }

    [Fact]
    public async Task A_well_signed_token_of_a_player_that_does_not_exist_is_not_vouched_for()
    {
        var real = await b.NewPlayerAsync();
        // The signature and lifetime are good and only the player is missing, as the id lies a
        // million above one just created. A 401 here means that the session lookup checks the
        // player and not just the token.
        var ghost = b.TokenAt(real.Id + 1_000_000, b.Clock.GetUtcNow(), TimeSpan.FromDays(1));

        var own = await b.GetAsync("/api/session", real.Token);
        var forGhost = await b.GetAsync("/api/session", ghost);

        Assert.Equal((HttpStatusCode.OK, real.IdText), (own.Code, own["player_id"]));
        Assert.Equal(HttpStatusCode.Unauthorized, forGhost.Code);
    }
}
