/*
 * Checks the claim-and-release protocol that keeps one live instance of an element. A Counter
 * claims a shared slot in Awake and releases it in OnDestroy; when the slot is already held, the
 * claim fails and the newcomer's whole view is destroyed. The tests cover a plain duplicate, one
 * that brings a subtree, a screen reload and a claim after release, and use tick counts to show
 * that the first instance kept running.
 */
using Ludo.Engine.Elements;
using Ludo.Engine.Screens;
using Ludo.Engine.Tests.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Elements;

public class SingleInstanceTests
{
    private sealed class Slot
    {
        /// <summary>
        /// A field rather than a property, because Claim and Release take it by ref. The counters
        /// of a test share one Slot object, and so compete for the same reference.
        /// </summary>
        public Counter? Instance;
    }

    /// <summary>Claims the slot on Awake, as a manager that must exist once would.</summary>
    private sealed class Counter(Slot slot, bool keepAcrossLoads = false) : Element
    {
        public bool Kept { get; private set; }
        public int Ticks { get; private set; }

        protected override void Awake() => Kept = SingleInstance.Claim(ref slot.Instance, this, keepAcrossLoads);
        protected override void Update() => Ticks++;
        protected override void OnDestroy() => SingleInstance.Release(ref slot.Instance, this);
    }

    private readonly HostRig _rig = new();
    private readonly Slot _slot = new();

    [Fact]
    public void TheFirstStaysWithItsState_ALaterDuplicateDestroysItsOwnView()
    {
        var first = _rig.Host.Root.AddChild("first").AddElement(new Counter(_slot));
        _rig.Frames(3);

        var duplicateView = _rig.Host.Root.AddChild("second");
        var duplicate = duplicateView.AddElement(new Counter(_slot));
        _rig.Frames(2);

        Assert.True(first.Kept);
        Assert.False(duplicate.Kept);
        Assert.Same(first, _slot.Instance);
        // Three frames before the duplicate and two after it: the first counter missed none and
        // was not reset.
        Assert.Equal(5, first.Ticks);
        Assert.True(duplicateView.IsDestroyed);
        Assert.Null(_rig.Host.Root.Find("second"));
        Assert.Equal(1, _rig.Host.ElementCount);
    }

    [Fact]
    public void ADuplicateArrivingWithItsSubtree_TakesItsOtherElementsWithIt()
    {
        _rig.Host.Root.AddChild("first").AddElement(new Counter(_slot));
        var log = new List<string>();
        var duplicateView = new View("second");
        // The counter is added ahead of the probes and nothing runs until the view is attached.
        // Its failed claim then destroys the view before either probe has logged even an Awake.
        duplicateView.AddElement(new Counter(_slot));
        var bystander = duplicateView.AddChild("child").AddElement(new Probe(log));
        var sibling = duplicateView.AddElement(new Probe(log, "sibling"));

        _rig.Host.Root.AddChild(duplicateView);
        _rig.Frame();

        Assert.True(duplicateView.IsDestroyed);
        Assert.True(bystander.IsDestroyed);
        Assert.True(sibling.IsDestroyed);
        Assert.Empty(log);
        Assert.Equal(1, _rig.Host.ElementCount);
    }

    [Fact]
    public void AKeptInstanceSurvivesReloadingItsScreen_AndTheReloadsCopyIsDropped()
    {
        var built = new List<Counter>();
        // Each load builds a new Counter and appends it, so built[0] is the kept instance and
        // built[1] the copy from the reload.
        _rig.Host.Screens.Register(new DelegateScreen("Lobby", (root, _) => built.Add(root.AddChild("manager").AddElement(new Counter(_slot, keepAcrossLoads: true)))));

        _rig.Host.Screens.Load("Lobby");
        _rig.Frames(3);
        _rig.Host.Screens.Load("Lobby");
        _rig.Frames(2);

        var (first, copy) = (built[0], built[1]);
        Assert.Same(first, _slot.Instance);
        Assert.False(first.IsDestroyed);
        Assert.True(first.View.IsDescendantOf(_rig.Host.PersistentLayer));
        // Three ticks before the reload and two after, so the move to the persistent layer kept
        // its state.
        Assert.Equal(5, first.Ticks);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void ReleasingTheSlotLetsANewInstanceClaimIt()
    {
        var first = _rig.Host.Root.AddChild("first").AddElement(new Counter(_slot));
        // OnDestroy has to clear the slot within this call, since no frame runs before the next
        // claim.
        first.DestroyView();

        var next = _rig.Host.Root.AddChild("next").AddElement(new Counter(_slot));

        Assert.True(next.Kept);
        Assert.Same(next, _slot.Instance);
    }
}
