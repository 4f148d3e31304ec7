/*
 * Checks how the add-money panel applies, replaces and clears coupons, and which coupon buttons it
 * shows. Applying goes through the panel, which picks a tier from the amount typed beforehand and
 * then either records the coupon or explains the refusal. Hiding is tested twice: directly on
 * CouponAvailability with chosen dates, and through the pop-up with a scripted backend answer.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Common.Backend;
using Ludo.Client.Tests.Backend;
using Ludo.Client.Wallet;

namespace Ludo.Client.Tests.Wallet;

[Collection(SessionStateCollection.Name)]
public sealed class CouponTests : IDisposable
{
    private readonly WalletHarness _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Amounts sit on either side of a tier bound: xtra_ten pays 20 at 250 but 10 at 249, and
    /// nothing at 49. A null cash-back marks a refusal, and the last column then holds the alert
    /// instead of the wallet.
    /// </summary>
    [Theory]
    [InlineData("xtra_ten", "250", "20", "play_balance")]
    [InlineData("xtra_ten", "249", "10", "play_balance")]
    [InlineData("xtra_ten", "49", null, "coupon not applied add money 50 or above")]
    [InlineData("coupon_bonus", "1000", "200", "bonus_balance")]
    [InlineData("coupon_bonus", "199", null, "coupon not applied add money 200 or above")]
    [InlineData("cool_twenty", "100000", "20000", "play_balance")]
    [InlineData("cool_twenty", "99999", "6000", "play_balance")]
    [InlineData("win_twenty", "", null, "coupon not applied add money 10 or above")]
    [InlineData("upi_money", "5000", "1000", "play_balance")]
    [InlineData("upi_money", "4999", null, "coupon not applied add money 5000 or above")]
    [InlineData("offer", "999", null, "coupon not applied add money 1000 or above")]
    public void Applying_a_coupon_records_its_tier_or_refuses_with_its_message(string code, string typed, string? cashBack, string walletOrMessage)
    {
        _w.Add.amount.Value = typed;

        _w.Add.apply_coupon(code);

        Assert.True(_w.AlertShown);
        if (cashBack is null)
        {
            Assert.Equal(walletOrMessage, _w.Alert);
            Assert.Equal("", _w.Add.coupon_code);
            // The picker and the chip swap places: a refusal leaves the picker open for another
            // choice, while an applied coupon hides it and shows the chip.
            Assert.True(_w.Add.picker.Active);
            return;
        }
        Assert.Equal("coupon applied", _w.Alert);
        Assert.Equal((code, cashBack, walletOrMessage), (_w.Add.coupon_code, _w.Add.coupon_amount, _w.Add.coupon_wallet_type));
        Assert.False(_w.Add.picker.Active);
        Assert.True(_w.Add.chip.Active);
        // The chip shows the code with spaces, so xtra_ten reads "xtra ten".
        Assert.Equal(code.Replace('_', ' '), _w.Add.chip.FindDescendant(AddMoney.CouponChipLabel)!.Text!.Value);
    }

    [Fact]
    public void A_later_coupon_replaces_the_first_and_clear_empties_everything()
    {
        // The amount must satisfy both coupons, and 1000 is the lowest that offer accepts. A
        // refused first coupon would leave nothing to replace.
        _w.Add.amount.Value = "1000";
        _w.Add.apply_coupon("offer");
        _w.Add.apply_coupon("play_ten");
        Assert.Equal(("play_ten", "120"), (_w.Add.coupon_code, _w.Add.coupon_amount));

        _w.Add.clear_coupon();

        Assert.Equal(("", "", ""), (_w.Add.coupon_code, _w.Add.coupon_amount, _w.Add.coupon_wallet_type));
        Assert.Equal("", _w.Add.amount.Value);
        Assert.Equal(" ", _w.Alert);
        Assert.False(_w.AlertShown);
        Assert.True(_w.Add.picker.Active);
        Assert.False(_w.Add.chip.Active);
    }

    /// <summary>
    /// A flag of "1" hides a coupon for good and "0" does not. Dated coupons return after a number
    /// of days: seven for xtra_ten, four for play_ten and one for upi_offer. The text "null" counts
    /// as never used.
    /// </summary>
    [Theory]
    // last uses, today, the buttons hidden
    [InlineData("""{"win_twenty":"1","offer":"1","coupon_bonus":"0"}""", "2031-03-14", "win_twenty offer")]
    [InlineData("""{"xtra_ten_lastused":"2031-03-08"}""", "2031-03-14", "xtra_ten")] // 6 days ago: still hidden
    [InlineData("""{"xtra_ten_lastused":"2031-03-07"}""", "2031-03-14", "")] // 7 days ago: back
    [InlineData("""{"play_ten_lastused":"2031-03-11"}""", "2031-03-14", "play_ten")] // 3 days ago
    [InlineData("""{"play_ten_lastused":"2031-03-10"}""", "2031-03-14", "")] // 4 days ago
    [InlineData("""{"upi_offer_lastused":"2031-03-14"}""", "2031-03-14", "upi_offer")]
    [InlineData("""{"upi_offer_lastused":"2031-03-13"}""", "2031-03-14", "")]
    [InlineData("""{"xtra_ten_lastused":"null","play_ten_lastused":"null","upi_offer_lastused":"null"}""", "2031-03-14", "")]
    public void Availability_hides_used_coupons_by_their_rules(string data, string today, string hidden)
    {
        var answer = new JsonObject { ["data"] = JsonNode.Parse(data), ["today"] = today };

        // Joining the codes checks their order as well as which ones are hidden.
        Assert.Equal(hidden, string.Join(" ", CouponAvailability.Hidden(answer["data"] as JsonObject, today)));
    }

    [Fact]
    public void The_availability_answer_hides_the_buttons_when_the_pop_up_opens()
    {
        // Scripted before the pop-up opens, because opening it sends the request. The answer
        // brings its own today, so the result does not hang on the machine's date.
        _w.Answer(BackendPaths.WalletGameLoad, """{"status":"Success","data":{"cool_twenty":"1","upi_offer_lastused":"2031-03-14"},"today":"2031-03-14"}""");

        WalletFlows.OpenAddMoney(_w.Screen);
        _w.Quiet();

        var shown = CouponTable.All.Where(c => _w.Add.IsCouponShown(c.Code)).Select(c => c.Code);
        // cool_twenty is missing because of its flag and upi_offer because it was used that same
        // day. The rest appear in table order.
        Assert.Equal(["win_twenty", "coupon_bonus", "upi_money", "offer", "xtra_ten", "play_ten"], shown);
    }
}
