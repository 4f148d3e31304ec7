/*
 * Plays tournament rooms through registration, the room server's result, the players' claims and
 * refunds, and compares wallet balances with what the result allows. The cases live in an abstract
 * class that runs once on SQLite and once on PostgreSQL through the two derived classes. Time is
 * the fixture's clock: tests move it past the start, report a result or pass the deadline, and
 * only then look at the money. SeatedAsync puts a funded player in a seat, and PastDeadlineAsync
 * waits until the background sweep has caught up with the clock.
 */
using System.Net;
using Ludo.Backend.Settlement;
using Ludo.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Backend.Tests;

public sealed class SqliteSettlementTests(SqliteBackend backend) : SettlementTests(backend), IClassFixture<SqliteBackend>;

public sealed class PostgresSettlementTests(PostgresBackend backend) : SettlementTests(backend), IClassFixture<PostgresBackend>;

/// <summary>
/// Money after a tournament match follows the room server's result, never the clients' claims; a room without a
/// result is refunded at its deadline. The ledger is checked after every case.
/// </summary>
public abstract class SettlementTests(BackendFixture b) : IAsyncLifetime
{
    /// <summary>
    /// Seconds from creating a tournament to its first start. The tests advance the clock relative
    /// to it, so StartsIn + 60 means one minute into the match.
    /// </summary>
    private const int StartsIn = 120;

