/*
 * Calls the client's coupon code and the backend's side by side in one process, with no harness or
 * server between them. One test walks the amounts around each tier minimum, the other the days
 * since the last use. Both loop over whole tables, so a coupon added to both sides is covered
 * without a new case.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Wallet;
using BackendCoupons = Ludo.Backend.Domain.Coupons;

namespace Ludo.Client.Tests.Wallet;

/// <summary>The panel offers from its table and the backend pays from its own: they must agree at every bound.</summary>
public sealed class CouponAgreementTests
{
    [Fact]
    public void Both_tables_pay_the_same_cash_back_at_and_just_below_every_tier_bound()
    {
        // Equal code lists come first, so the lookup by code below finds a match for each offer.
        Assert.Equal(BackendCoupons.All.Select(c => c.Code).Order(), CouponTable.All.Select(c => c.Code).Order());
        foreach (var offer in CouponTable.All)
        {
            var paid = BackendCoupons.Find(offer.Code)!;
            Assert.Equal((offer.Code, offer.Wallet, offer.UpiOnly), (offer.Code, paid.Wallet, paid.UpiOnly));
            var bounds = offer.Tiers.Select(t => (long)t.Minimum).Concat(paid.Tiers.Select(t => t.Minimum)).Distinct();
            // Minimums from both tables are used, so a tier present on one side only is still
            // probed. A minimum of 50 gives 49, 50 and 51.
            foreach (var amount in bounds.SelectMany(b => new[] { b - 1, b, b + 1 }))
            {
                // The client answers null where no tier is reached and the backend answers 0, so
                // null is read as 0.
                Assert.True((offer.CashBackFor(amount) ?? 0) == paid.CashBackFor(amount),
                    $"{offer.Code} at {amount}: panel {offer.CashBackFor(amount)}, backend {paid.CashBackFor(amount)}");
            }
        }
    }

    [Fact]
    public void A_coupon_the_panel_shows_again_is_one_the_backend_pays_again()
    {
        var today = new DateOnly(2031, 3, 14);
        foreach (var paid in BackendCoupons.All)
        {
            for (var daysAgo = 0; daysAgo <= 10; daysAgo++)
            {
                var last = today.AddDays(-daysAgo);
                var data = new JsonObject
                {
                    [paid.Code] = "1",
                    [paid.Code + "_lastused"] = last.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
                };
                var shown = !CouponAvailability.Hidden(data, today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)).Contains(paid.Code);
                Assert.True(shown == BackendCoupons.Available(paid, last, today), $"{paid.Code} used {daysAgo} days ago: panel shows it {shown}");
            }
        }
    }
}
