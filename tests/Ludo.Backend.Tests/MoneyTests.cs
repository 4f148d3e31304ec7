/*
 * Runs the money cases over HTTP against the backend fixture that a derived class supplies, SQLite
 * or PostgreSQL. A case calls Ready first, which skips it when the fixture is unavailable, and
 * DisposeAsync audits the ledger afterwards. The usual path is top-up, registration, moving the
 * clock past the start, stating the room's ranking with RoomResultAsync, and only then claiming a
 * prize, loss or reward. BalancesAsync answers main, play, winning and bonus, where main is play
 * plus winning and leaves bonus out. Database and clock are shared by the cases of a class, so
 * each works with new players and time only moves forward.
 */
using System.Net;
using Ludo.Backend.Settlement;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

/// <summary>
/// Adds no cases of its own: it inherits them all and only chooses the fixture. A case added to the
/// base class therefore runs on both databases.
/// </summary>
public sealed class SqliteMoneyTests(SqliteBackend backend) : MoneyTests(backend), IClassFixture<SqliteBackend>;

/// <summary>The same cases on PostgreSQL; skipped, and reported so, unless LUDO_TEST_POSTGRES names a server.</summary>
public sealed class PostgresMoneyTests(PostgresBackend backend) : MoneyTests(backend), IClassFixture<PostgresBackend>;

/// <summary>
/// Every movement of money, through real HTTP. After each case the ledger is checked: entries sum to zero,
/// every transaction balances, no wallet is below zero, stored balances equal the entries.
/// </summary>
public abstract class MoneyTests(BackendFixture b) : IAsyncLifetime
{
    protected BackendFixture B { get; } = b;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The test framework calls this after each case, so a case can pass its own assertions and
    /// still fail here.
    /// </summary>
    public async Task DisposeAsync()
    {
        // A skipped case also ends up here, and without a backend there is no ledger to read.
        if (B.Unavailable is not null)
        {
            return;
        }
        var report = await B.LedgerAsync();
        Assert.True(report.Sound, $"ledger not sound: {report}");
    }

    /// <summary>
    /// Has to be the first call of a case: Skip.If leaves the test by throwing, before anything
    /// touches a backend that is not there.
    /// </summary>
    private void Ready() => Skip.If(B.Unavailable is not null, B.Unavailable);

    // ---- top-up (wallet screen) ----

    [SkippableFact]
    public async Task A_paid_link_is_credited_once_with_the_amount_the_gateway_reports()
    {
        Ready();
        var p = await B.NewPlayerAsync();
        var link = B.PaidLink(p, 100);

        var first = await B.CreditAsync(p, link);
        // The same link again. It must answer fail, and the single history entry below shows that
        // the refused repeat left no trace in the wallet.
        var again = await B.CreditAsync(p, link);

        Assert.Equal("Success", first["status"]);
        Assert.Equal("₹ 100 Added on your wallet", first["message"]);
        Assert.Equal("fail", again["status"]);
        Assert.Equal(("100", "100", "0", "0"), await B.BalancesAsync(p));
        var history = await B.PostAsync("/api/wallet/history", p.Token, ("player_id", p.IdText));
        var entry = Assert.Single(history.Data);
        Assert.Equal("100", entry.GetProperty("amount").GetString());
        Assert.Equal("credit", entry.GetProperty("type").GetString());
        Assert.Equal("play_balance", entry.GetProperty("wallet_type").GetString());
        Assert.Equal("top-up Ref-id: " + link.ReferenceId, entry.GetProperty("notes").GetString());
    }

