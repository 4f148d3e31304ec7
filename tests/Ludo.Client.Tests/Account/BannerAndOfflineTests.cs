/*
 * Tests the menu's banner strip and the play pages that work without a login. The banner tests
 * script the server's reply through MenuFixture and then drive frames and clock by hand. The
 * offline test builds a bare client host instead, opens the offline screen and then loads the menu
 * on the same host.
 */
using Ludo.Client.Account.Menu;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Match.Controller;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Client.Tests.Backend;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Tests.Account;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because these touch static
/// instances.
/// </summary>
[Collection(SessionStateCollection.Name)]
public sealed class BannerAndOfflineTests
{
    [Fact]
    public void The_banner_list_gives_a_banner_and_a_dot_per_entry_in_order_that_move_on_by_themselves_and_by_click()
    {
        using var m = new MenuFixture().On(BackendPaths.BannerList, Reply.Json("""
            {"status":"Success","data":[{"image":"http://127.0.0.1:9/a.png"},{"image":"http://127.0.0.1:9/b.png"},{"image":"http://127.0.0.1:9/c.png"}]}
            """));
        m.Open();
        var strip = m.Menu.Views.Banners;
        m.T.RunUntil(() => strip.Visible, "the banners");

        Assert.Equal(["http://127.0.0.1:9/a.png", "http://127.0.0.1:9/b.png", "http://127.0.0.1:9/c.png"], strip.Banners.Select(b => b.GetElement<loadbanner>()!.imageUri));
        Assert.Equal(3, strip.Dots.Count);
        Assert.Equal(0, strip.Current);
        // The strip moves on only when a frame runs after the time has passed, so both steps are
        // needed. The index then goes from 0 to 1 by itself, to 2 by a click on the strip, and
        // back to 0 by the first dot.
        m.T.Clock.Advance(BannerStrip.AdvanceSeconds);
        m.T.Host.RunFrame();
        Assert.Equal(1, strip.Current);
        m.Click(BannerStrip.ContainerName);
        Assert.Equal(2, strip.Current);
        m.Click("Dot0");
        Assert.Equal(0, strip.Current);
    }

    [Fact]
    public void A_refused_banner_list_leaves_the_strip_hidden_and_says_so_in_the_log()
    {
        using var m = new MenuFixture().On(BackendPaths.BannerList, Reply.Json("""{"message":"down"}""", 500));
        m.Open();
        // Waiting for the log line proves that the refusal was handled. Without it the strip might
        // be hidden merely because no reply had arrived yet.
        m.T.RunUntil(() => m.T.Logs.Messages().Contains("error in api"), "the refusal");

        Assert.False(m.Menu.Views.Banners.Visible);
    }

    [Fact]
    public void The_offline_pages_need_no_player_and_a_match_ending_on_the_menu_comes_back_to_them()
    {
        // Views left in these static fields by an earlier test would otherwise be met by the new
        // host.
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
        var clock = new ManualClock();
        var host = ClientApp.CreateHost(clock, new InMemoryPreferences(), NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { RandomSeed = 1 });
        try
        {
            OfflineScreen.Open(host);
            host.RunFor(clock, 0.1);
            // View throws when the name is missing, so this call is itself the check that the tab
            // exists.
            View("VsCpuTab");
            Assert.False(View("OnlineTab").ActiveInHierarchy);
            Assert.False(View("PrivateTab").ActiveInHierarchy);

            host.Screens.Load(MenuScreen.ScreenName);
            host.RunFor(clock, 0.1);
            Assert.Null(host.Screens.CurrentRoot!.GetElementInChildren<game_player>());
            Assert.True(View(PlayPage.PageName).ActiveInHierarchy);
            Assert.False(View("OnlineTab").ActiveInHierarchy);
        }
        finally
        {
            TempGameManager.instance?.DestroyView();
        }

        Engine.Views.View View(string name) => host.Screens.CurrentRoot!.FindDescendant(name) ?? throw new InvalidOperationException(name);
    }
}
