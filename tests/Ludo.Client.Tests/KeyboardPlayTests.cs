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
        Dispose();
        var clock = new ManualClock();
        var host = ClientApp.CreateHost(clock, new InMemoryPreferences(), NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { RandomSeed = 7, TestRolls = true });
        var errors = new List<Exception>();
        host.Error += errors.Add;
        host.Screens.Load("menu");
        var script = new ClickScript(MatchByKeys);
        var rolledByKey = 0;
        var pawnsPickedByKey = 0;
        host.Input.Clicked += view =>
        {
            if (view.Name == "Dice") rolledByKey++;
            if (view.Name.StartsWith("Seat0Pawn", StringComparison.Ordinal)) pawnsPickedByKey++;
        };
        OfflineGameplay? match = null;

        for (var frame = 0; frame < 60 * 1000 && !script.IsFinished && script.Failure is null; frame++)
        {
            clock.Advance(1.0 / 60);
            script.Step(host, _ => { });
            host.RunFrame();
            match ??= OfflineGameplay.instance;
        }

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
}