    /// <summary>
    /// Paid amounts are in paise, so 5000 is half of the 100 rupees asked. The last two links are
    /// paid in full and differ only in whom or what they refer to, so a check of status and amount
    /// alone would credit them.
    /// </summary>
    [SkippableTheory]
    [InlineData("created", 0, "own")]
    [InlineData("partially_paid", 5000, "own")]
    [InlineData("paid", 10000, "other player")]
    [InlineData("paid", 10000, "unknown reference")]
    public async Task A_link_that_is_not_this_players_paid_link_credits_nothing(string status, long paid, string whose)
    {
        Ready();
        var p = await B.NewPlayerAsync();
        var other = await B.NewPlayerAsync();
        // The link may be made out to the other player, but it is p who asks for the credit below.
        var link = B.PaidLink(whose == "other player" ? other : p, 100, status: status, paidPaise: paid);
        if (whose == "unknown reference")
        {
            // Changes only the reference; status and amount stay those of a fully paid link.
            link = link with { ReferenceId = $"{p.Id}_100_nowhere" };
        }

        var answer = await B.CreditAsync(p, link);

        Assert.NotEqual("Success", answer["status"]);
        Assert.Equal("0", (await B.BalancesAsync(p)).Main);
    }

    [SkippableFact]
    public async Task Fifty_concurrent_credits_of_one_paid_link_make_one_credit()
    {
        Ready();
        var p = await B.NewPlayerAsync();
        var link = B.PaidLink(p, 250);

        // WhenAll walks the whole sequence before waiting, so the fifty requests are in flight
        // together and compete for one credit.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => B.CreditAsync(p, link)));

        Assert.Single(answers, a => a["status"] == "Success");
        // The losers of the race must get an ordinary answer as well, not a server error from a
        // database conflict.
        Assert.All(answers, a => Assert.True(a.Code is HttpStatusCode.OK, a.ToString()));
        Assert.Equal("250", (await B.BalancesAsync(p)).Main);
    }

    // ---- coupons ----

    [SkippableTheory]
    [InlineData("xtra_ten", 250, "card", "20", "play")]
    [InlineData("xtra_ten", 249, "card", "10", "play")]
    [InlineData("xtra_ten", 49, "card", "0", "play")]
    [InlineData("coupon_bonus", 1000, "card", "200", "bonus")]
    [InlineData("upi_offer", 100, "card", "0", "play")]
    [InlineData("upi_offer", 100, "upi", "30", "play")]
    [InlineData("cool_twenty", 2000, "card", "200", "play")]
    [InlineData("made_up", 500, "upi", "0", "play")]
    public async Task Cash_back_comes_from_the_coupon_table_not_from_the_client(string coupon, long rupees, string method, string cashBack, string wallet)
    {
        // The cases sit on the edges: xtra_ten gives 20 from 250 rupees, 10 at 249 and nothing at
        // 49. The upi_offer coupon depends on the payment method. An unknown or unmet coupon gives
        // 0, yet the top-up itself still succeeds.
        Ready();
        var p = await B.NewPlayerAsync();

        var answer = await B.TopUpAsync(p, rupees, method, coupon);

        Assert.Equal("Success", answer["status"]);
        Assert.Equal(cashBack, answer["coupon_amount"]);
        var (main, _, _, bonus) = await B.BalancesAsync(p);
        var back = long.Parse(cashBack);
        // Cash back goes to one wallet only. 250 rupees with 20 back to play make main 270, while
        // 1000 rupees with 200 back to bonus leave main at 1000.
        Assert.Equal((rupees + (wallet == "play" ? back : 0)).ToString(), main);
        Assert.Equal((wallet == "bonus" ? back : 0).ToString(), bonus);
    }

    [SkippableFact]
    public async Task Coupons_follow_their_use_rules_and_the_availability_answer_reports_them()
    {
        Ready();
        var p = await B.NewPlayerAsync();
        // Each call is a real top-up of 250 rupees by UPI, enough for both coupons used here, so a
        // 0 can only come from the rules on repeated use.
        async Task<string?> CashBack(string coupon) => (await B.TopUpAsync(p, 250, "upi", coupon))["coupon_amount"];

        Assert.Equal("20", await CashBack("win_twenty"));
        Assert.Equal("0", await CashBack("win_twenty"));
        Assert.Equal("20", await CashBack("xtra_ten"));
        // The date is taken from the backend's answer because the shared clock may be days ahead
        // of the machine running the test.
        var today = (await B.PostAsync("/api/wallet/game/load", p.Token, ("player_id", p.IdText)))["today"];
        B.Clock.Advance(TimeSpan.FromDays(6));
        // Six days after its use xtra_ten gives nothing, and after seven it gives 20 again. The
        // refused try on day six must not restart the wait.
        Assert.Equal("0", await CashBack("xtra_ten"));
        var availability = await B.PostAsync("/api/wallet/game/load", p.Token, ("player_id", p.IdText));
        B.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal("20", await CashBack("xtra_ten"));

        Assert.Equal("1", availability["data.win_twenty"]);
        Assert.Equal("0", availability["data.coupon_bonus"]);
        // Availability was read after the refused try on day six and still names the first day, so
        // only a use that paid counts as the last one.
        Assert.Equal(today, availability["data.xtra_ten_lastused"]);
        // A coupon that was never used is expected as the text null, not as an empty date.
        Assert.Equal("null", availability["data.play_ten_lastused"]);
        Assert.Equal(DateOnly.Parse(today!).AddDays(6).ToString("yyyy-MM-dd"), availability["today"]);
    }

