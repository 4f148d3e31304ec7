/*
 * Checks how pointer presses and releases become button clicks. The constructor places two buttons
 * apart on a headless host and records clicks in two ways: a listener on the first button and the
 * input system's Clicked event. Pointer calls are queued, so a test must run a frame before it
 * looks at the outcome.
 */
using System.Numerics;
using Ludo.Engine.Tests.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Input;

public class ButtonClickTests
{
    private readonly HostRig _rig = new();
    private readonly List<View> _clicked = [];
    private int _listenerCalls;
    private readonly View _button;
    private readonly View _other;

    public ButtonClickTests()
    {
        // Views sit centred on their parent by default, so this button spans -50 to 50 around the
        // middle and the other 250 to 350. They do not overlap.
        _button = AddButton("button", new Vector2(0, 0));
        _button.Button!.AddListener(() => _listenerCalls++);
        _other = AddButton("other", new Vector2(300, 0));
        _rig.Host.Input.Clicked += _clicked.Add;
    }

    private Vector2 Centre => _button.WorldCenter;

    private View AddButton(string name, Vector2 position) =>
        _rig.Host.Root.AddChild(new View(name) { Position = position, Size = new Vector2(100, 60), Button = new ButtonBehaviour() });

    [Fact]
    public void PressAndReleaseOnTheButton_RaisesItsListenersOnceOnTheNextFrame()
    {
        _rig.Host.Input.Click(_button);
        Assert.Equal(0, _listenerCalls);

        // The first frame delivers the click; the second shows that it is not delivered again.
        _rig.Frames(2);

        Assert.Equal(1, _listenerCalls);
        Assert.Equal([_button], _clicked);
        Assert.False(_button.Button!.Pressed);
        // The pointer has not moved since the release, so the button stays hovered.
        Assert.True(_button.Button.Hovered);
    }

    [Fact]
    public void ThePressedStateHoldsBetweenPressAndRelease()
    {
        var input = _rig.Host.Input;
        input.PressPointer(Centre);
        _rig.Frame();
        Assert.True(_button.Button!.Pressed);

        // Ten units off centre is still inside the button, whose half width is 50, so this counts
        // as a click.
        input.ReleasePointer(Centre + new Vector2(10, 0));
        _rig.Frame();
        Assert.False(_button.Button.Pressed);
        Assert.Equal(1, _listenerCalls);
    }

    [Theory]
    [InlineData("release elsewhere")]
    [InlineData("release on another button")]
    [InlineData("release without a press")]
    [InlineData("not interactable")]
    [InlineData("hidden before release")]
    public void NoClickUnlessPressAndReleaseLandOnAnInteractableButton(string gesture)
    {
        var input = _rig.Host.Input;
        switch (gesture)
        {
            case "release elsewhere":
                input.PressPointer(Centre);
                // Close to the window's corner, far from both buttons.
                input.ReleasePointer(new Vector2(5, 5));
                break;
            case "release on another button":
                input.PressPointer(Centre);
                input.ReleasePointer(_other.WorldCenter);
                break;
            case "release without a press":
                input.ReleasePointer(Centre);
                break;
            case "not interactable":
                _button.Button!.Interactable = false;
                input.Click(_button);
                break;
            case "hidden before release":
                input.PressPointer(Centre);
                // Lets the press take effect before the button is hidden. The final check on
                // Pressed then proves that hiding it clears a state that had been set.
                _rig.Frame();
                _button.SetActive(false);
                input.ReleasePointer(Centre);
                break;
        }
        _rig.Frame();

        Assert.Equal(0, _listenerCalls);
        Assert.Empty(_clicked);
        Assert.False(_button.Button!.Pressed);
    }

    [Fact]
    public void ATopmostBlockerSwallowsTheClick()
    {
        // Added last, so it lies in front of the button, and it covers the whole root. It has no
        // button of its own, so the click ends there.
        _rig.Host.Root.AddChild(new View("overlay") { StretchToParent = true, BlocksPointer = true });

        _rig.Host.Input.Click(_button);
        _rig.Frame();

        Assert.Equal(0, _listenerCalls);
    }
}
