/*
 * Drives the client through simulated input, with focus deciding which view a key acts on. The
 * first test feeds the MatchByKeys script to a ClickScript, one step per frame, until the match is
 * over and the menu is back. The second presses keys one by one to check how focus moves between
 * dice, pawns and the moves pop-up. Both use a fixed seed and test rolls, and both rely on focus
 * arriving before the next key is pressed.
 */
using Ludo.Client.Common;
using Ludo.Client.Match.Controller;
using Ludo.Engine.Input;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Tests;

/// <summary>A whole match against the computer played from the keyboard alone, on the manual clock.</summary>
public sealed class KeyboardPlayTests : IDisposable
{
    public void Dispose()
    {
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
    }

    /// <summary>The script the window test plays too: Tab and the arrows to the setup (two seats, the default), then Space on every turn.</summary>
    public static readonly string[] MatchByKeys =
    [
        "waitfor VsCpuTab",
        "tabto VsCpuTab",
        "key Right",
        "waitfocus VsPlayersTab",
        "key Left",
        "waitfocus VsCpuTab",
        "key Enter",
        "tabto PlayButton",
        "key Enter",
        // The first play explains the game; its pop-up holds the focus, and Enter closes it and starts the match.
        "waitfocus HowToPlayClose",
        "key Enter",
        // Focus goes to the dice when the turn starts and to a movable pawn when there is a choice.
        "waitfocus Panel0/DiceArea/Dice",
        "keyuntil Space Home 900",
        "tabto Home",
        "key Enter",
        "waitfor VsCpuTab",
    ];

    [Fact]
    public void A_match_against_the_computer_is_played_to_its_results_from_the_keyboard()
    {
        // Clears a match left in the static instances by an earlier test, since the class has no
        // constructor that does so.
        Dispose();
        var clock = new ManualClock();
        var host = ClientApp.CreateHost(clock, new InMemoryPreferences(), NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { RandomSeed = 7, TestRolls = true });
        var errors = new List<Exception>();
        // Errors raised by the host are collected here, and the list must be empty at the end.
        host.Error += errors.Add;
        Ludo.Client.Rooms.StartScreen.MenuSession.For(host).Destination = Ludo.Client.Rooms.StartScreen.PlayPage.PageName;
        host.Screens.Load("menu");
        var script = new ClickScript(MatchByKeys);
        // The script sends only keys, so each Clicked event on a dice or a seat 0 pawn counts as
        // an activation by key.
        var rolledByKey = 0;
        var pawnsPickedByKey = 0;
        host.Input.Clicked += view =>
        {
            if (view.Name == "Dice") rolledByKey++;
            if (view.Name.StartsWith("Seat0Pawn", StringComparison.Ordinal)) pawnsPickedByKey++;
        };
        OfflineGameplay? match = null;

        // At 60 frames a second this allows 1000 simulated seconds; a stuck script ends the loop
        // and fails the IsFinished check instead of hanging the run.
        for (var frame = 0; frame < 60 * 1000 && !script.IsFinished && script.Failure is null; frame++)
        {
            clock.Advance(1.0 / 60);
            // The script acts after the clock moves and before the frame runs, so its key is
            // handled within the same frame.
            script.Step(host, _ => { });
            host.RunFrame();
            // The first instance seen is kept, because the asserts below read the match after the
            // script has returned to the menu.
            match ??= OfflineGameplay.instance;
        }

        // The failure text includes the tab order with each view's rectangle, which shows where
        // focus could have gone.
        Assert.True(script.Failure is null, script.Failure + " order: " + string.Join(", ", host.Focus.TabOrder().Select(v => v.PathFromRoot + "@" + v.WorldRect)));
        Assert.True(script.IsFinished);
        Assert.Equal("menu", host.Screens.CurrentName);
        Assert.NotNull(match);
        Assert.Equal(2, match.OfflinePlayerControllers.Count);
        Assert.True(rolledByKey > 10, $"only {rolledByKey} rolls by key");
        Assert.True(pawnsPickedByKey > 0, "no pawn was picked by key");
        Assert.Equal(3, match.OfflinePlayerControllers[0].RemainingChances);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_arrows_cycle_the_movable_pawns_and_the_moves_pop_up_is_chosen_from_and_closed_by_keys()
    {
        Dispose();
        var clock = new ManualClock();
        var host = ClientApp.CreateHost(clock, new InMemoryPreferences(), NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { RandomSeed = 7, TestRolls = true });
        Ludo.Client.Rooms.StartScreen.MenuSession.For(host).Destination = Ludo.Client.Rooms.StartScreen.PlayPage.PageName;
        host.Screens.Load("menu");
        string? Focused() => host.Focus.Focused?.Name;
        void Press(Key key)
        {
            // Each key is followed by a short run of frames, so focus has settled before it is
            // read.
            host.Input.PressKey(key);
            host.RunFor(clock, 0.05);
        }
        void RunUntilFocused(string name)
        {
            // Waits at most 20 simulated seconds; the assert then reports which view had focus
            // instead.
            for (var i = 0; i < 60 * 20 && Focused() != name; i++) host.RunFor(clock, 1.0 / 60);
            Assert.Equal(name, Focused());
        }

        host.RunFor(clock, 0.2);
        host.Input.Click(ClickScript.FindTarget(host.Root, "VsCpuTab")!);
        host.RunFor(clock, 0.1);
        host.Input.Click(ClickScript.FindTarget(host.Root, "PlayButton")!);
        // The preferences are new and hold no mark that the help was seen, so it opens before the
        // match does.
        RunUntilFocused("HowToPlayClose");
        // Escape closes the help and lets the match start, as Enter does in the scripted match.
        Press(Key.Escape);
        RunUntilFocused("Dice");
        Press(Key.Space);
        RunUntilFocused("Seat0Pawn0");
        Press(Key.Enter);
        // The six earns another roll; the second six lets the pawn on the board or those in the yard move.
        RunUntilFocused("Dice");
        Press(Key.Space);
        host.RunFor(clock, 1);
        var seat = OfflineGameplay.instance!.OfflinePlayerControllers[0];
        Assert.Equal(4, seat.MoveablePawns.Count);
        var visited = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            Press(Key.Right);
            visited.Add(Focused());
        }
        // Both lists are sorted, so the test asks only that four presses reach each movable pawn
        // once, whatever the starting pawn or direction.
        Assert.Equal(seat.MoveablePawns.Select(p => p.View.Name).Order(), visited.Order());
        // Goes back with Left until pawn 0 has focus; with four pawns in the cycle, three presses
        // are enough from any of them.
        for (var i = 0; i < 4 && Focused() != "Seat0Pawn0"; i++) Press(Key.Left);

        var pawn = seat.pawns[0];
        Assert.True(pawn.PawnCanMove(2));
        Press(Key.Enter);
        // Enter on this pawn opens the choice of moves with the first option focused, instead of
        // moving at once.
        Assert.Equal("Option0", Focused());
        Press(Key.Right);
        Assert.Equal("Option1", Focused());
        // Escape gives up the choice: focus returns to the pawn and no focus scope stays open to
        // hold the keys.
        Press(Key.Escape);
        Assert.Equal("Seat0Pawn0", Focused());
        Assert.Null(host.Focus.FrontScope);

        // The first Enter opens the pop-up again and the second takes Option0; after three seconds
        // for the move, the pawn stands at index 6.
        Press(Key.Enter);
        Press(Key.Enter);
        host.RunFor(clock, 3);
        Assert.Equal(6, pawn.GetCurrentIndex());
    }
}
