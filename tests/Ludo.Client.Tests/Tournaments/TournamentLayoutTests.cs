/*
 * Runs the tournament screen against scripted answers and inspects its layout in three states: the
 * list, the prize table and the "not enough balance" pop-up. Each case passes its window size and
 * language to the harness, which sets them before the screen loads. The local Check function
 * gathers the problems of each state under its name, and a single assertion at the end reports
 * them together.
 */
using Ludo.Client.Tests.Common;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Tests.Backend;
using Ludo.Client.Tournaments;
using Ludo.Engine.Layout;

namespace Ludo.Client.Tests.Tournaments;

/// <summary>The tournament screen and its pop-ups at the three window sizes, in both languages: no overlaps, no cut text.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class TournamentLayoutTests
{
    /// <summary>
    /// Three free tournaments with one, three and two winners. Being free, they get cards although
    /// the harness hides paid ones by default.
    /// </summary>
    private const string List = """
        {"status":"Success","data":[
        {"id":"1","tournament_name":"Quick Duo","bet_amount":"0","no_players":"2","no_of_winners":"1","two_player_winning":"10","four_player_winning_1":"0","four_player_winning_2":"0","four_player_winning_3":"0"},
        {"id":"2","tournament_name":"Sunday Grand Four","bet_amount":"0","no_players":"4","no_of_winners":"3","two_player_winning":"0","four_player_winning_1":"1200","four_player_winning_2":"600","four_player_winning_3":"250"},
        {"id":"3","tournament_name":"Lucky Four","bet_amount":"0","no_players":"4","no_of_winners":"2","two_player_winning":"0","four_player_winning_1":"30","four_player_winning_2":"15","four_player_winning_3":"0"}]}
        """;

    [Theory]
    [MemberData(nameof(LayoutChecks.Sizes), MemberType = typeof(LayoutChecks))]
    public void The_list_and_its_pop_ups_hold_without_overlaps_or_cut_text(int width, int height, string lang)
    {
        using var server = new LoopbackServer();
        server.Answer = request => request.Target switch
        {
            BackendPaths.TournamentList => Reply.Json(List),
            BackendPaths.TournamentUpdate => Reply.Json("""{"status":"Success","remainingtime":"86399.5","count":"3","registered":"0","operator":"","playmoney":"","bonusmoney":""}"""),
            _ => Reply.Json("""{"status":"fail"}"""),
        };
        using var t = new TournamentHarness(server.BaseUrl, ("12", "token"), window: (width, height), lang: lang);
        // Goes past the 2 seconds after which the cards first ask for details, so that they are
        // inspected with a count and a countdown filled in.
        t.Run(2.5);
        var problems = new List<string>();
        // The message line covers the title band on purpose while it shows (here: no room server); it fades on its own.
        t.Host.Screens.CurrentRoot!.FindDescendant("MessageBanner")!.SetActive(false);
        void Check(string state)
        {
            // Two frames pass before the inspection, so that the state just opened has been
            // updated and laid out.
            t.Run(0.25);
            problems.AddRange(LayoutInspector.FindProblems(t.Host.Root, ApproximateTextMeasurer.Instance).Select(p => $"{state}: {p}"));
        }

        Assert.Equal(3, t.Cards.Count);
        Check("list");
        t.Card("Sunday Grand Four").show_prize_details();
        Check("prize table");
        // Closed before the next state, or the prize table would still be open when the balance
        // pop-up is inspected.
        t.Screen<tournamentlist>().Panels.prize_details_box.Modal.Close();
        // An empty wallet and a fee forced onto a free card make register() open the balance
        // pop-up.
        MenuFigures.wallet_balance = 0;
        t.Cards[0].betamount = 50;
        t.Cards[0].register();
        Check("not enough balance");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
