/*
 * Checks what a seat's panel shows about its player: statistics fetched from a backend, a picture
 * that arrives late, and the names and pictures given to bots. Panels are read from a MatchHarness
 * screen, and a loopback HTTP server answers the statistics requests. BotIdentity.Pick is also
 * tested on its own, with different numbers of bots, names and pictures. The statistics test
 * changes the shared GameManager settings and restores them at the end.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Match.Panel;
using Ludo.Client.Network.Backend;
using Ludo.Client.Tests.Backend;
using Ludo.Engine.Views;

namespace Ludo.Client.Tests.Match;

public sealed class PanelDetailsTests
{
    [Fact]
    public void A_human_seat_shows_its_statistics_from_the_backend_and_retries_until_then()
    {
        using var server = new LoopbackServer();
        var calls = 0;
        // The count covers requests from all panels, so the 500 goes to whichever asks first. The
        // good answer gives one figure as a number and the other as a string, and both must be
        // read.
        server.Answer = _ => ++calls == 1
            ? Reply.Json("""{"status":"Error"}""", 500)
            : Reply.Json("""{"players":{"no_of_total_win":7,"no_of_loose":"5"}}""");
        GameManager.Instance.ApplySettings(new ClientSettings { Backend = new BackendOptions { BaseUrl = server.BaseUrl } });
        try
        {
            using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1", privateRoom: false);
            // Added after the harness has already run its first frames, so the panels must find
            // the backend later.
            h.Host.AddService<IBackendTransport>(new BackendClient(BackendClient.CreateHttpClient(), h.Host.Preferences));
            var panel = h.Seat("2").playerInfoUIController;
            // The requests run in real time, which the manual clock does not control. The limit is
            // therefore wall-clock time, and the short sleep gives the answers a chance to arrive
            // between frames.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (panel.total == "" && DateTime.UtcNow < until)
            {
                h.Frame();
                Thread.Sleep(1);
            }
            // The backend sends no total; 12 is the sum of 7 wins and 5 losses.
            Assert.Equal(("7", "5", "12"), (panel.win, panel.loss, panel.total));
            // Every seat's panel asks for its own player, so the seats' requests may come in either order.
            Assert.Contains("player_id=2", server.Requests.Where(r => r.Target == BackendPaths.PlayerDetails).Select(r => r.FormLine));
            panel.ShowPlayerInfo();
            var content = panel.Views.player_information.GetChild(0);
            // Children 0, 3 and 6 of the content hold total, wins and losses, so reordering that
            // view breaks this check.
            Assert.Equal(new[] { "12", "7", "5" }, new[] { 0, 3, 6 }.Select(i => content.GetChild(i).Text!.Value));
        }
        finally
        {
            // Restores default settings even on failure, so that later tests do not call a server
            // that is gone.
            GameManager.Instance.ApplySettings(new ClientSettings());
        }
    }

    // The matchmaking fetches another player's own picture while the game screen loads; it may arrive after the panel is set.
    [Fact]
    public void Another_players_own_picture_replaces_the_stand_in_when_it_arrives()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1");
        var panel = h.Seat("2").playerInfoUIController;
        var standIn = panel.Avatar;
        var own = Picture.Named("downloaded-photo-of-2");

        // The picture is set on the shared seat record, not on the panel, which must notice it
        // within one frame.
        TempGameManager.instance!.playersInfo.Single(p => p.userId == "2").playerImage = own;
        h.Frame();

        Assert.NotEqual(standIn, panel.Avatar);
        Assert.Equal(own.Key, panel.Avatar!.Key);
    }

    [Fact]
    public void Bots_show_their_name_at_once_with_names_and_pictures_of_their_own_that_every_client_agrees_on()
    {
        var seats = MatchHarness.Players(("1", false), ("_1", true), ("_2", true), ("_3", true));
        // Builds and disposes a fresh harness on each call, so equal results from two calls cannot
        // come from state kept in one screen.
        string[] Shown()
        {
            using var h = new MatchHarness(seats, localUserId: "1", privateRoom: true);
            return new[] { "_1", "_2", "_3" }.Select(id =>
            {
                var panel = h.Seat(id).playerInfoUIController;
                Assert.True(panel.Views.playerName.ActiveInHierarchy);
                return panel.Views.playerName.Text!.Value + "|" + panel.Avatar!.Key;
            }).ToArray();
        }

        var shown = Shown();
        Assert.Equal(3, shown.Select(s => s.Split('|')[0]).Distinct().Count());
        Assert.Equal(3, shown.Select(s => s.Split('|')[1]).Distinct().Count());
        Assert.DoesNotContain(shown, s => s.EndsWith("|" + PictureNames.Avatar(BotIdentity.PlayerDefaultPicture), StringComparison.Ordinal));
        Assert.Equal(shown, Shown());
    }

    [Theory]
    [InlineData(4, 12, 12)]
    [InlineData(12, 12, 12)]
    [InlineData(3, 5, 4)]
    public void Bot_identities_are_distinct_within_a_match(int bots, int names, int pictures)
    {
        // "me" takes seat 0, so the bots sit at 1 to bots, which is the range picked for below.
        var ids = Enumerable.Range(0, bots).Select(i => "_" + i).Prepend("me").ToList();
        var isBot = ids.Select(id => id != "me").ToList();
        var picks = Enumerable.Range(1, bots).Select(seat => BotIdentity.Pick(ids, isBot, seat, names, pictures)).ToList();
        Assert.Equal(bots, picks.Select(p => p.Name).Distinct().Count());
        // Picture 0 is never given to a bot, leaving pictures - 1. Twelve bots with 12 pictures
        // share 11, so one repeats, while 3 bots with 4 pictures get 3 different ones. Names must
        // stay distinct even when 12 bots use up all 12.
        Assert.Equal(Math.Min(bots, pictures - 1), picks.Select(p => p.Picture).Distinct().Count());
        Assert.All(picks, p => Assert.InRange(p.Picture, 1, pictures - 1));
    }
}
