using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Match.Controller;
using Ludo.Engine.Input;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Tests;

/// <summary>The whole app without a window: start screen, a match against the computer, results, and back.</summary>
public sealed class AppFlowTests : IDisposable
{
    // The match setup and the match controller are process-wide singletons: leave none behind.
    public void Dispose()
    {
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
    }

    [Fact]
    public void A_match_against_the_computer_goes_from_the_start_screen_to_the_results_and_back_twice()
    {
        Dispose();
        var clock = new ManualClock();
        var host = ClientApp.CreateHost(clock, new InMemoryPreferences(), NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { RandomSeed = 3 });
        var errors = new List<Exception>();
        host.Error += errors.Add;
        host.Screens.Load("menu");

        void Frames(double seconds) => host.RunFor(clock, seconds);
        void Click(string name)
        {
            Frames(0.1);
            var view = ClickScript.FindTarget(host.Root, name) ?? throw new InvalidOperationException($"'{name}' is not clickable.");
            host.Input.Click(view);
            Frames(0.1);
        }

        for (var round = 0; round < 2; round++)
        {
            // The menu's mode opens the play page; back from the match the menu is on that page again.
            if (round == 0) Click("ModeVsComputer");
            Click("VsCpuTab");
            Click("CpuSeats3");
            Click("PlayButton");
            // The first match waits for the how-to-play pop-up to be read; the second starts at once.
            if (round == 0) Click(HowToPlayPopup.CloseButtonName);
            Assert.Equal("offlineplay", host.Screens.CurrentName);
            Frames(9);
            var match = OfflineGameplay.instance!;
            Assert.True(match.IsStarted);
            Assert.Equal(3, match.OfflinePlayerControllers.Count);
            Assert.Equal(2, match.OfflinePlayerControllers.Count(s => s.isBot));

            match.ShowWonUI();
            Click("Home");
            Frames(0.5);
            Assert.Equal("menu", host.Screens.CurrentName);
        }
        Assert.Empty(errors);
    }

    /// <summary>A player who has seen the how-to-play pop-up, so Play starts the match at once.</summary>
    internal static InMemoryPreferences ReturningPlayer()
    {
        var preferences = new InMemoryPreferences();
        preferences.SetString(HowToPlayPopup.SeenPreference, "yes");
        return preferences;
    }

    [Fact]
    public void Friends_on_one_device_each_roll_their_own_dice_by_clicks()
    {
        Dispose();
        var clock = new ManualClock();
        var host = ClientApp.CreateHost(clock, ReturningPlayer(), NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { RandomSeed = 5 });
        Ludo.Client.Rooms.StartScreen.MenuSession.For(host).Destination = Ludo.Client.Rooms.StartScreen.PlayPage.PageName;
        host.Screens.Load("menu");
        host.RunFor(clock, 0.2);
        host.Input.Click(ClickScript.FindTarget(host.Root, "PlayButton")!);
        host.RunFor(clock, 9);
        var match = OfflineGameplay.instance!;
        Assert.All(match.OfflinePlayerControllers, s => Assert.False(s.isBot));

        var turnsSeen = new HashSet<string>();
        for (var i = 0; i < 6; i++)
        {
            var seat = match.CurrentTurn!;
            turnsSeen.Add(seat._userId);
            var dice = ClickScript.FindTarget(host.Root, $"Panel{seat.ScreenSeat}/DiceArea/Dice");
            Assert.NotNull(dice);
            host.Input.Click(dice);
            host.RunFor(clock, 0.7);
            if (seat.MoveablePawns.Count > 1) host.Input.Click(ClickScript.FindTarget(host.Root, $"Pawns/Seat{seat.ScreenSeat}Pawn0")!);
            host.RunFor(clock, 3);
        }
        Assert.Equal(2, turnsSeen.Count);
    }
}
