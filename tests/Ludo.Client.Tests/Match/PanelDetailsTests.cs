using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Network.Backend;
using Ludo.Client.Tests.Backend;

namespace Ludo.Client.Tests.Match;

public sealed class PanelDetailsTests
{
    [Fact]
    public void A_human_seat_shows_its_statistics_from_the_backend_and_retries_until_then()
    {
        using var server = new LoopbackServer();
        var calls = 0;
        server.Answer = _ => ++calls == 1
            ? Reply.Json("""{"status":"Error"}""", 500)
            : Reply.Json("""{"players":{"no_of_total_win":7,"no_of_loose":"5"}}""");
        GameManager.Instance.ApplySettings(new ClientSettings { Backend = new BackendOptions { BaseUrl = server.BaseUrl } });
        try
        {
            using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1", privateRoom: false);
            h.Host.AddService<IBackendTransport>(new BackendClient(BackendClient.CreateHttpClient(), h.Host.Preferences));
            var panel = h.Seat("2").playerInfoUIController;
            var until = DateTime.UtcNow.AddSeconds(20);
            while (panel.total == "" && DateTime.UtcNow < until)
            {
                h.Frame();
                Thread.Sleep(1);
            }
            Assert.Equal(("7", "5", "12"), (panel.win, panel.loss, panel.total));
            Assert.Equal("player_id=2", server.Requests.Last(r => r.Target == BackendPaths.PlayerDetails).FormLine);
            panel.ShowPlayerInfo();
            var content = panel.Views.player_information.GetChild(0);
            Assert.Equal(new[] { "12", "7", "5" }, new[] { 0, 3, 6 }.Select(i => content.GetChild(i).Text!.Value));
        }
        finally
        {
            GameManager.Instance.ApplySettings(new ClientSettings());
        }
    }
}
