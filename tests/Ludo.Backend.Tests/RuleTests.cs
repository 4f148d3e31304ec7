/*
 * Checks pure calculations with no server or database: converting between rupee text and paise,
 * coupon cash-back and waiting days, and a tournament's next start. The rows sit on the edges of
 * each rule, so moving a boundary by one breaks a row.
 */
using Ludo.Backend.Domain;
using Ludo.Backend.Ledger;

namespace Ludo.Backend.Tests;

/// <summary>The small rules underneath the endpoints: rupee text, coupon tiers and use days, start times.</summary>
public sealed class RuleTests
{
    /// <summary>
    /// One rupee is 100 paise, so a single decimal digit counts as tens: "12.5" is 1250 and "12.05"
    /// is 1205. Surrounding spaces are accepted.
    /// </summary>
    [Theory]
    [InlineData("100", 10000L)]
    [InlineData("12.5", 1250L)]
    [InlineData("12.05", 1205L)]
    [InlineData("0", 0L)]
    [InlineData(" 7 ", 700L)]
    public void Rupee_text_becomes_whole_paise(string text, long paise)
    {
        Assert.True(Money.TryParseRupees(text, out var parsed));
        Assert.Equal(paise, parsed);
    }

    /// <summary>
    /// A sign, an exponent, a third decimal or a missing digit on either side of the point is
    /// refused. The last row is digits only, so there is an upper limit too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-5")]
    [InlineData("1e3")]
    [InlineData("1.234")]
    [InlineData("12.")]
    [InlineData(".5")]
    [InlineData("NaN")]
    [InlineData("99999999999")]
    public void Rupee_text_that_is_not_a_plain_amount_is_refused(string text) =>
        Assert.False(Money.TryParseRupees(text, out _));

    [Theory]
    [InlineData(10000L, "100")]
    [InlineData(1250L, "12.5")]
    [InlineData(1205L, "12.05")]
    [InlineData(-500L, "-5")]
    public void Paise_are_shown_in_the_shortest_rupee_form(long paise, string text) => Assert.Equal(text, Money.Format(paise));

    /// <summary>
    /// Amounts here are whole rupees, not paise. The highest tier reached decides alone and tiers
    /// do not add up: xtra_ten gives 10 at 249 and 20 at 250.
    /// </summary>
    [Theory]
    [InlineData("xtra_ten", 250, 20)]
    [InlineData("xtra_ten", 249, 10)]
    [InlineData("xtra_ten", 49, 0)]
    [InlineData("coupon_bonus", 1000, 200)]
    [InlineData("coupon_bonus", 199, 0)]
    [InlineData("cool_twenty", 100000, 20000)]
    [InlineData("cool_twenty", 99999, 6000)]
    [InlineData("win_twenty", 10, 10)]
    [InlineData("upi_money", 19999, 1000)]
    [InlineData("upi_money", 4999, 0)]
    public void Cash_back_follows_the_tiers_from_the_top(string code, long rupees, long cashBack) =>
        Assert.Equal(cashBack, Coupons.Find(code)!.CashBackFor(rupees));

    /// <summary>
    /// The waiting time is counted in calendar days and its last day already qualifies: xtra_ten is
    /// refused after 6 days and allowed after 7. The coupon "offer" is still unavailable after 400.
    /// </summary>
    [Theory]
    [InlineData("xtra_ten", 6, false)]
    [InlineData("xtra_ten", 7, true)]
    [InlineData("play_ten", 3, false)]
    [InlineData("play_ten", 4, true)]
    [InlineData("upi_offer", 0, false)]
    [InlineData("upi_offer", 1, true)]
    [InlineData("offer", 400, false)]
    public void A_used_coupon_comes_back_after_its_days(string code, int daysSince, bool available)
    {
        var today = new DateOnly(2031, 5, 20);
        Assert.Equal(available, Coupons.Available(Coupons.Find(code)!, today.AddDays(-daysSince), today));
    }

    /// <summary>
    /// With a first start at 1000 and a step of 300, a moment exactly on a start yields the
    /// following one: 1000 gives 1300. Before the first start, 900 gives 1000.
    /// </summary>
    [Theory]
    [InlineData(900, 1000L)]
    [InlineData(1000, 1300L)]
    [InlineData(1299, 1300L)]
    [InlineData(1300, 1600L)]
    public void The_next_start_is_the_first_one_after_now(long now, long next)
    {
        var tournament = new TournamentRow { FirstStart = 1000, IntervalSeconds = 300 };
        Assert.Equal(next, tournament.NextStart(now));
    }
}
