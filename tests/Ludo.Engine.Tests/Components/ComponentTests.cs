/*
 * Exercises the interface components without a window: each test builds its own HostRig with a
 * 1280×720 viewport, adds component roots to a full-size screen view and feeds in simulated input.
 * Calls to rig.Frame separate the steps, and sizes and positions are read after one so that layout
 * has run. Its argument moves the clock in seconds, which the toast test relies on. Tests of
 * blocked clicks first expect a count of zero, and the modal and loader tests then repeat the
 * click with the cover gone to prove that the target works.
 */
using Ludo.Engine.Input;
using System.Numerics;
using Ludo.Engine.Components;
using Ludo.Engine.Elements;
using Ludo.Engine.Layout;
using Ludo.Engine.Tests.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Components;

public class ComponentTests
{
    /// <summary>
    /// Expected colours and sizes are computed from the same theme the components are built with,
    /// so a change of theme values does not break the tests.
    /// </summary>
    private static readonly Theme Theme = Theme.Default;

    // A screen that centres what it is given, on a 1280×720 window.
    private static (HostRig Rig, View Screen) Screen()
    {
        var rig = new HostRig();
        rig.Host.SetViewport(1280, 720);
        // Stretched to the layer, so the screen takes the full 1280×720. The expected height of a
        // tab page depends on that.
        var screen = rig.Host.ScreenLayer.AddChild(new View("Screen") { StretchToParent = true, Container = new FrameContainer() });
        return (rig, screen);
    }

    /// <summary>
    /// The frame after the click lets callers read the new state and layout straight away.
    /// </summary>
    private static void Click(HostRig rig, View view)
    {
        rig.Host.Input.Click(view);
        rig.Frame();
    }

    [Fact]
    public void DestroyingAComponentReleasesEverySubscriptionItMade()
    {
        var (rig, screen) = Screen();
        var shared = new ButtonBehaviour();
        // Counts calls of the Validate callback, which shows whether the field still reacts to its
        // input.
        var typed = 0;
        var field = new TextField(Theme, "Name", "Name", new TextFieldOptions { Validate = _ => { typed++; return null; } });
        var button = new TextButton(Theme, "Play", "Play", () => { });
        button.OnClick(() => { });
        var outside = new Subscription(() => { });
        // This subscription has no source, so only the button's ownership can release it.
        button.Own(outside);
        button.Subscribe(shared, () => { });
        screen.AddChild(field.Root);
        screen.AddChild(button.Root);
        rig.Frame();
        field.Value = "a";
        Assert.Equal(1, typed);
        // The button's own behaviour has two listeners, the constructor's action and the one from
        // OnClick. The shared behaviour has the one added through Subscribe.
        Assert.Equal((2, 1), (button.Root.Button!.ListenerCount, shared.ListenerCount));

        button.Root.Destroy();
        field.Root.Destroy();

        // The shared behaviour belongs to no destroyed view, so its count falls to zero only if
        // the button itself lets go.
        Assert.Equal((0, 0), (button.Root.Button!.ListenerCount, shared.ListenerCount));
        Assert.True(outside.IsReleased);
        // The input object can still be written to after the destroy; the count staying at 1 shows
        // that the field no longer listens.
        field.Field.Input!.Text = "ab";
        Assert.Equal(1, typed);
        // Owning something after the destroy releases it at once.
        var late = button.Own(new Subscription(() => { }));
        Assert.True(late.IsReleased);
    }

