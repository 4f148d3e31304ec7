/*
 * Checks keyboard focus from end to end: Tab order, activation by key, text fields, loss of focus,
 * pop-up scopes, arrow keys and scripted input. Views are placed by their top-left corner, because
 * the order in which focus travels is worked out from where they lie on the screen. Keys go in
 * through the input system and take effect when a frame runs, which the Press helper does. Keys
 * that nothing consumes are collected from UnhandledKey, so a test can tell a handled Enter or
 * Escape from an ignored one.
 */
using System.Numerics;
using Ludo.Engine.Elements;
using Ludo.Engine.Input;
using Ludo.Engine.Tests.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Input;

public class FocusTests
{
    private readonly HostRig _rig = new();
    private readonly List<Key> _unhandled = [];

    public FocusTests() => _rig.Host.Input.UnhandledKey += _unhandled.Add;

    private FocusManager Focus => _rig.Host.Focus;

    /// <summary>A button whose top-left corner is at (x, y) on the screen.</summary>
    private static View Button(View parent, string name, float x, float y, float width = 100, float height = 40) =>
        parent.AddChild(new View(name)
        {
            Anchor = Vector2.Zero,
            Pivot = Vector2.Zero,
            Position = new Vector2(x, y),
            Size = new Vector2(width, height),
            Button = new ButtonBehaviour(),
        });

    private View Button(string name, float x, float y, float width = 100, float height = 40) => Button(_rig.Host.Root, name, x, y, width, height);

    /// <summary>
    /// Sends the key and runs one frame, so focus can be read as soon as this returns. It also
    /// moves the clock by one step.
    /// </summary>
    private void Press(Key key, bool shift = false)
    {
        _rig.Host.Input.PressKey(key, shift);
        _rig.Frame();
    }

    private string? FocusedName => Focus.Focused?.Name;

    private List<string> TabThrough(int presses, bool backwards = false)
    {
        var visited = new List<string>();
        for (var i = 0; i < presses; i++)
        {
            Press(Key.Tab, backwards);
            // A dash marks a press that left nothing focused, which keeps the list as long as the
            // number of presses.
            visited.Add(FocusedName ?? "-");
        }
        return visited;
    }

    [Fact]
    public void TabFollowsReadingOrder_SkipsWhatCannotBeReached_AndWraps()
    {
        // Added out of order on purpose; "b" is taller and a little higher but in the same row as "a".
        Button("c", 500, 100);
        // Sorting by top edge alone would give b (90), c (100), a (104). The expected a, b, c
        // needs views that overlap vertically to count as one row, ordered by x.
        Button("a", 100, 104);
        Button("b", 300, 90, height: 70);
        Button("d", 100, 300);
        Button("hidden", 300, 300).SetActive(false);
        Button("disabled", 400, 300).Button!.Interactable = false;
        Button("unfocusable", 500, 300).Focusable = false;
        Button("covered", 100, 500);
        // Spans x 50 to 350 and y 450 to 650, so it hides "covered" completely. A view that the
        // pointer cannot reach is left out of the Tab order as well.
        _rig.Host.Root.AddChild(new View("sheet") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(50, 450), Size = new Vector2(300, 200), BlocksPointer = true });
        var field = Button("field", 600, 300);
        // Swaps the button for a text input: a field takes part in Tab order without being a
        // button.
        field.Button = null;
        field.Input = new TextInputBehaviour();