    protected BackendFixture B { get; } = b;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Runs after each test. The fixture is shared by the class, so the check covers the bookings
    /// of earlier tests too, and an imbalance may have been caused by one of them. Without a
    /// database there is no ledger to ask.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (B.Unavailable is not null)
        {
            return;
        }
        var report = await B.LedgerAsync();
        Assert.True(report.Sound, $"ledger not sound: {report}");
    }

    /// <summary>
    /// Must come before anything that touches the backend. The skip is raised as an exception,
    /// which only the Skippable attributes report as skipped and not failed.
    /// </summary>
    private void Ready() => Skip.If(B.Unavailable is not null, B.Unavailable);

    [SkippableTheory]
    [InlineData("lone registrant", "10", "10")] // no opponent, no match: the fee comes back, no prize
    [InlineData("lone registrant, no result", "10", "10")]
    [InlineData("free lone registrant", "0", "0")] // no play money out of nothing
    [InlineData("claim against the result", "10", "0")]
    [InlineData("refund, then the other claims", "10", "10")]
    public async Task A_claim_the_room_result_does_not_back_is_refused_every_time(string why, string fee, string mainAfter)
    {
        Ready();
        var t = await B.TournamentAsync(fee, prizeTwo: "18", startsIn: StartsIn);
        var claimer = await SeatedAsync(t, fee);
        // The text in why steers the case as well as naming it: "lone" leaves the second seat
        // empty, a leading "refund" takes the early refund path, and the switch below matches
        // whole names. Rewording a row can therefore change what it tests.
        var mate = why.Contains("lone") ? null : await SeatedAsync(t, fee);
        if (why.StartsWith("refund"))
        {
            B.Clock.Advance(TimeSpan.FromSeconds(StartsIn + 30));
            Assert.Equal("refunded", (await B.RefundAsync(mate!, t))["status"]);
        }
        // Both paths reach the same moment, 90 seconds after the start: 120 + 90 = 210 directly,
        // or 120 + 30 and then 60 after the refund.
        B.Clock.Advance(TimeSpan.FromSeconds(why.StartsWith("refund") ? 60 : StartsIn + 90));
        // Until a result or the deadline settles the room, a claim is neither paid nor refused.
        Assert.Equal("pending", (await B.WinAsync(claimer, "18"))["status"]);
        switch (why)
        {
            case "lone registrant, no result":
                // Two seats have 480 seconds of play and a margin of 300. The clock is already 90
                // seconds past the start, so this step goes well beyond the deadline.
                await PastDeadlineAsync(TimeSpan.FromSeconds(480 + 300));
                break;
            case "claim against the result":
                // The mate is ranked first, so the claimer lost and the fee is not returned: the
                // main balance stays 0.
                await B.RoomResultAsync(t, mate!, claimer);
                break;
            default:
                // The room server saw whoever sat down; a refunded seat is no opponent.
                await B.RoomResultAsync(t, mate is null ? [claimer] : [claimer, mate]);
                break;
        }

        // The claim is sent twice because a refusal must be stable: same status, same message and
        // no change to the balances.
        var claims = new[] { await B.WinAsync(claimer, "18"), await B.WinAsync(claimer, "18") };

        Assert.All(claims, c => Assert.Equal("fail", c["status"]));
        Assert.Equal(claims[0]["message"], claims[1]["message"]);
        Assert.Equal(mainAfter, (await B.BalancesAsync(claimer)).Main);
        Assert.Equal("0", (await B.BalancesAsync(claimer)).Winning);
    }

    [SkippableFact]
    public async Task A_settled_seat_cannot_be_refunded()
    {
        Ready();
        var t = await B.TournamentAsync("10", prizeTwo: "18", startsIn: StartsIn);
        var (winner, loser) = (await SeatedAsync(t, "10"), await SeatedAsync(t, "10"));
        B.Clock.Advance(TimeSpan.FromSeconds(StartsIn + 60));
        await B.RoomResultAsync(t, winner, loser);
        // The winner is paid by now, while the loser has not reported anything. Both refunds must
        // still fail, because the result alone settles both seats.
        Assert.Equal("Success", (await B.WinAsync(winner, "18"))["status"]);

        Assert.Equal("fail", (await B.RefundAsync(winner, t))["status"]);
        Assert.Equal("fail", (await B.RefundAsync(loser, t))["status"]);
        // SeatedAsync leaves an empty wallet after a fee of 10, so the winner's 18 is the prize
        // alone.
        Assert.Equal(("18", "0"), ((await B.BalancesAsync(winner)).Main, (await B.BalancesAsync(loser)).Main));
    }

    [SkippableFact]
    public async Task A_four_seat_ranking_pays_each_place_once_and_ignores_bots_and_absent_registrants()
    {
        Ready();
        var t = await B.TournamentAsync("10", seats: 4, winners: 3, p1: "20", p2: "10", p3: "5", startsIn: StartsIn);
        var (first, third, last, absent) = (await SeatedAsync(t, "10", 4), await SeatedAsync(t, "10", 4), await SeatedAsync(t, "10", 4), await SeatedAsync(t, "10", 4));
        B.Clock.Advance(TimeSpan.FromSeconds(StartsIn + 60));

        // The bot "_1" takes place 2, so the second human finishes third. The fourth registrant is
        // missing from the ranking and counts as never seated.
        var result = await B.RoomResultAsync(t, [first.IdText, "_1", third.IdText, last.IdText]);

        Assert.Equal(("Success", "played"), (result["status"], result["outcome"]));
        Assert.Equal(("Success", "20"), Figures(await B.WinAsync(first, "20", "win in Cup. Got Rank 1", twoSeats: false)));
        // A bot holds rank 2, so its prize of 10 goes to nobody. Claiming it is refused without an
        // amount, and the same player's correct claim for rank 3 still pays 5.
        Assert.Equal(("fail", null), Figures(await B.WinAsync(third, "10", "win in Cup. Got Rank 2", twoSeats: false)));
        Assert.Equal(("Success", "5"), Figures(await B.WinAsync(third, "5", "win in Cup. Got Rank 3", twoSeats: false)));
        Assert.Equal("Success", (await B.LoseAsync(last))["status"]);
        Assert.Equal("fail", (await B.LoseAsync(absent))["status"]); // never seated: refunded
        // First gets 20, third 5, last nothing because only three places win, and the absent
        // player has the fee of 10 back.
        Assert.Equal(("20", "5", "0", "10"),
            ((await B.BalancesAsync(first)).Main, (await B.BalancesAsync(third)).Main, (await B.BalancesAsync(last)).Main, (await B.BalancesAsync(absent)).Main));
    }

    [SkippableFact]
    public async Task A_room_that_ends_just_before_its_start_is_settled_for_that_start()
    {
        Ready();
        var t = await B.TournamentAsync("10", prizeTwo: "18", startsIn: StartsIn);
        var (winner, leaver) = (await SeatedAsync(t, "10"), await SeatedAsync(t, "10"));
        // Players enter ten seconds early; one leaves at once.
        B.Clock.Advance(TimeSpan.FromSeconds(StartsIn - 5));

        // The clock stands at 115 seconds and the start is at 120, so the result arrives before
        // the start it belongs to. It must still count as played.
        var result = await B.RoomResultAsync(t, winner, leaver);
        var claim = await B.WinAsync(winner, "18");

        Assert.Equal(("Success", "played"), (result["status"], result["outcome"]));
        Assert.Equal(("Success", "18"), Figures(claim));
    }

    [SkippableFact]
    public async Task The_result_is_recorded_once_and_only_with_the_room_server_key()
    {
        Ready();
        var t = await B.TournamentAsync("10", prizeTwo: "18", startsIn: StartsIn);
        var (p, mate) = (await SeatedAsync(t, "10"), await SeatedAsync(t, "10"));
        var stranger = await B.NewPlayerAsync();
        B.Clock.Advance(TimeSpan.FromSeconds(StartsIn + 60));
        string[] ranking = [p.IdText, mate.IdText];

        // The six bad reports come before the good one on purpose: if any of them had been stored,
        // the first valid report could not settle the room as expected.
        var missing = await B.RoomResultAsync(t, ranking, key: null);
        var wrong = await B.RoomResultAsync(t, ranking, key: BackendFixture.RoomServerKey + "x");
        // The stranger exists as a player but has no seat in this room. The body is well formed,
        // so the answer is 422 and not 400.
        var foreign = await B.RoomResultAsync(t, [p.IdText, stranger.IdText]);
        var twice = await B.RoomResultAsync(t, [p.IdText, p.IdText]);
        var incomplete = await B.RoomResultJsonAsync($$"""{"tournament_id": "{{t}}", "room_number": "1", "ranking": ["{{p.Id}}", "{{mate.Id}}"]}""");
        var notJson = await B.RoomResultJsonAsync("ranking: 12, 7");
        var first = await B.RoomResultAsync(t, ranking);
        var same = await B.RoomResultAsync(t, ranking);
        // Repeating the same ranking is answered OK, but the reversed order contradicts the stored
        // result and gets 409.
        var other = await B.RoomResultAsync(t, [mate.IdText, p.IdText]);
        var unknownRoom = await B.RoomResultAsync(999_999, ranking);

        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized), (missing.Code, wrong.Code));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, foreign.Code);
        Assert.All(new[] { twice, incomplete, notJson }, a => Assert.Equal(HttpStatusCode.BadRequest, a.Code));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.Conflict), (first.Code, same.Code, other.Code));
        Assert.Equal(HttpStatusCode.NotFound, unknownRoom.Code);
        // The identical report was accepted twice, yet the winner has 18 and not 36.
        Assert.Equal(("18", "0"), ((await B.BalancesAsync(p)).Main, (await B.BalancesAsync(mate)).Main));
        Assert.DoesNotContain(B.Logs.Lines, line => line.Contains(BackendFixture.RoomServerKey));
    }

    [SkippableFact]
    public async Task A_room_without_a_result_is_refunded_once_at_its_deadline_also_across_a_restart()
    {
        Ready();
        var pair = await B.TournamentAsync("10", prizeTwo: "18", startsIn: StartsIn);
        var four = await B.TournamentAsync("10", seats: 4, winners: 1, p1: "30", startsIn: StartsIn);
        // Seats fill in order of registration: a and b share room 1, and the next pair opens room
        // 2.
        var (a, b) = (await SeatedAsync(pair, "10"), await SeatedAsync(pair, "10"));
        var (c, d) = (await SeatedAsync(pair, "10"), await SeatedAsync(pair, "10")); // room 2, played
        var (e, f) = (await SeatedAsync(four, "10", 4), await SeatedAsync(four, "10", 4));
        B.Clock.Advance(TimeSpan.FromSeconds(StartsIn + 60));
        await B.RoomResultAsync(pair, [c.IdText, d.IdText], room: 2);

        // Two seats play 480 s, four 600 s, and the margin is 300 s.
        await PastDeadlineAsync(TimeSpan.FromSeconds(480 + 300 - 60));
        // The clock is now 60 + 720 = 780 seconds after the start. That is the two-seat deadline
        // of 480 + 300, while the four-seat room has until 600 + 300 = 900.
        var twoSeatRoom = (await B.BalancesAsync(a)).Main;
        var fourSeatRoomBefore = (await B.BalancesAsync(e)).Main;
        // Another 120 seconds brings the clock to 900, the four-seat deadline.
        await PastDeadlineAsync(TimeSpan.FromSeconds(120));
        await B.RestartAsync();
        // Waits for a sweep of the restarted server at the unchanged time. It meets rooms refunded
        // before the restart and must not pay them again.
        await Sweeps.SweptAsync(B.Clock.GetUtcNow());
        await PastDeadlineAsync(TimeSpan.FromMinutes(30));
        // A result for a room already refunded comes too late and is answered with a conflict, so
        // the prize is not paid on top of the refund.
        var late = await B.RoomResultAsync(pair, [a.IdText, b.IdText]);

        Assert.Equal(("10", "0"), (twoSeatRoom, fourSeatRoomBefore));
        foreach (var refunded in new[] { a, b, e, f })
        {
            Assert.Equal("10", (await B.BalancesAsync(refunded)).Main);
        }
        Assert.Equal(("18", "0"), ((await B.BalancesAsync(c)).Main, (await B.BalancesAsync(d)).Main));
        Assert.Equal(HttpStatusCode.Conflict, late.Code);
        Assert.Equal("fail", (await B.LoseAsync(a))["status"]);
        Assert.Equal("10", (await B.BalancesAsync(b)).Main);
    }

    /// <summary>
    /// Looked up on each use and not kept in a field, so that after RestartAsync it comes from the
    /// server that is running then.
    /// </summary>
    private RoomDeadlines Sweeps => B.Server.App.Services.GetRequiredService<RoomDeadlines>();

    /// <summary>Moves the clock on and waits for the sweep that saw the new time.</summary>
    private async Task PastDeadlineAsync(TimeSpan by)
    {
        B.Clock.Advance(by);
        // The 30 seconds are real time, not the test clock's: a sweep that stalls fails the test
        // instead of hanging it.
        await Sweeps.SweptAsync(B.Clock.GetUtcNow()).WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Tops up exactly the fee and then registers, which leaves the main balance at 0. The balances
    /// expected in the tests rely on that. With a fee of "0" no top-up is made.
    /// </summary>
    private async Task<Player> SeatedAsync(long tournament, string fee, int seats = 2)
    {
        var player = await B.NewPlayerAsync();
        if (fee != "0")
        {
            await B.TopUpAsync(player, long.Parse(fee));
        }
        Assert.Equal("Success", (await B.RegisterAsync(player, tournament, fee, seats: seats))["status"]);
        return player;
    }

    /// <summary>
    /// The amount is null when the answer carries none, as with a refused claim.
    /// </summary>
    private static (string?, string?) Figures(Answer a) => (a["status"], a["amount"]);
}
