/*
 * Checks how the backend's tournament list becomes cards, how filters show and hide them, and how
 * loading is retried when nothing answers. The first two tests create their tournaments before the
 * harness, whose constructor loads the list and waits for it. The retry test needs no backend: it
 * points the harness at a closed port and reads the recorded times of the list requests.
 */
using System.Net;
using System.Net.Sockets;
using Ludo.Client.Common.Backend;
using Ludo.Client.Tests.Backend;
using Ludo.Client.Tournaments;

namespace Ludo.Client.Tests.Tournaments;

/// <summary>The tournament list against the real backend: which entries become cards, their texts, the filters, and a
/// network failure that reloads on a growing pause.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class TournamentListTests
{
    [Fact]
    public async Task Free_tournaments_become_cards_in_answer_order_with_their_prize_texts_and_the_filters_pick_them_by_name()
    {
        await using var b = await RealBackend.StartAsync();
        var me = await b.PlayerAsync("Asha");
        await b.TournamentAsync("Duo", fee: "0", seats: 2, two: "18");
        await b.TournamentAsync("Paid Duo", fee: "10", seats: 2, two: "18");
        await b.TournamentAsync("Lucky Four", fee: "0", seats: 4, winners: 2, two: "0", p1: "30", p2: "15", p3: "5");
        await b.TournamentAsync("Duo", fee: "0", seats: 2, two: "12.5");
        using var t = new TournamentHarness(b.BaseUrl, me, b);

        // The paid entry is left out, and two tournaments of the same name keep separate cards.
        Assert.Equal(["Duo", "Lucky Four", "Duo"], t.Shown);
        // The prize shown is the sum over the winning places. Lucky Four has two winners, so it
        // shows 30 + 15 = 45; its third prize of 5 is dropped and reads 0 on the card.
        Assert.Equal(["₹ 18", "₹ 45", "₹ 12.5"], t.Cards.Select(c => c.Views.Prize.Text!.Value));
        Assert.All(t.Cards, card => Assert.Equal("₹ 0", card.Views.EntryFee.Text!.Value));
        Assert.Equal((4, 30f, 15f, 0f), (t.Card("Lucky Four").match_type, t.Card("Lucky Four").prize_winnerone, t.Card("Lucky Four").prize_winnertwo, t.Card("Lucky Four").prize_winnerthree));
        // A name shared by two cards gets one filter. The first filter's caption is "All", mapped
        // here to the lower-case mode that filter() takes.
        Assert.Equal(["all", "Duo", "Lucky Four"], t.List.filters.Children.Select(f => f.Text!.Value == "All" ? "all" : f.Text.Value));

        (string Mode, string[] Shown)[] filters = [("Lucky Four", ["Lucky Four"]), ("all", ["Duo", "Lucky Four", "Duo"]), ("Duo", ["Duo", "Duo"]), ("Nobody's Cup", [])];
        // The order of the modes matters: "all" after "Lucky Four" proves that hidden cards come
        // back, and an unknown name leaves the list empty.
        foreach (var (mode, shown) in filters)
        {
            t.List.filter(mode);
            Assert.Equal(shown, t.Shown);
        }

        // A reload replaces the cards (shown unfiltered), and a filter then works on the new ones.
        await b.TournamentAsync("Late Cup", fee: "0");
        t.List.tournament_get();
        // The reload call only sends the request; the new cards are there once the answer has been
        // handed over.
        t.Settle();
        Assert.Equal(["Duo", "Lucky Four", "Duo", "Late Cup"], t.Shown);
        t.List.filter("Late Cup");
        Assert.Equal(["Late Cup"], t.Shown);
    }

    [Fact]
    public async Task With_the_setting_on_paid_tournaments_get_cards_too()
    {
        await using var b = await RealBackend.StartAsync();
        var me = await b.PlayerAsync("Asha");
        await b.TournamentAsync("Duo", fee: "0");
        await b.TournamentAsync("Paid Duo", fee: "10", two: "18");
        using var t = new TournamentHarness(b.BaseUrl, me, b, showPaid: true);

        Assert.Equal(["Duo", "Paid Duo"], t.Shown);
        Assert.Equal("₹ 10", t.Card("Paid Duo").Views.EntryFee.Text!.Value);
    }

    [Fact]
    public void A_network_failure_reloads_after_1_2_4_up_to_30_seconds_with_a_reconnecting_line()
    {
        using var t = new TournamentHarness(ClosedPortUrl(), ("1", "token"));
        var reconnecting = t.Screen<tournamentlist>().reconnecting;

        // The pause doubles from 1 to 16 seconds and is then held at 30, where doubling would give
        // 32; the second 30 shows that it stays there.
        double[] pauses = [1, 2, 4, 8, 16, 30, 30];
        Assert.Single(t.Transport.To(BackendPaths.TournamentList));
        for (var i = 0; i < pauses.Length; i++)
        {
            Assert.True(reconnecting.ActiveInHierarchy);
            // Measured from the last request actually sent, so small delays do not add up over the
            // rounds. Run rounds to eighths: for the first pause the checks fall at 0.75 and 1.125
            // seconds, on either side of 1.
            var due = t.Transport.TimesOf(BackendPaths.TournamentList).Last() + pauses[i];
            t.Run(due - 0.2 - t.Clock.CurrentTime);
            Assert.Equal(i + 1, t.Transport.To(BackendPaths.TournamentList).Count());
            t.Run(0.4);
            Assert.Equal(i + 2, t.Transport.To(BackendPaths.TournamentList).Count());
        }
        Assert.True(t.Logged(": Error: "));
    }

    /// <summary>A loopback address nothing listens on: every request fails at once as a network error.</summary>
    private static string ClosedPortUrl()
    {
        // Port 0 lets the system pick a free port. It has to be read while the listener is open,
        // and stopping the listener then leaves the port closed.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port;
    }
}
