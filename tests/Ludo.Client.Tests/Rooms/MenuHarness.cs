using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Match.Board;
using Ludo.Client.Rooms.Offline;
using Ludo.Client.Rooms.OfflineSetup;
using Ludo.Engine.Hosting;
using Ludo.Engine.Preferences;
using Ludo.Engine.Screens;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Ludo.Client.Account.Menu;
using Ludo.Client.Common.Backend;
using Ludo.Client.Rooms.StartScreen;

namespace Ludo.Client.Tests.Rooms;

/// <summary>The session and the match setup are process-wide: tests that use them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionCollection
{
    public const string Name = "Session state";
}

/// <summary>A headless app showing the menu on its play page, with the offline room service pumped, no backend and a
/// stand-in game screen.</summary>
internal sealed class MenuHarness : IDisposable
{
    public MenuHarness(string playerId = "42", string name = "Asha", Random? random = null)
    {
        // A setup record left by an earlier host would claim the single slot and load screens there.
        TempGameManager.instance?.DestroyView();
        GameManager.Instance.MyPlayerId = playerId;
        GameManager.Instance.MyName = name;

        // A returning player: Play starts the match without the first-play pop-up.
        Preferences.SetString(HowToPlayPopup.SeenPreference, "yes");
        Host = new EngineHost(Clock, Preferences);
        // The app registers the host's source of chance; this bare host does it by hand.
        Host.AddService(random ?? new Random(0));
        Host.AddService<IBackendTransport>(new UnreachableBackend());
        Rooms = new OfflineRoomService(Host.Clock);
        RoomServicePump.Install(Host, Rooms);
        Host.PersistentLayer.AddChild(new View("TempGameManager")).AddElement(new TempGameManager());
        Host.Screens.Register(MenuScreen.ScreenName, () => new MenuScreen(random));
        Host.Screens.Register(new DelegateScreen(GameScreens.OfflinePlay, (_, _) => { }));
        Host.Screens.Loaded += Loads.Add;
        MenuSession.For(Host).Destination = PlayPage.PageName;
        Host.Screens.Load(MenuScreen.ScreenName);
        Host.RunFrame();
    }

    public ManualClock Clock { get; } = new();
    public InMemoryPreferences Preferences { get; } = new();
    public EngineHost Host { get; }
    public OfflineRoomService Rooms { get; }
    public List<string> Loads { get; } = new();

    public TempGameManager Setup => TempGameManager.instance!;
    public OfflineGamePlaySelectionUI Panel => Host.Screens.CurrentRoot!.GetElementInChildren<OfflineGamePlaySelectionUI>()!;
    public string? CurrentScreen => Host.Screens.CurrentName;

    public View Find(string name) =>
        Host.Screens.CurrentRoot!.FindDescendant(name) ?? throw new InvalidOperationException($"No view named '{name}'.");

    /// <summary>Clicks the named view as the pointer would, and runs the frame that handles it.</summary>
    public void Click(string name)
    {
        Host.Input.Click(Find(name));
        Host.RunFrame();
    }

    public void Dispose()
    {
        TempGameManager.instance?.DestroyView();
        GameManager.Instance.MyPlayerId = "";
        GameManager.Instance.MyName = "";
    }
}

/// <summary>Answers the same number every time and remembers the range it was asked for.</summary>
internal sealed class FixedRandom(int value) : Random
{
    public List<(int Min, int Max)> Ranges { get; } = new();

    public override int Next(int minValue, int maxValue)
    {
        Ranges.Add((minValue, maxValue));
        return value;
    }
}