        Assert.Equal(["a", "b", "c", "d", "field", "a"], TabThrough(6));
        // Focus is on "a" after the wrap, so going backwards wraps straight to the last stop.
        Assert.Equal(["field", "d", "c"], TabThrough(3, backwards: true));
        Assert.True(Focus.ShowRing);
    }

    [Fact]
    public void EnterAndSpacePressTheFocusedButtonLikeAClick_WithAShortPressedLook()
    {
        var first = Button("first", 100, 100);
        var calls = 0;
        first.Button!.AddListener(() => calls++);
        var clicked = new List<View>();
        _rig.Host.Input.Clicked += clicked.Add;

        Press(Key.Enter);
        Assert.Equal(0, calls);
        // With nothing focused, Enter presses no button and is passed on as unhandled. The two
        // listener calls expected below therefore come from the later Enter and Space.
        Assert.Equal([Key.Enter], _unhandled);

        Press(Key.Tab);
        Press(Key.Enter);
        Assert.True(first.Button.Pressed);
        Press(Key.Space);
        // One step is too short to end the pressed look, as the check after Enter shows; 0.2
        // seconds is enough. Space arrives while that look is still on and counts as a second
        // click all the same.
        _rig.Frame(0.2);

        Assert.Equal(2, calls);
        Assert.Equal([first, first], clicked);
        Assert.False(first.Button.Pressed);
    }

    [Fact]
    public void AClickMovesFocusAndHidesTheRing_AndTabGoesOnFromThere()
    {
        Button("a", 100, 100);
        var b = Button("b", 300, 100);
        Button("c", 500, 100);
        Press(Key.Tab);
        Assert.True(Focus.ShowRing);

        _rig.Host.Input.Click(b);
        _rig.Frame();
        Assert.Equal("b", FocusedName);
        Assert.False(Focus.ShowRing);

        Press(Key.Tab);
        Assert.Equal("c", FocusedName);
        Assert.True(Focus.ShowRing);

        // An empty spot: a click that hits no view clears the focus.
        _rig.Host.Input.PressPointer(new Vector2(5, 700));
        _rig.Host.Input.ReleasePointer(new Vector2(5, 700));
        _rig.Frame();
        Assert.Null(Focus.Focused);
    }

    [Fact]
    public void TabIntoAFieldEditsIt_AndEnterLeavesIt()
    {
        var field = Button("field", 100, 100);
        field.Button = null;
        field.Input = new TextInputBehaviour();
        Button("after", 300, 100);
        var ended = new List<string>();
        field.Input.EndEdit += ended.Add;

        Press(Key.Tab);
        _rig.Host.Input.TypeText("hi ");
        Press(Key.Space); // the typed space is the text; the key itself presses nothing
        // Enter ends the edit, raises EndEdit once and drops the focus. The next Tab still goes on
        // from the field's place, to "after".
        Press(Key.Enter);

        Assert.Equal("hi ", field.Input.Text);
        Assert.Equal(["hi "], ended);
        Assert.Null(Focus.Focused);
        Press(Key.Tab);
        Assert.Equal("after", FocusedName);
    }

    public static TheoryData<string> Losses => new() { "hidden", "destroyed", "disabled", "parent hidden" };

    [Theory]
    [MemberData(nameof(Losses))]
    public void AFocusedViewThatGoesAwayLosesFocus_AndTabResumesAfterIt(string loss)
    {
        Button("a", 100, 100);
        // The group starts at the screen's top-left corner, so "b" keeps its screen coordinates
        // and lies between "a" and "c" even though its parent differs.
        var group = _rig.Host.Root.AddChild(new View("group") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(1280, 720) });
        var b = Button(group, "b", 300, 100);
        Button("c", 500, 100);
        TabThrough(2);
        Assert.Equal("b", FocusedName);

        switch (loss)
        {
            case "hidden": b.SetActive(false); break;
            case "destroyed": b.Destroy(); break;
            case "disabled": b.Button!.Interactable = false; break;
            case "parent hidden": group.SetActive(false); break;
        }
        // Focus is checked after a frame has run, not straight after the change.
        _rig.Frame();
        Assert.Null(Focus.Focused);

        Press(Key.Tab);
        // Getting "c" and not "a" shows that the place of the lost view is remembered, even when
        // that view was destroyed.
        Assert.Equal("c", FocusedName);
    }

    private sealed class PopUp : Element, IFocusScope
    {
        public int Closes { get; private set; }

        public void Close()
        {
            Closes++;
            // Hiding the view is what ends the scope: with it inactive, the focus manager has no
            // front scope to report.
            View.SetActive(false);
        }
    }

    private (View View, PopUp Scope) AddPopUp()
    {
        var sheet = _rig.Host.Root.AddChild(new View("popup") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(200, 200), Size = new Vector2(600, 300), BlocksPointer = true });
        Button(sheet, "yes", 50, 200);
        Button(sheet, "no", 250, 200);
        var scope = sheet.AddElement(new PopUp());
        // The sheet starts closed, and a test opens it by activating the view. Its buttons are
        // placed relative to the sheet, so "yes" lies at (250, 400) on the screen.
        sheet.SetActive(false);
        return (sheet, scope);
    }

    [Fact]
    public void AnOpenPopUpTrapsFocus_EscapeClosesIt_AndFocusReturnsToTheOpener()
    {
        var (sheet, scope) = AddPopUp();
        var opener = Button("opener", 100, 50);
        Button("other", 900, 50);
        opener.Button!.AddListener(() => sheet.SetActive(true));

        Press(Key.Tab);
        Press(Key.Enter);
        _rig.Frame();
        Assert.Equal("yes", FocusedName);
        Assert.Same(scope, Focus.FrontScope);
        // Tab goes round the sheet's two buttons and never reaches "opener" or "other", which stay
        // active behind it.
        Assert.Equal(["no", "yes", "no"], TabThrough(3));

        Press(Key.Escape);
        _rig.Frame();
        Assert.Equal(1, scope.Closes);
        Assert.Null(Focus.FrontScope);
        Assert.Equal("opener", FocusedName);

        Press(Key.Escape);
        Assert.Equal(1, scope.Closes);
        // Just the second Escape is listed. The first was used up by closing the pop-up; by the
        // second there was no scope left to take it.
        Assert.Equal([Key.Escape], _unhandled);
    }

    [Fact]
    public void TheFrontMostOfTwoOpenScopesWins_AndAnOfferOutsideItIsRefused()
    {
        var (lower, _) = AddPopUp();
        var (upper, upperScope) = AddPopUp();
        // Outside both sheets, which end at x 800 and y 500, so the refusal is due to the open
        // scope and not to being covered.
        var outside = Button("outside", 1000, 600);
        lower.SetActive(true);
        upper.SetActive(true);
        _rig.Frame();

        Assert.Same(upperScope, Focus.FrontScope);
        // Both sheets have buttons with the same names, so the parent tells them apart. The upper
        // one was added later and lies in front.
        Assert.Same(upper, Focus.Focused!.Parent);
        Assert.False(Focus.Offer(outside));

        Press(Key.Escape);
        _rig.Frame();
        // Escape closes one scope at a time, and the focus moves into the sheet that is now in
        // front.
        Assert.Same(lower, Focus.FrontScopeView);
        Assert.Same(lower, Focus.Focused!.Parent);
    }

    /// <summary>
    /// Start view, arrow and expected view. Left and Right wrap within a row, and Up from the top
    /// row stays put. Inside a group, position does not limit the move: Right from g1 leads to g2,
    /// although g2 lies further left and lower down.
    /// </summary>
    public static TheoryData<string, Key, string?> ArrowMoves => new()
    {
        // Row one: t1 t2 t3 (tabs); row two: s1 s2 below t2 and t3; g1 g2 share a group across the screen.
        { "t1", Key.Right, "t2" },
        { "t3", Key.Right, "t1" },
        { "t1", Key.Left, "t3" },
        { "t2", Key.Down, "s1" },
        { "t3", Key.Down, "s2" },
        { "s2", Key.Up, "t3" },
        { "t1", Key.Up, "t1" },
        { "g1", Key.Right, "g2" },
        { "g1", Key.Down, "g2" },
        { "g2", Key.Right, "g1" },
        { "g2", Key.Left, "g1" },
    };

    [Theory]
    [MemberData(nameof(ArrowMoves))]
    public void ArrowsMoveWithinARowOrAGroup(string from, Key arrow, string? expected)
    {
        var views = new[]
        {
            Button("t1", 100, 100), Button("t2", 250, 100), Button("t3", 400, 100),
            Button("s1", 260, 200), Button("s2", 420, 210),
            Button("g1", 700, 400), Button("g2", 100, 600),
        };
        // Indexes 5 and 6 are g1 and g2 in the array above, so a button inserted before them would
        // put the wrong views in the group.
        views[5].FocusGroup = views[6].FocusGroup = "pawns";
        Assert.True(Focus.FocusOn(views.Single(v => v.Name == from)));

        Press(arrow);

        Assert.Equal(expected, FocusedName);
    }

    [Fact]
    public void AnOfferDoesNotTakeFocusFromAFieldBeingEdited_NorShowTheRing()
    {
        var dice = Button("dice", 100, 100);
        var field = Button("field", 300, 100);
        field.Button = null;
        field.Input = new TextInputBehaviour();

        Assert.True(Focus.Offer(dice));
        // Focus that is offered rather than reached by Tab does not bring up the ring.
        Assert.False(Focus.ShowRing);

        _rig.Host.Input.Click(field);
        _rig.Frame();
        // The same offer that was accepted above is refused now, because the click has put the
        // field into editing.
        Assert.False(Focus.Offer(dice));
        Assert.Same(field, _rig.Host.Input.FocusedInput);
    }

    [Fact]
    public void EveryFocusChangeMovesTheVersion()
    {
        Button("a", 100, 100);
        Button("b", 300, 100);
        var seen = new HashSet<int> { Focus.Version };

        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Enter })
        {
            Press(key);
            // Add returns false for a number already in the set, so the version must not merely
            // change but also never return to an earlier value.
            Assert.True(seen.Add(Focus.Version), $"{key} left the version at {Focus.Version}");
        }
        // Time alone ends the pressed look left by Enter, and that has to move the version too,
        // although the focus stays where it is.
        _rig.Frame(0.2);
        Assert.True(seen.Add(Focus.Version), "releasing the pressed look left the version unchanged");
    }

    [Fact]
    public void AScriptPlaysKeysAndTabsToANamedView()
    {
        // Added first but placed further right, so Tab reaches "first" before it and the script
        // has to tab on to find its target.
        var target = Button("target", 500, 100);
        Button("first", 100, 100);
        var calls = 0;
        target.Button!.AddListener(() => calls++);
        var script = new ClickScript(["tabto target", "waitfocus target", "key Enter", "key Shift+Tab", "key Nope"]);

        // The unknown key at the end of the script is the expected way out of this loop. The limit
        // of ten keeps a script that never fails from running for ever.
        for (var i = 0; i < 10 && script.Failure is null; i++)
        {
            script.Step(_rig.Host, _ => { });
            _rig.Frame();
        }

        Assert.Equal(1, calls);
        Assert.Equal("first", FocusedName);
        Assert.Equal("Unknown key 'Nope'.", script.Failure);
    }
}