    // ---- registration (tournament card) ----

    [SkippableFact]
    public async Task Registration_takes_at_most_a_tenth_from_bonus_and_seats_players_in_rooms()
    {
        Ready();
        var t = await B.TournamentAsync("50", seats: 2, prizeTwo: "90");
        var first = await B.NewPlayerAsync();
        var second = await B.NewPlayerAsync();
        var third = await B.NewPlayerAsync();
        await B.TopUpAsync(first, 200, "card", "coupon_bonus"); // 40 bonus
        await B.TopUpAsync(second, 60);
        await B.TopUpAsync(third, 60);

        // The client offers 40 from bonus, but a tenth of the 50 rupee fee is 5, so 45 come from
        // play. That leaves 155 of 200 in play and 35 of 40 in bonus.
        var a = await B.RegisterAsync(first, t, "45", bonus: "40");
        var b2 = await B.RegisterAsync(second, t, "50");
        var c = await B.RegisterAsync(third, t, "50");

        Assert.Equal(("Success", "creater", "1", "45", "5"), (a["status"], a["operator"], a["room_no"], a["playmoney"], a["bonusmoney"]));
        Assert.Equal(("Success", "joiner", "1", "50", "0"), (b2["status"], b2["operator"], b2["room_no"], b2["playmoney"], b2["bonusmoney"]));
        // Two seats fill room 1, so the third player opens room 2 and becomes its creater.
        Assert.Equal(("creater", "2"), (c["operator"], c["room_no"]));
        Assert.Equal(("155", "155", "0", "35"), await B.BalancesAsync(first));
        Assert.Equal("10", (await B.BalancesAsync(second)).Main);
        var card = await B.PostAsync("/api/tournament/update", first.Token, ("id", t.ToString()), ("player_id", first.IdText));
        // The count runs over the tournament, not the room: three players are registered although
        // the first one's room holds two.
        Assert.Equal(("1", "creater", "45", "5", "3"), (card["registered"], card["operator"], card["playmoney"], card["bonusmoney"], card["count"]));
    }

    [SkippableTheory]
    [InlineData("short of money")]
    [InlineData("twice")]
    [InlineData("closed")]
    [InlineData("winnings held for a withdrawal")]
    public async Task Registration_is_refused_when_it_cannot_be_paid_or_made(string why)
    {
        Ready();
        var p = await B.NewPlayerAsync();
        var t = await B.TournamentAsync("10", startsIn: why == "closed" ? 10 : 120);
        if (why == "twice")
        {
            // Twenty rupees cover the fee of 10 twice, so the second registration is refused for
            // being a repeat and not for lack of money.
            await B.TopUpAsync(p, 20);
            Assert.Equal("Success", (await B.RegisterAsync(p, t, "10"))["status"]);
        }
        if (why == "short of money")
        {
            await B.TopUpAsync(p, 9);
        }
        if (why == "winnings held for a withdrawal")
        {
            // Leaves the player with 70 in winnings and no play money. The withdrawal then holds
            // all of it, so nothing is left to pay the fee.
            await WinPrizeAsync(p, "70");
            Assert.Equal("Success", (await WithdrawAsync(p, "70"))["status"]);
            // WinPrizeAsync has moved the clock on, so the tournament made at the top may have
            // closed by now. A new one leaves the held money as the only reason to refuse.
            t = await B.TournamentAsync("10");
        }
        // Taken after the preparation, so the comparison covers the refused call alone.
        var before = await B.BalancesAsync(p);

        var answer = await B.RegisterAsync(p, t, "10");

        Assert.Equal("fail", answer["status"]);
        Assert.Equal(before, await B.BalancesAsync(p));
    }

