/*
 * Runs the client host on a hand-driven clock, loads the menu and checks its message banner: the
 * text, the fill of a success against that of the default tone, and that it hides once its time
 * has run. Dispose clears the static views and serves as set-up as well as clean-up.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Match.Controller;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Engine.Components;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Tests.Rooms;

public sealed class MessageBannerTests : IDisposable
{
    public void Dispose()
    {
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
    }

    [Fact]
    public void The_menus_message_line_shows_a_success_in_the_success_colour_and_goes_after_its_seconds()
    {
        // Views left in the static instances by an earlier test must not be picked up here.
        Dispose();
        var clock = new ManualClock();
        var host = ClientApp.CreateHost(clock, new InMemoryPreferences(), NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { RandomSeed = 3 });
        host.Screens.Load("menu");
        host.RunFor(clock, 0.1);
        var menu = host.Screens.CurrentRoot!.GetElementInChildren<OnlineMenu>()!;
        var banner = host.Root.FindDescendant(OnlinePanels.MessageBanner)!;

        menu.ShowMessage("Online play is not available in this build.");
        host.RunFor(clock, 0.1);
        // Read now, because the next message repaints the same shape.
        var error = banner.Shape!.Fill;
        menu.ShowMessage("Invitation copied: paste it to your friends.", Tone.Success);
        host.RunFor(clock, 0.1);

        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal("Invitation copied: paste it to your friends.", banner.Text!.Value);
        Assert.NotEqual(error, banner.Shape.Fill);
        Assert.Equal(GameTheme.Instance.ToneColour(Tone.Success).Lerp(GameTheme.Instance.Palette.Background, 0.25f), banner.Shape.Fill);
        // 0.1 s has run since the second message, so the clock ends at MessageSeconds + 0.1, just
        // past the limit.
        host.RunFor(clock, OnlineMenu.MessageSeconds);
        Assert.False(banner.ActiveInHierarchy);
    }
}
