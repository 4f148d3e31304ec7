/*
 * Fills a database that has no tournaments with a few demo tournaments and banners.
 * RunIfEmptyAsync does the check and the inserts in one write transaction, taking tournaments from
 * the static table and banner images from DemoPictures. It returns true when it seeded and false
 * when tournaments were already there.
 */
using Dapper;
using Ludo.Backend.Ledger;
using Ludo.Backend.Storage;

namespace Ludo.Backend.Seed;

/// <summary>Demo data for a fresh database: tournaments that start every five minutes and three banners.</summary>
internal static class DemoSeed
{
    /// <summary>
    /// Money is in rupees here and converted by Money.FromRupees on insert; Interval is in seconds.
    /// </summary>
    private sealed record DemoTournament(string Name, long Bet, long Seats, long Winners, long PrizeTwo, long P1, long P2, long P3, long Interval);

    /// <summary>
    /// Two-seat rows fill only PrizeTwo, four-seat rows only P1 to P3. In Duo Ten two bets of 10
    /// make 20 and the prize is 18; in Four Twenty Five the bets make 100 and the prizes 90.
    /// </summary>
    private static readonly DemoTournament[] Tournaments =
    [
        new("Quick Duo", 0, 2, 1, 10, 0, 0, 0, 300),
        new("Lucky Four", 0, 4, 3, 0, 30, 15, 5, 300),
        new("Duo Ten", 10, 2, 1, 18, 0, 0, 0, 300),
        new("Four Twenty Five", 25, 4, 2, 0, 60, 30, 0, 300),
    ];

    public static async Task<bool> RunIfEmptyAsync(Database database, TimeProvider time, CancellationToken ct)
    {
        return await database.WriteAsync(async (c, tx) =>
        {
            // Tournaments alone decide: a database that has some but no banners is left as it is.
            if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM tournaments", transaction: tx) > 0)
            {
                return false;
            }
            var now = time.GetUtcNow();
            foreach (var t in Tournaments)
            {
                // Aligned to the interval, so the next start is always less than one interval away.
                var first = now.ToUnixTimeSeconds() / t.Interval * t.Interval;
                // Integer division rounds the start down, so it is never in the future: at second
                // 1000 with interval 300 it is 900, and the following start is 1200.
                await c.ExecuteAsync(
                    """
                    INSERT INTO tournaments (name, bet, no_players, no_of_winners, prize_two, prize_1, prize_2, prize_3,
                        first_start, interval_seconds, active, created_at)
                    VALUES (@Name, @bet, @Seats, @Winners, @two, @p1, @p2, @p3, @first, @Interval, 1, @at)
                    """,
                    new
                    {
                        t.Name, bet = Money.FromRupees(t.Bet), t.Seats, t.Winners, two = Money.FromRupees(t.PrizeTwo),
                        p1 = Money.FromRupees(t.P1), p2 = Money.FromRupees(t.P2), p3 = Money.FromRupees(t.P3),
                        first, t.Interval, at = now.ToUnixTimeMilliseconds(),
                    }, tx);
            }
            string[] titles = ["Play every five minutes", "Four players, three prizes", "Invite friends, earn rewards"];
            for (var i = 0; i < titles.Length; i++)
            {
                // The index picks the title, the banner colour and the sort order together, so
                // reordering the titles also changes which colour goes with which.
                await c.ExecuteAsync(
                    """
                    INSERT INTO banners (title, image, content_type, sort_order, active, created_at)
                    VALUES (@title, @image, 'image/png', @order, 1, @at)
                    """,
                    new { title = titles[i], image = DemoPictures.Banner(i), order = i, at = now.ToUnixTimeMilliseconds() }, tx);
            }
            return true;
        }, ct);
    }
}