    [SkippableFact]
    public async Task Hundred_concurrent_registrations_beyond_the_balance_leave_no_wallet_negative()
    {
        Ready();
        var p = await B.NewPlayerAsync();
        await B.TopUpAsync(p, 30);
        var tournaments = new List<long>();
        // A hundred different tournaments, so the rule against registering twice cannot limit the
        // successes. They are created one after another and only the registrations race.
        for (var i = 0; i < 100; i++)
        {
            tournaments.Add(await B.TournamentAsync("10"));
        }

        var answers = await Task.WhenAll(tournaments.Select(t => B.RegisterAsync(p, t, "10")));

        // Thirty rupees pay for exactly three fees of 10. A fourth success would mean that two
        // requests had spent the same money.
        Assert.Equal(3, answers.Count(a => a["status"] == "Success"));
        Assert.Equal("0", (await B.BalancesAsync(p)).Main);
    }

    // ---- match results ----

    [SkippableFact]
    public async Task A_win_the_room_result_backs_is_credited_once_and_answered_alike_every_time()
    {
        Ready();
        var t = await B.TournamentAsync("10", prizeTwo: "18");
        var (p, mate) = (await B.NewPlayerAsync(), await B.NewPlayerAsync());
        foreach (var player in new[] { p, mate })
        {
            // The top-up equals the fee, so both players are at zero before the prize and the
            // final balance shows the prize alone.
            await B.TopUpAsync(player, 10);
            await B.RegisterAsync(player, t, "10");
        }

        // Three stages of one claim: fail before the match can have ended, pending once the time
        // has passed without a room result, and Success after the result is in.
        var early = await B.WinAsync(p, "18");
        B.Clock.Advance(TimeSpan.FromSeconds(200));
        var beforeResult = await B.WinAsync(p, "18");
        Assert.Equal("Success", (await B.RoomResultAsync(t, p, mate))["status"]);
        // Claims arrive together and one asks for 25. All are answered with 18, so the amount
        // comes from the tournament, and the balance of 18 shows that only one of them moved
        // money.
        var claims = await Task.WhenAll(B.WinAsync(p, "25"), B.WinAsync(p, "18"), B.WinAsync(p, "18"));
        var loss = await B.LoseAsync(mate);

        Assert.Equal("fail", early["status"]);
        Assert.Equal(("pending", MatchClaims.NotYet), (beforeResult["status"], beforeResult["message"]));
        Assert.All(claims, a => Assert.Equal(("Success", "Prize credited", "18"), (a["status"], a["message"], a["amount"])));
        Assert.Equal("Success", loss["status"]);
        Assert.Equal(("18", "0", "18", "0"), await B.BalancesAsync(p));
        var details = await B.DetailsAsync(p);
        Assert.Equal(("1", "0"), (details["players.no_of_total_win"], details["players.no_of_loose"]));
        Assert.Equal("1", (await B.DetailsAsync(mate))["players.no_of_loose"]);
    }

