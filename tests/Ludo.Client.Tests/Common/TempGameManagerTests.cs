/*
 * Follows the match setup through screen loads on a bare host with three small screens. Menu and
 * Lobby each build a TempGameManager, while Game builds none. The first one must move to the
 * persistent layer and stay the static instance with its values intact, and the later one must
 * destroy itself together with its view.
 */
using Ludo.Client.Common;
using Ludo.Engine.Hosting;
using Ludo.Engine.Preferences;
using Ludo.Engine.Screens;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;

namespace Ludo.Client.Tests.Common;

public sealed class TempGameManagerTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineHost _host;
    /// <summary>
    /// Holds the setups in the order they were built, including one that has since destroyed
    /// itself.
    /// </summary>
    private readonly List<TempGameManager> _built = new();

    public TempGameManagerTests()
    {
        // The instance is static; one left by another test would make this test's first setup
        // count as a later one.
        TempGameManager.instance = null;
        _host = new EngineHost(_clock, new InMemoryPreferences());
        _host.Screens.Register(new DelegateScreen("Menu", (root, _) => _built.Add(AddSetup(root))));
        _host.Screens.Register(new DelegateScreen("Lobby", (root, _) => _built.Add(AddSetup(root))));
        _host.Screens.Register(new DelegateScreen("Game", (_, _) => { }));
    }

    public void Dispose() => TempGameManager.instance = null;

    [Fact]
    public void The_first_setup_survives_screen_loads_and_a_later_one_destroys_itself()
    {
        Load("Menu");
        var first = Assert.Single(_built);
        Assert.Same(first, TempGameManager.instance);
        first.selectedGameMode = SelectedGameMode.Terminate;
        first.SetTableSize(2);
        first.betAmount = 50;
        first.playersInfo.Add(new NumberOfPlayersAndIsBot(0, false, "Asha", "u1"));

        Load("Lobby");
        var second = _built[1];

        Assert.True(second.IsDestroyed);
        Assert.True(second.View.IsDestroyed);
        Assert.Same(first, TempGameManager.instance);

        // Game adds no setup, so the first must last by itself through a load that brings no
        // replacement.
        Load("Game");

        Assert.False(first.IsDestroyed);
        Assert.False(first.View.IsDestroyed);
        Assert.True(first.View.IsDescendantOf(_host.PersistentLayer));
        Assert.Same(first, TempGameManager.instance);
        Assert.Equal(
            (SelectedGameMode.Terminate, NumberOfPlayers.TwoPlayers, 2, 50f, "Asha"),
            (first.selectedGameMode, first.numberOfPlayersEnum, first.numberOfPlayers, first.betAmount, first.playersInfo.Single().playerName));
    }

    private static TempGameManager AddSetup(View root) =>
        root.AddChild(new View("MatchSetup")).AddElement(new TempGameManager());

    private void Load(string screen)
    {
        _host.Screens.Load(screen);
        // The load is given one frame to take effect before the current screen is checked.
        _host.RunFor(_clock, 1.0 / 60);
        Assert.Equal(screen, _host.Screens.CurrentName);
    }
}
