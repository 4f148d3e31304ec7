/*
 * Tests the ScreenManager of a HostRig with two registered screens, "Menu" and "Game". A load is
 * only a request until the rig plays the next frame, which builds the new screen and destroys the
 * old one. The builder of each screen attaches a Probe that writes to the shared log, so the tests
 * can see which elements survive. Further cases cover views kept across loads, background loads
 * held back from activation, and rejected requests.
 */
using Ludo.Engine.Screens;
using Ludo.Engine.Tests.Elements;
using Ludo.Engine.Tests.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Screens;

public class ScreenManagerTests
{
    private readonly HostRig _rig = new();
    private readonly List<string> _log = [];
    /// <summary>
    /// Holds the latest probe built for each screen name; loading a screen again replaces its
    /// entry.
    /// </summary>
    private readonly Dictionary<string, Probe> _built = new();

    public ScreenManagerTests()
    {
        // Registration order fixes the indexes: Menu is 0 and Game is 1, which the load by index
        // relies on.
        foreach (var name in new[] { "Menu", "Game" })
            Screens.Register(new DelegateScreen(name, (root, _) => _built[name] = root.AddChild("content").AddElement(new Probe(_log, name))));
    }

    private ScreenManager Screens => _rig.Host.Screens;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoadReplacesTheScreenAtTheNextFrame_AndDestroysTheOldOne(bool byIndex)
    {
        var loaded = new List<string>();
        Screens.Loaded += loaded.Add;
        Screens.Load("Menu");
        // Load has returned, but no screen is current until a frame has run.
        Assert.Null(Screens.CurrentName);
        _rig.Frame();
        // Held on to before the switch, because CurrentRoot will point to the new screen
        // afterwards.
        var menuRoot = Screens.CurrentRoot!;

        var op = byIndex ? Screens.Load(1) : Screens.Load("Game");
        Assert.Equal("Menu", Screens.CurrentName);
        _rig.Frame();

        Assert.Equal(("Game", 1), (Screens.CurrentName, Screens.CurrentIndex));
        Assert.True(op.IsDone);
        Assert.Equal(["Menu", "Game"], loaded);
        Assert.True(menuRoot.IsDestroyed);
        Assert.True(_built["Menu"].IsDestroyed);
        Assert.Contains("Menu.OnDestroy", _log);
        Assert.Same(Screens.CurrentRoot, _rig.Host.ScreenLayer.GetChild(0));
        Assert.Equal(1, _rig.Host.ScreenLayer.ChildCount);
        // Only Game's probe is left, so the old screen's elements have been taken off the host
        // too.
        Assert.Equal(1, _rig.Host.ElementCount);
    }

    public static TheoryData<string> Keepers => new() { "screen manager", "element on a child view", "element on the screen root" };

    [Theory]
    [MemberData(nameof(Keepers))]
    public void AViewKeptAcrossLoadsSurvives(string keeper)
    {
        Screens.Load("Menu");
        _rig.Frame();
        var menuRoot = Screens.CurrentRoot!;
        // In the root case the whole screen is kept. In the other two only a child is, which must
        // leave its parent before that parent is destroyed.
        var kept = keeper == "element on the screen root" ? menuRoot : menuRoot.AddChild("hud");
        var keptProbe = kept.AddElement(new Probe(_log, "kept"));
        if (keeper == "screen manager") Screens.KeepAcrossLoads(kept);
        else keptProbe.DontDestroyOnLoad();

        Screens.Load("Game");
        _rig.Frame();
        Screens.Load("Menu");
        _rig.Frame();

        Assert.False(kept.IsDestroyed);
        Assert.False(keptProbe.IsDestroyed);
        Assert.True(kept.IsDescendantOf(_rig.Host.PersistentLayer));
        // The probe joins after Menu's frame and then lives through two loads, one frame each. Two
        // updates mean that it was neither skipped nor updated twice during a move.
        Assert.Equal(2, keptProbe.Updates);
        Assert.True(_built["Game"].IsDestroyed);
    }

    [Fact]
    public void ABackgroundLoadWaitsAtNineTenthsUntilActivationIsAllowed()
    {
        Screens.Load("Menu");
        _rig.Frame();
        var completed = 0;

        var op = Screens.LoadInBackground("Game");
        op.Completed += () => completed++;
        _rig.Frames(5);
        // Even after five frames the old screen stays current and the progress stays at 0.9.
        Assert.Equal((0.9f, false, "Menu"), (op.Progress, op.IsDone, Screens.CurrentName));

        op.AllowActivation = true;
        // Granting activation does not switch screens by itself; the next frame does.
        Assert.Equal("Menu", Screens.CurrentName);
        _rig.Frame();

        Assert.Equal((1f, true, "Game"), (op.Progress, op.IsDone, Screens.CurrentName));
        // Extra frames would reveal a Completed event that is raised more than once.
        _rig.Frames(2);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void UnknownScreensAndDuplicateNamesAreRejected()
    {
        Assert.Throws<InvalidOperationException>(() => Screens.Load("Shop"));
        Assert.Throws<InvalidOperationException>(() => Screens.LoadInBackground("Shop"));
        // Valid indexes are 0 and 1, so 2 and -1 lie just outside at either end.
        Assert.Throws<ArgumentOutOfRangeException>(() => Screens.Load(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screens.Load(-1));
        Assert.Throws<InvalidOperationException>(() => Screens.Register(new DelegateScreen("Menu", (_, _) => { })));
        // A frame is played to show that no rejected request was left queued.
        _rig.Frame();
        Assert.Null(Screens.CurrentName);
    }
}