    [SkippableTheory]
    [InlineData("10", 2, 2, "18", 1, "18", "winning")]
    [InlineData("0", 2, 2, "18", 1, "18", "play")] // free tournament: play money
    [InlineData("10", 4, 4, "0", 2, "15", "winning")]
    [InlineData("10", 4, 4, "0", 3, "0", "none")] // only two places paid
    [InlineData("10", 4, 3, "0", 3, "0", "none")] // three seats at a table of four: the last place never wins
    public async Task The_result_credits_the_prize_of_the_place_it_gives(string bet, int table, int seats, string prizeTwo, int place, string credited, string wallet)
    {
        Ready();
        // Tables of two pay prizeTwo and tables of four pay 30, 15 and 5 by place. The last case
        // pays three places, so third place would be worth 5, but with only three seated it is the
        // last place and earns nothing.
        var t = await B.TournamentAsync(bet, table, prizeTwo, winners: seats == table ? 2 : 3, p1: "30", p2: "15", p3: "5");
        var room = new List<Player>();
        for (var i = 0; i < seats; i++)
        {
            var player = await B.NewPlayerAsync();
            await B.TopUpAsync(player, 10);
            Assert.Equal("Success", (await B.RegisterAsync(player, t, bet, seats: table))["status"]);
            room.Add(player);
        }
        B.Clock.Advance(TimeSpan.FromSeconds(200));
        var p = room[0];
        var ranking = room.Skip(1).ToList();
        // Puts the first player at the wanted place among the others. Place 2 of four gives the
        // order second player, p, third, fourth.
        ranking.Insert(place - 1, p);
        await B.RoomResultAsync(t, ranking.ToArray());

        // The claim asks for 30 whatever the place, so a credit of 15 for second place shows that
        // the ranking decides.
        var answer = await B.WinAsync(p, "30", seats == 2 ? "win in Cup" : $"win in Cup. Got Rank {place}", seats == 2);

        Assert.Equal(credited == "0" ? "fail" : "Success", answer["status"]);
        var (_, play, winning, _) = await B.BalancesAsync(p);
        // A fee of 10 uses up the top-up, while a free tournament leaves it in play. The free case
        // therefore ends with 10 plus 18, which is 28 in play.
        var playBefore = bet == "0" ? 10 : 0;
        Assert.Equal(wallet == "winning" ? credited : "0", winning);
        Assert.Equal((playBefore + (wallet == "play" ? long.Parse(credited) : 0)).ToString(), play);
    }

    [SkippableFact]
    public async Task Results_without_a_registration_move_nothing_and_a_loss_counts_once()
    {
        Ready();
        var offline = await B.NewPlayerAsync();
        Assert.Equal("fail", (await B.WinAsync(offline, "10"))["status"]);
        // A loss without a registration is accepted but not counted, so the player's figure stays
        // at 0.
        Assert.Equal("Success", (await B.LoseAsync(offline))["status"]);
        Assert.Equal(("0", "0"), ((await B.DetailsAsync(offline))["players.no_of_loose"], (await B.BalancesAsync(offline)).Main));

        var t = await B.TournamentAsync("0");
        var (p, mate) = (await B.NewPlayerAsync(), await B.NewPlayerAsync());
        await B.RegisterAsync(p, t, "0");
        await B.RegisterAsync(mate, t, "0");
        B.Clock.Advance(TimeSpan.FromSeconds(200));
        // The ranking goes from first to last, so p has lost. Two reports of that loss count once,
        // and a win claimed afterwards is refused.
        await B.RoomResultAsync(t, mate, p);
        await B.LoseAsync(p);
        await B.LoseAsync(p);
        Assert.Equal("fail", (await B.WinAsync(p, "18"))["status"]);
        Assert.Equal("1", (await B.DetailsAsync(p))["players.no_of_loose"]);
    }

    [SkippableFact]
    public async Task A_place_is_paid_once_per_room()
    {
        Ready();
        var t = await B.TournamentAsync("0");
        var one = await B.NewPlayerAsync();
        var two = await B.NewPlayerAsync();
        await B.RegisterAsync(one, t, "0");
        await B.RegisterAsync(two, t, "0");
        B.Clock.Advance(TimeSpan.FromSeconds(200));
        await B.RoomResultAsync(t, one, two);

        Assert.Equal("Success", (await B.WinAsync(one, "18"))["status"]);
        // The second player claims the same amount in the same room, but the result puts them
        // second, so the claim fails and the balance stays at 0.
        Assert.Equal("fail", (await B.WinAsync(two, "18"))["status"]);
        Assert.Equal("0", (await B.BalancesAsync(two)).Main);
    }

    // ---- refunds ----