    [Fact]
    public void ModalBlocksClicksBeneathClosesOnItsBackdropAndIsAFocusScope()
    {
        var (rig, screen) = Screen();
        var clicks = 0;
        var beneath = new TextButton(Theme, "Beneath", "Beneath", () => clicks++);
        screen.AddChild(beneath.Root);
        var modal = new Modal(Theme, "Stats", closeOnBackdrop: true);
        modal.Body.AddChild(new Label(Theme, "Text", "Statistics").Root);
        screen.AddChild(modal.Root);
        var closed = 0;
        modal.Closed += () => closed++;
        rig.Frame();

        modal.Open();
        rig.Frame();
        Click(rig, modal.Body); // the box itself: stays open
        Assert.True(modal.IsOpen);
        rig.Host.Input.Click(beneath.Root); // beneath the box: held back by the box
        rig.Frame();
        Assert.Equal(0, clicks);

        // The point (5, 5) lies outside the centred box, so the press lands on the backdrop. Raw
        // pointer calls are used because Click aims at a view and not at a chosen point.
        var corner = new Vector2(5, 5);
        rig.Host.Input.MovePointer(corner);
        rig.Host.Input.PressPointer(corner);
        rig.Host.Input.ReleasePointer(corner);
        rig.Frame();
        Assert.False(modal.IsOpen);
        Assert.Equal(1, closed);

        Assert.Same(modal, modal.Root.GetElement<IFocusScope>());
        // Closing through the focus scope must raise Closed just as the backdrop does, which takes
        // the count from 1 to 2.
        modal.Open();
        modal.Root.GetElement<IFocusScope>()!.Close();
        Assert.Equal(2, closed);
        // The same button now receives its click, so the zero seen earlier came from the modal and
        // not from a button that never worked.
        Click(rig, beneath.Root);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void MessagePanelTonesLookDifferentAndOkClosesIt()
    {
        var (rig, screen) = Screen();
        var panel = new MessagePanel(Theme, "Message");
        screen.AddChild(panel.Root);

        var colours = new Dictionary<Tone, ColorRgba>();
        foreach (var tone in Enum.GetValues<Tone>())
        {
            // The long message gives the layout check something to wrap or overflow, which a short
            // word would not.
            panel.Show(tone, tone.ToString(), "Invitation copied to the clipboard, share it with a friend.");
            rig.Frame();
            colours[tone] = panel.Title.Text!.Color;
            Assert.Empty(LayoutInspector.FindProblems(rig.Host.Root, ApproximateTextMeasurer.Instance));
        }
        // Distinct colours are counted, so two tones that share one would give less than 3. A
        // further tone with its own colour means raising this number.
        Assert.Equal(3, colours.Values.Distinct().Count());
        Assert.Equal(Theme.Palette.Success, colours[Tone.Success]);

        Click(rig, panel.Ok.Root);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void TabViewShowsOnePageAtATimeAndMarksItsTab()
    {
        var (rig, screen) = Screen();
        var tabs = new TabView(Theme, "Modes");
        tabs.Sizing.Width = SizeRule.Fill();
        tabs.Sizing.Height = SizeRule.Fill();
        screen.AddChild(tabs.Root);
        var pages = new[] { "Computer", "PassAndPlay", "Online" }.Select(n => new View(n + "Page")).ToArray();
        // The order of adding sets the index, so the Online page is reached through Tab(2).
        foreach (var page in pages) tabs.AddTab(page.Name.Replace("Page", "Tab"), page.Name, page);
        var changes = new List<int>();
        // Attached after the tabs are added, so a selection made while adding them is not recorded
        // and the list holds only the click's change.
        tabs.SelectionChanged += changes.Add;
        rig.Frame();
        Assert.Equal([true, false, false], pages.Select(p => p.Active));

        Click(rig, tabs.Tab(2).Root);

        Assert.Equal([false, false, true], pages.Select(p => p.Active));
        Assert.Equal([2], changes);
        Assert.Equal(Theme.Palette.Accent, tabs.Tab(2).Root.Shape!.Fill);
        Assert.NotEqual(Theme.Palette.Accent, tabs.Tab(0).Root.Shape!.Fill);
        // The page fills what the tab bar leaves.
        Assert.Equal(720 - Theme.Controls.TabHeight - Theme.Spacing.Medium, pages[2].Size.Y);
    }

    [Fact]
    public void ToggleFlipsOnClickAndMovesItsKnob()
    {
        var (rig, screen) = Screen();
        var toggle = new Toggle(Theme, "Sound", "Sound", on: false);
        screen.AddChild(toggle.Root);
        var states = new List<bool>();
        toggle.Changed += states.Add;
        rig.Frame();
        var knob = toggle.Root.Find("Switch/Knob")!;
        // Taken after a frame, because the knob's place comes from layout.
        var offX = knob.WorldCenter.X;

        Click(rig, toggle.Root.Find("Switch")!);

        Assert.True(toggle.IsOn);
        Assert.Equal([true], states);
        Assert.True(knob.WorldCenter.X > offX);
    }

    /// <summary>
    /// Row one drops the letter from "12a3456789" and cuts the remaining 123456789 to six digits.
    /// Row two shows that a limit of 0 means no limit, as all six characters stay. Row three cuts
    /// "secret" to four characters and is the only masked one.
    /// </summary>
    [Theory]
    [InlineData(true, 6, false, "12a3456789", "123456", false)]
    [InlineData(false, 0, false, "Asha K", "Asha K", false)]
    [InlineData(false, 4, true, "secret", "secr", true)]
    public void TextFieldFiltersLimitsAndMasksOnlyWhenAsked(bool digits, int max, bool password, string typed, string kept, bool masked)
    {
        var (rig, screen) = Screen();
        var field = new TextField(Theme, "Code", "Room code", new TextFieldOptions
        {
            DigitsOnly = digits,
            MaxLength = max,
            Password = password,
            Validate = text => text.Length < 3 ? "Too short" : null,
        });
        screen.AddChild(field.Root);
        rig.Frame();

        Click(rig, field.Field);
        // Two characters fall short of the validator's three in each row, so the error shows first
        // and the remaining text must clear it.
        rig.Host.Input.TypeText(typed[..2]);
        rig.Frame();
        Assert.Equal("Too short", field.Error);
        // Measured while the error text is showing, to be compared with the line once it is empty.
        var errorLine = field.ErrorLine.WorldRect;
        rig.Host.Input.TypeText(typed[2..]);
        rig.Frame();

        Assert.Equal(kept, field.Value);
        Assert.Equal(masked, field.Field.Input!.Masked);
        Assert.Null(field.Error);
        // The error line keeps its room when empty: nothing below it jumps.
        Assert.Equal(errorLine, field.ErrorLine.WorldRect);
    }

    [Fact]
    public void ToastShowsForItsSecondsOnTheClockThenFades()
    {
        var (rig, screen) = Screen();
        var toast = new Toast(Theme, "Toast");
        screen.AddChild(toast.Root);
        rig.Frame();

        toast.Show("Invitation copied", seconds: 2, Tone.Success);
        rig.Frame(1.0);
        Assert.True(toast.Visible);
        Assert.Equal(1f, toast.Root.Opacity);

        // The clock stands at 1.8 of the 2 seconds: the fade is under way before the time is up,
        // so the opacity lies strictly between 0 and 1.
        rig.Frame(0.8);
        Assert.InRange(toast.Root.Opacity, 0.01f, 0.99f);
        // At 2.1 seconds the time has run out and the toast must be hidden, not just transparent.
        rig.Frame(0.3);
        Assert.False(toast.Visible);
    }

    [Fact]
    public void LoaderOverlayDimsTheScreenAndHoldsClicksBack()
    {
        var (rig, screen) = Screen();
        var clicks = 0;
        var beneath = new TextButton(Theme, "Find", "Find Match", () => clicks++);
        screen.AddChild(beneath.Root);
        var loader = new LoaderOverlay(Theme, "ConnectingPanel");
        screen.AddChild(loader.Root);

        loader.Show("Connecting to the game server…");
        rig.Frame();
        // Aimed at the covered button's place, where the overlay has to take the click.
        Click(rig, beneath.Root);

        Assert.Equal(0, clicks);
        Assert.Equal("Connecting to the game server…", loader.Status.Text!.Value);
        // The dimmer must match the host's root, so that no edge of the window is left clickable.
        Assert.Equal(rig.Host.Root.Size, loader.Root.Find("Dimmer")!.Size);
        loader.Hide();
        Click(rig, beneath.Root);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DisabledButtonLooksDisabledThroughTheHookAndIgnoresClicks()
    {
        var (rig, screen) = Screen();
        var clicks = 0;
        var button = new TextButton(Theme, "Play", "Play", () => clicks++);
        var looks = new List<ButtonLook>();
        // Set after construction, so looks applied while building the button are not recorded. The
        // single entry expected below comes from the change of Interactable, and the click on the
        // disabled button must add none.
        button.LookChanged = (_, look) => looks.Add(look);
        screen.AddChild(button.Root);
        rig.Frame();

        button.Interactable = false;
        Click(rig, button.Root);

        Assert.Equal(0, clicks);
        Assert.Equal([ButtonLook.Disabled], looks);
        Assert.Equal(0.5f, button.Root.Opacity);
        // Content-sized: the label plus the theme's padding on each side.
        Assert.Equal(4 * Theme.Type.Button * ApproximateTextMeasurer.BoldCharacterWidth + 2 * Theme.Spacing.Large, button.Root.Size.X, 3);
    }
}
