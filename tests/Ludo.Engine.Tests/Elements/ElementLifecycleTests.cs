/*
 * Pins down the order in which the host calls an element's lifecycle methods, and what becomes of
 * its routines and delayed calls when it is switched off or destroyed. Probes write their calls
 * into one shared log, and the tests compare that log after running frames on a manual clock.
 * Attaching runs Awake and OnEnable at once, while Start and Update wait for a frame. Log entries
 * build up over a test, so some tests clear the list to look at a single phase.
 */
using Ludo.Engine.Routines;
using Ludo.Engine.Tests.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Elements;

public class ElementLifecycleTests
{
    private readonly HostRig _rig = new();
    private readonly List<string> _log = [];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AwakesOnAttach_StartsOnceBeforeTheFirstUpdate(bool viewIsLiveFirst)
    {
        var view = new View("v");
        var probe = new Probe(_log);
        if (viewIsLiveFirst)
        {
            _rig.Host.Root.AddChild(view);
            view.AddElement(probe);
        }
        else
        {
            view.AddChild("child").AddElement(probe);
            Assert.Empty(_log); // nothing runs off the host
            _rig.Host.Root.AddChild(view);
        }
        // Both ways of attaching must give the same log before a frame has run: adding a probe to
        // a live view, and attaching a view that already holds one.
        Assert.Equal(["p.Awake", "p.OnEnable"], _log);

        _rig.Frames(2);

        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.Update"], _log);
    }

    public static TheoryData<string> SwitchOffs => new() { "disable element", "deactivate view", "deactivate parent" };

    [Theory]
    [MemberData(nameof(SwitchOffs))]
    public void UpdatesOnlyWhileActiveAndEnabled(string switchOff)
    {
        var parent = _rig.Host.Root.AddChild("parent");
        var view = parent.AddChild("view");
        var probe = view.AddElement(new Probe(_log));
        _rig.Frame();
        // Drops Awake, OnEnable, Start and the first Update, so the final assertion covers just
        // the switching.
        _log.Clear();

        Switch(switchOff, parent, view, probe, on: false);
        _rig.Frames(3);
        Switch(switchOff, parent, view, probe, on: true);
        _rig.Frame();

        // Three frames while off add no Update, and switching back on does not repeat Start.
        Assert.Equal(["p.OnDisable", "p.OnEnable", "p.Update"], _log);
    }

    [Fact]
    public void AnElementAlreadyOff_HearsNothingFromItsParent_AndStartsOnlyOnceActive()
    {
        var parent = _rig.Host.Root.AddChild("parent");
        var view = parent.AddChild("view");
        // The view is off before the probe joins it, so the probe gets Awake but neither OnEnable
        // nor Start.
        view.SetActive(false);
        var probe = view.AddElement(new Probe(_log));
        _rig.Frame();

        parent.SetActive(false);
        parent.SetActive(true);
        _rig.Frame();
        Assert.Equal(["p.Awake"], _log);

        view.SetActive(true);
        _rig.Frames(2);
        // This logs the single OnDisable. Toggling the parent afterwards adds nothing, because the
        // probe is off by its own flag.
        probe.Enabled = false;
        parent.SetActive(false);
        parent.SetActive(true);

        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.Update", "p.OnDisable"], _log);
    }

    public static TheoryData<string> RoutineEnders => new()
    {
        "disable element", "deactivate view", "deactivate parent", "destroy element", "destroy view",
    };

    [Theory]
    [MemberData(nameof(RoutineEnders))]
    public void AnOwnedRoutineEndsWhenItsElementGoesInactiveOrIsDestroyed(string ender)
    {
        var parent = _rig.Host.Root.AddChild("parent");
        var view = parent.AddChild("view");
        var probe = view.AddElement(new Probe(_log));
        Routine? routine = null;
        // Starting the routine from Start ties it to an element that is already active; an
        // inactive one would get null back.
        probe.OnStarted = p => routine = p.StartRoutine(p.Ticker());
        _rig.Frames(2);
        var ticks = _log.Count(l => l == "p.tick");
        Assert.True(ticks >= 2);

        switch (ender)
        {
            case "destroy element": probe.Destroy(); break;
            case "destroy view": view.Destroy(); break;
            default: Switch(ender, parent, view, probe, on: false); break;
        }
        Assert.True(routine!.IsDone);
        // The "tick-end" entry comes from the iterator's finally block. An iterator paused at a
        // yield runs that block only when disposed, so this shows that the routine was disposed
        // and not merely dropped.
        Assert.Contains("p.tick-end", _log);

        // A destroyed probe has nothing to switch back on, and Switch would throw for those names.
        // For the others, reactivating shows that the old routine does not resume; Start does not
        // run again either, so no new one begins.
        if (!ender.StartsWith("destroy", StringComparison.Ordinal)) Switch(ender, parent, view, probe, on: true);
        _rig.Frames(3);

        Assert.Equal(ticks, _log.Count(l => l == "p.tick"));
        Assert.Equal(0, _rig.Host.Routines.RunningCount);
    }