    [SkippableFact]
    public async Task A_refund_gives_back_exactly_what_was_paid_once()
    {
        Ready();
        var p = await B.NewPlayerAsync();
        await B.TopUpAsync(p, 500, "card", "coupon_bonus"); // 100 bonus
        await WinPrizeAsync(p, "30");
        var t = await B.TournamentAsync("580"); // 58 from bonus, 500 from play, 22 from winnings
        Assert.Equal("Success", (await B.RegisterAsync(p, t, "522", bonus: "58"))["status"]);
        // After the split noted above, winnings are 30 less 22 and bonus is 100 less 58. The
        // refund has to return each share to the wallet it came from, not the whole 580 to one of
        // them.
        Assert.Equal(("8", "0", "8", "42"), await B.BalancesAsync(p));
        B.Clock.Advance(TimeSpan.FromSeconds(150));

        var refund = await B.RefundAsync(p, t);
        var again = await B.RefundAsync(p, t);

        Assert.Equal(("refunded", "Refund Issued"), (refund["status"], refund["message"]));
        Assert.Equal("fail", again["status"]);
        Assert.Equal(("530", "500", "30", "100"), await B.BalancesAsync(p));
        // The refunded registration no longer entitles the player to a prize.
        Assert.Equal("fail", (await B.WinAsync(p, "18"))["status"]);
    }

    [SkippableTheory]
    [InlineData("room played")]
    [InlineData("too late")]
    [InlineData("never registered")]
    public async Task A_refund_is_refused_for_a_played_room_or_outside_its_window(string why)
    {
        Ready();
        var t = await B.TournamentAsync("10");
        var p = await B.NewPlayerAsync();
        var mate = await B.NewPlayerAsync();
        await B.TopUpAsync(p, 10);
        await B.TopUpAsync(mate, 10);
        // The mate registers in every case, so even where p never did, the tournament has a room
        // and a player.
        if (why != "never registered")
        {
            await B.RegisterAsync(p, t, "10");
        }
        await B.RegisterAsync(mate, t, "10");
        // Thirteen minutes lie beyond the refund window. 150 seconds is the delay at which the
        // refund in the test above succeeds, so the other two cases are not refused for their
        // timing.
        B.Clock.Advance(TimeSpan.FromSeconds(why == "too late" ? 60 * 13 : 150));
        if (why == "room played")
        {
            await B.RoomResultAsync(t, mate, p);
        }
        var before = await B.BalancesAsync(p);

        Assert.Equal("fail", (await B.RefundAsync(p, t))["status"]);
        Assert.Equal(before, await B.BalancesAsync(p));
    }

    // ---- withdrawals ----

    [SkippableTheory]
    [InlineData("59", "PAYTM", "Request amount must Rs.60 or above")]
    [InlineData("5001", "PAYTM", "Request amount must Rs.5000 or below")]
    [InlineData("60.5", "PAYTM", "Amount must be a whole number of rupees")]
    [InlineData("150", "PAYTM", "Insufficient Balance")]
    [InlineData("60", "CASH", "payment_type must be PAYTM or BANK TRANSFER")]
    [InlineData("60", "BANK TRANSFER", "IFSC CODE is not valid")]
    public async Task Withdrawals_outside_the_limits_or_the_winnings_are_refused(string amount, string type, string message)
    {
        Ready();
        var p = await B.NewPlayerAsync();
        await WinPrizeAsync(p, "100");
        // With 100 won and 500 in play, the case of 150 would be covered by the total but not by
        // the winnings.
        await B.TopUpAsync(p, 500); // play money is never withdrawable

        // The bad IFSC code goes along in every case but matters only for a bank transfer; the
        // PAYTM cases must fail for their own reasons.
        var answer = await B.PostAsync("/api/withdraw/request", p.Token, ("player_id", p.IdText), ("amt_withdraw", amount),
            ("payment_type", type), ("mobile_number", "9876543210"), ("account_number", "123456789"), ("ifsc_code", "SBIN00X"));

        Assert.Equal(("fail", message), (answer["status"], answer["message"]));
        Assert.Empty((await B.PostAsync("/api/wallet/withdraw/request", p.Token, ("player_id", p.IdText))).Data);
    }

