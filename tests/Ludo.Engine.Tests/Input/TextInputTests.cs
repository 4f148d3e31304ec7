/*
 * Checks how a text field gains focus, filters and edits typed text, and ends an edit. The tests
 * drive the host's InputRouter, which sends text and keys to the focused view, then run a frame on
 * the HostRig before reading the results. The constructor puts one field under the root and
 * records the text of each ended edit. Tests that need focus go through FocusField first, since
 * typing before the click has no effect on the field.
 */
using System.Numerics;
using Ludo.Engine.Input;
using Ludo.Engine.Tests.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Input;

public class TextInputTests
{
    private readonly HostRig _rig = new();
    private readonly View _field;
    private readonly List<string> _ended = [];

    public TextInputTests()
    {
        _field = _rig.Host.Root.AddChild(new View("field") { Size = new Vector2(300, 50), Input = new TextInputBehaviour() });
        // xUnit builds a new instance for each test and theory row, so the list starts empty and
        // its length tells how often an edit ended.
        Field.EndEdit += _ended.Add;
    }

    private TextInputBehaviour Field => _field.Input!;
    private InputRouter Router => _rig.Host.Input;

    private void FocusField()
    {
        Router.Click(_field);
        _rig.Frame();
    }

    [Fact]
    public void TheFieldTakesFocusOnClick_AndOnlyThenReceivesText()
    {
        Router.TypeText("early");
        _rig.Frame();
        Assert.Equal("", Field.Text);

        FocusField();
        // The final "abc" also shows that "early", typed before the click, was dropped rather than
        // held back until focus came.
        Router.TypeText("ab");
        Router.TypeText("c");
        _rig.Frame();

        Assert.Same(_field, Router.FocusedInput);
        Assert.True(Field.Focused);
        Assert.Equal("abc", Field.Text);
    }

    [Fact]
    public void ANonInteractableFieldTakesNoFocus()
    {
        Field.Interactable = false;
        FocusField();
        Router.TypeText("x");
        _rig.Frame();

        Assert.Null(Router.FocusedInput);
        Assert.Equal("", Field.Text);
    }

    [Theory]
    [InlineData(InputContentType.Standard, 0, "ab\ncd\r", "abcd")]
    [InlineData(InputContentType.IntegerNumber, 0, "12a-3", "123")]
    [InlineData(InputContentType.DecimalNumber, 0, "3.5x0", "3.50")]
    [InlineData(InputContentType.Phone, 0, "+91 98-76", "+919876")]
    [InlineData(InputContentType.Email, 0, "a b@c .in", "ab@c.in")]
    [InlineData(InputContentType.Pin, 4, "12|3456", "1234")]
    [InlineData(InputContentType.Standard, 3, "ab|cd|e", "abc")]
    [InlineData(InputContentType.Standard, 2, "a👍", "a")] // never half an emoji
    [InlineData(InputContentType.Standard, 3, "a👍", "a👍")]
    public void TypedTextIsFilteredByContentTypeAndCutAtTheLimit(InputContentType type, int limit, string pieces, string expected)
    {
        Field.ContentType = type;
        Field.CharacterLimit = limit;
        FocusField();

        // Each piece is a separate TypeText call, so the limit must hold across calls: with limit
        // 4, "12|3456" adds "12" and then only "34". A limit of 0 cuts nothing. The limit counts
        // UTF-16 units: "a👍" is 3, so at limit 2 the emoji is left out whole.
        foreach (var piece in pieces.Split('|')) Router.TypeText(piece);
        _rig.Frame();

        Assert.Equal(expected, Field.Text);
    }

    [Theory]
    [InlineData("ताकि", 1, "ता")] // consonant + vowel sign is one letter
    [InlineData("ताकि", 2, "")]
    [InlineData("a👍", 1, "a")] // a surrogate pair is one letter
    [InlineData("e\u0301x", 2, "")] // e + combining acute
    [InlineData("", 1, "")]
    public void BackspaceRemovesAWholeTextElement(string typed, int backspaces, string expected)
    {
        FocusField();
        Router.TypeText(typed);
        // The typing and all backspaces come before a single frame, so they must take effect in
        // the order sent. "ताकि" holds two text elements, so two presses empty it; a press on an
        // empty field changes nothing.
        for (var i = 0; i < backspaces; i++) Router.PressKey(Key.Backspace);
        _rig.Frame();

        Assert.Equal(expected, Field.Text);
    }

    public static TheoryData<string> EditEnders => new() { "enter", "tab", "click elsewhere", "field hidden" };

    [Theory]
    [MemberData(nameof(EditEnders))]
    public void EditingEndsOnce(string ender)
    {
        FocusField();
        Router.TypeText("42");
        switch (ender)
        {
            case "enter": Router.PressKey(Key.Enter); break;
            case "tab": Router.PressKey(Key.Tab); break;
            case "click elsewhere":
                // The field must not cover this point, or the press would not count as a click
                // elsewhere.
                Router.PressPointer(Vector2.Zero);
                Router.ReleasePointer(Vector2.Zero);
                break;
            case "field hidden": _field.SetActive(false); break;
        }
        _rig.Frame();
        Assert.Equal(["42"], _ended);
        Assert.Null(Router.FocusedInput);

        // Once the edit is over, another Enter, more text and another click must neither raise
        // EndEdit again nor alter the text.
        Router.PressKey(Key.Enter);
        Router.TypeText("7");
        Router.PressPointer(Vector2.Zero);
        Router.ReleasePointer(Vector2.Zero);
        _rig.Frame();

        Assert.Equal(["42"], _ended);
        Assert.False(Field.Focused);
        Assert.Null(Router.FocusedInput);
        Assert.Equal("42", Field.Text);
    }

    [Fact]
    public void KeysGoToTheFieldWhileFocused_AndOtherwiseReachTheUnhandledHandler()
    {
        var unhandled = new List<Key>();
        Router.UnhandledKey += unhandled.Add;

        Router.PressKey(Key.Escape);
        _rig.Frame();
        FocusField();
        Router.PressKey(Key.Backspace);
        Router.PressKey(Key.Escape);
        // Of the three Escapes, the one before focus and one of this pair reach the handler. The
        // other ends the edit with "", so focus must be given up between two keys sent in the same
        // frame.
        Router.PressKey(Key.Escape);
        _rig.Frame();

        Assert.Equal([Key.Escape, Key.Escape], unhandled);
        Assert.Equal([""], _ended);
    }
}