    [Fact]
    public void AnInactiveElementStartsNoRoutine()
    {
        var probe = _rig.Host.Root.AddChild("v").AddElement(new Probe(_log));
        probe.Enabled = false;

        Assert.Null(probe.StartRoutine(probe.Ticker()));
        Assert.DoesNotContain("p.tick", _log);
    }

    [Fact]
    public void InvokeFiresOnceWhenItsDelayHasPassedOnTheClock()
    {
        var probe = _rig.Host.Root.AddChild("v").AddElement(new Probe(_log));
        var times = new List<double>();
        probe.Invoke(() => times.Add(_rig.Host.Clock.CurrentTime), 0.5);

        // The clock reads 0.25, 0.5, 0.75 and 1.0. The call fires on the frame that reaches its
        // delay exactly, and the later frames do not repeat it. These values are exact in binary,
        // so comparing doubles for equality works.
        for (var i = 0; i < 4; i++) _rig.Frame(0.25);

        Assert.Equal([0.5], times);
    }

    [Theory]
    [InlineData("destroy element")]
    [InlineData("destroy view")]
    [InlineData("cancel invokes")]
    public void InvokeIsCancelledWithItsElement(string how)
    {
        var view = _rig.Host.Root.AddChild("v");
        var probe = view.AddElement(new Probe(_log));
        var fired = 0;
        var task = probe.Invoke(() => fired++, 0.5);
        _rig.Frame(0.25);

        switch (how)
        {
            case "destroy element": probe.Destroy(); break;
            case "destroy view": view.Destroy(); break;
            default: probe.CancelInvokes(); break;
        }
        // Takes the clock to 1.25, well past the 0.5 delay, so a call that was still pending would
        // have fired.
        _rig.Frame(1);

        Assert.Equal(0, fired);
        Assert.True(task.Cancelled);
    }

    [Fact]
    public void WorkQueuedDuringAFrame_RunsOnTheNextFrame()
    {
        var root = _rig.Host.Root;
        var spawner = root.AddChild("spawner").AddElement(new Probe(_log, "spawner"));
        spawner.OnUpdated = p =>
        {
            // Updates is raised before this callback runs, so it is 1 in the first update. Without
            // the guard, each frame would queue more work and add another "late" view.
            if (p.Updates != 1) return;
            p.Invoke(() => _log.Add("invoked"), 0);
            _rig.Host.Scheduler.Add(() => _log.Add("scheduled"));
            root.AddChild("late").AddElement(new Probe(_log, "late"));
        };

        _rig.Frame();
        // Even a zero delay waits for the next frame. The new element is awake and enabled at
        // once, but its Start is held back too.
        Assert.Equal(["spawner.Awake", "spawner.OnEnable", "spawner.Start", "spawner.Update", "late.Awake", "late.OnEnable"], _log);
        _log.Clear();

        _rig.Frame();
        // Due calls run before element updates, in the order they were queued, and the late
        // element starts just before its own first update.
        Assert.Equal(["invoked", "scheduled", "spawner.Update", "late.Start", "late.Update"], _log);
    }

    /// <summary>
    /// Turns one of three levels off or on by the name used in the theory data. An unknown name
    /// throws, so a misspelt case fails instead of passing without having switched anything.
    /// </summary>
    private static void Switch(string how, View parent, View view, Probe probe, bool on)
    {
        switch (how)
        {
            case "disable element": probe.Enabled = on; break;
            case "deactivate view": view.SetActive(on); break;
            case "deactivate parent": parent.SetActive(on); break;
            default: throw new ArgumentOutOfRangeException(nameof(how), how, null);
        }
    }
}