    [SkippableFact]
    public async Task A_withdrawal_is_held_one_at_a_time_and_leaves_the_ledger_when_paid_out()
    {
        Ready();
        var p = await B.NewPlayerAsync();
        await WinPrizeAsync(p, "200");

        var filed = await WithdrawAsync(p, "100");
        // 100 rupees of winnings are still free, so this is refused only because the first request
        // is pending.
        var second = await WithdrawAsync(p, "60");
        var list = await B.PostAsync("/api/wallet/withdraw/request", p.Token, ("player_id", p.IdText));
        var pending = Assert.Single(list.Data);
        var id = pending.GetProperty("id").GetString();
        var approved = await B.AdminAsync(HttpMethod.Post, $"/admin/withdrawals/{id}/approve", new { transactionNumber = "UTR123" });
        var afterPayout = await B.BalancesAsync(p);
        // Possible again because the approval closed the first request.
        var third = await WithdrawAsync(p, "60");
        // The list runs from oldest to newest, so the new request is at index 1.
        var thirdId = (await B.PostAsync("/api/wallet/withdraw/request", p.Token, ("player_id", p.IdText))).Data[1].GetProperty("id").GetString();
        await B.AdminAsync(HttpMethod.Post, $"/admin/withdrawals/{thirdId}/reject");
        var final = await B.PostAsync("/api/wallet/withdraw/request", p.Token, ("player_id", p.IdText));

        Assert.Equal(("Success", "fail", "A withdrawal is already pending"), (filed["status"], second["status"], second["message"]));
        Assert.Equal(("1", "100"), (pending.GetProperty("status").GetString(), pending.GetProperty("amt_withdraw").GetString()));
        Assert.Equal(HttpStatusCode.OK, approved.Code);
        Assert.Equal("100", afterPayout.Winning);
        Assert.Equal("Success", third["status"]);
        // The statuses seen here are 1 for pending, 4 for approved and 2 for rejected.
        Assert.Equal(["4", "2"], final.Data.Select(e => e.GetProperty("status").GetString()));
        Assert.Equal("UTR123", final.Data[0].GetProperty("transcation_number").GetString());
        // The rejected 60 is free again: 200 less the 100 paid out.
        Assert.Equal("100", (await B.BalancesAsync(p)).Winning);
        var history = await B.PostAsync("/api/wallet/history", p.Token, ("player_id", p.IdText));
        var payout = history.Data.Last();
        Assert.Equal(("100", "debit", "winning_balance"), (payout.GetProperty("amount").GetString(), payout.GetProperty("type").GetString(), payout.GetProperty("wallet_type").GetString()));
    }

    // ---- referral rewards ----

    [SkippableFact]
    public async Task Referral_rewards_are_paid_once_per_referred_player_and_kind()
    {
        Ready();
        var referrer = await B.NewPlayerAsync();
        var referred = await B.NewPlayerAsync();
        var stranger = await B.NewPlayerAsync();
        var code = (await B.DetailsAsync(referrer))["players.refer_code"]!;
        Assert.Equal("Success", (await B.PostAsync("/api/players/update", referred.Token, ("player_id", referred.IdText), ("join_code", code)))["status"]);
        // The referred player signs the call with their own token, while player_id names the
        // referrer who is to receive the money. wallet_type is the same for both paths, yet the 15
        // ends up in bonus, so the path decides and not this field.
        Task<Answer> Claim(Player from, string path, string amount) => B.PostAsync(path, from.Token, ("player_id", referrer.IdText),
            ("loaded_amount", amount), ("use_of", "Refer : " + from.IdText), ("notes", "referral id: " + from.IdText), ("wallet_type", "winning_balance"));

        // Refused because the referred player has not topped up yet.
        var tooEarly = await Claim(referred, "/api/wallet/load/amount", "5");
        await B.TopUpAsync(referred, 20);
        // Five claims at once, each asking for 500. All may answer Success, but the final balance
        // shows a single payment of 5.
        var topUpClaims = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Claim(referred, "/api/wallet/load/amount", "500")));
        var t = await B.TournamentAsync("10");
        await B.RegisterAsync(referred, t, "10");
        var opponent = await B.NewPlayerAsync();
        await B.TopUpAsync(opponent, 20);
        await B.RegisterAsync(opponent, t, "10");
        // Being registered is not enough for the second reward: the room has no result yet.
        var beforePlay = await Claim(referred, "/api/bonus/wallet/load/amount", "15");
        B.Clock.Advance(TimeSpan.FromSeconds(150));
        // The reward follows the room's result: the referred player's registration was played (and lost).
        await B.RoomResultAsync(t, opponent, referred);
        await B.LoseAsync(referred);
        // The answer says already paid, so the 15 had reached the referrer before this claim was
        // made.
        var registrationClaim = await Claim(referred, "/api/bonus/wallet/load/amount", "15");
        // The stranger never redeemed the code, so their claim must not add to the referrer's
        // money.
        var strangerClaim = await Claim(stranger, "/api/wallet/load/amount", "5");

        Assert.Equal("fail", tooEarly["status"]);
        Assert.All(topUpClaims, a => Assert.Equal("Success", a["status"]));
        Assert.Equal("fail", beforePlay["status"]);
        Assert.Equal(("Success", "Referral reward already paid"), (registrationClaim["status"], registrationClaim["message"]));
        Assert.Equal("fail", strangerClaim["status"]);
        Assert.Equal(("5", "0", "5", "15"), await B.BalancesAsync(referrer));
    }

    [SkippableFact]
    public async Task A_refunded_registration_earns_the_referrer_nothing()
    {
        Ready();
        var referrer = await B.NewPlayerAsync();
        var referred = await B.NewPlayerAsync();
        var code = (await B.DetailsAsync(referrer))["players.refer_code"]!;
        await B.PostAsync("/api/players/update", referred.Token, ("player_id", referred.IdText), ("join_code", code));
        await B.TopUpAsync(referred, 10);
        var t = await B.TournamentAsync("10");
        await B.RegisterAsync(referred, t, "10");
        B.Clock.Advance(TimeSpan.FromSeconds(150));
        Assert.Equal("refunded", (await B.RefundAsync(referred, t))["status"]);

        // Claims the reward for a registration whose fee has been given back, so nothing was
        // really played.
        var claim = await B.PostAsync("/api/bonus/wallet/load/amount", referred.Token, ("player_id", referrer.IdText),
            ("loaded_amount", "15"), ("use_of", "Refer : " + referred.IdText), ("wallet_type", "bonus_balance"));

        Assert.Equal("fail", claim["status"]);
        // The 5 for the top-up was paid without any claim being sent for it here, and the refund
        // of the registration does not take it back.
        Assert.Equal(("5", "0", "5", "0"), await B.BalancesAsync(referrer));
    }

    /// <summary>Winnings of a paid tournament: a one-rupee entry, then the prize.</summary>
    private async Task WinPrizeAsync(Player p, string prize)
    {
        var mate = await B.NewPlayerAsync();
        // The entry costs a rupee because a free tournament would credit play money instead of
        // winnings, which could not be withdrawn.
        var t = await B.TournamentAsync("1", prizeTwo: prize, startsIn: 60);
        foreach (var player in new[] { p, mate })
        {
            // Covers exactly the fee, so the player's other balances end as they began and only
            // winnings grow.
            await B.TopUpAsync(player, 1);
            Assert.Equal("Success", (await B.RegisterAsync(player, t, "1"))["status"]);
        }
        // Moves the shared clock by 100 seconds, so a caller should create its own tournament
        // after this helper, not before.
        B.Clock.Advance(TimeSpan.FromSeconds(100));
        Assert.Equal("Success", (await B.RoomResultAsync(t, p, mate))["status"]);
        Assert.Equal("Success", (await B.WinAsync(p, prize))["status"]);
    }

    /// <summary>
    /// PAYTM needs no bank details. The answer is returned unchecked because callers expect a
    /// refusal as well as success.
    /// </summary>
    private Task<Answer> WithdrawAsync(Player p, string amount) =>
        B.PostAsync("/api/withdraw/request", p.Token, ("player_id", p.IdText), ("amt_withdraw", amount),
            ("payment_type", "PAYTM"), ("mobile_number", "9876543210"));
}
