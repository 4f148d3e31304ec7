using System.Numerics;
using Ludo.Engine.Views;

namespace Ludo.Engine.Input;

public enum Key { Enter, Backspace, Escape, Tab }

/// <summary>
/// Turns pointer, key and text events into clicks and edits on the view tree. Events are queued by
/// the platform layer (or a test) and handled at the start of the next frame, so logic sees input
/// in frame order. A click is a press and a release on the same pointer target.
/// </summary>
public sealed class InputRouter
{
    private abstract record InputEvent;
    private sealed record PointerMoved(Vector2 Point) : InputEvent;
    private sealed record PointerDown(Vector2 Point) : InputEvent;
    private sealed record PointerUp(Vector2 Point) : InputEvent;
    private sealed record TextTyped(string Text) : InputEvent;
    private sealed record KeyPressed(Key Key) : InputEvent;
    private sealed record WheelTurned(Vector2 Point, float Notches) : InputEvent;

    private readonly Queue<InputEvent> _queue = new();
    private View? _pressed;
    private View? _hovered;
    private View? _scroller;
    private Vector2 _dragFrom;
    private bool _dragging;

    public Vector2 PointerPosition { get; private set; }
    public View? FocusedInput { get; private set; }

    /// <summary>Raised for every click a button accepted: the platform layer plays its click feedback.</summary>
    public event Action<View>? Clicked;

    /// <summary>Raised for keys no focused field consumed (Escape as "back", for example).</summary>
    public event Action<Key>? UnhandledKey;

    public void MovePointer(Vector2 point) => _queue.Enqueue(new PointerMoved(point));
    public void PressPointer(Vector2 point) => _queue.Enqueue(new PointerDown(point));
    public void ReleasePointer(Vector2 point) => _queue.Enqueue(new PointerUp(point));
    public void TypeText(string text) => _queue.Enqueue(new TextTyped(text));
    public void PressKey(Key key) => _queue.Enqueue(new KeyPressed(key));

    /// <summary>Wheel notches at a point (positive: turned away from the player); the scroll view under it moves.</summary>
    public void TurnWheel(Vector2 point, float notches) => _queue.Enqueue(new WheelTurned(point, notches));

    /// <summary>Queues a press at <paramref name="from"/>, moves in <paramref name="steps"/> and a release at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MovePointer(from);
        PressPointer(from);
        for (var i = 1; i <= steps; i++) MovePointer(Vector2.Lerp(from, to, i / (float)steps));
        ReleasePointer(to);
    }

    /// <summary>Queues a press and release at the centre of the view, as a person clicking it would.</summary>
    public void Click(View view)
    {
        var centre = view.WorldCenter;
        MovePointer(centre);
        PressPointer(centre);
        ReleasePointer(centre);
    }

    internal void Process(View root)
    {
        while (_queue.TryDequeue(out var e))
        {
            switch (e)
            {
                case PointerMoved m: Hover(root, m.Point); break;
                case PointerDown d: Press(root, d.Point); break;
                case PointerUp u: Release(root, u.Point); break;
                case TextTyped t: Type(t.Text); break;
                case KeyPressed k: Key(k.Key); break;
                case WheelTurned w: root.HitTest(w.Point, v => v.Scroll is not null)?.Scroll!.Wheel(w.Notches); break;
            }
        }
        // Views can vanish between frames; stale pointers must not keep them "pressed".
        if (_hovered is { ActiveInHierarchy: false }) SetHovered(null);
        if (FocusedInput is { ActiveInHierarchy: false }) Unfocus();
    }

    private void Hover(View root, Vector2 point)
    {
        var moved = point - PointerPosition;
        PointerPosition = point;
        if (_scroller is { Scroll: { } scroll } scroller)
        {
            var scale = MathF.Max(0.0001f, MathF.Abs(scroller.WorldScale.Y));
            if (!_dragging && Vector2.Distance(point, _dragFrom) / scale >= scroll.DragThreshold)
            {
                // The press becomes a drag: the button under it will not be clicked.
                _dragging = true;
                if (_pressed?.Button is { } button) button.Pressed = false;
                _pressed = null;
                moved = point - _dragFrom;
            }
            if (_dragging) scroll.ScrollBy(-moved.Y / scale);
        }
        SetHovered(root.HitTest(point));
    }

    private void SetHovered(View? view)
    {
        if (ReferenceEquals(_hovered, view)) return;
        if (_hovered?.Button is { } old) old.Hovered = false;
        _hovered = view;
        if (view?.Button is { } now) now.Hovered = true;
    }

    private void Press(View root, Vector2 point)
    {
        PointerPosition = point;
        _pressed = root.HitTest(point);
        if (_pressed?.Button is { } button) button.Pressed = true;
        _scroller = null;
        _dragging = false;
        _dragFrom = point;
        for (var v = _pressed; v is not null; v = v.Parent)
            if (v.Scroll is not null) { _scroller = v; break; }
        if (!ReferenceEquals(_pressed, FocusedInput)) Unfocus();
    }

    private void Release(View root, Vector2 point)
    {
        PointerPosition = point;
        var pressed = _pressed;
        _pressed = null;
        _scroller = null;
        if (_dragging)
        {
            _dragging = false;
            return;
        }
        if (pressed?.Button is { } pressedButton) pressedButton.Pressed = false;
        var target = root.HitTest(point);
        if (pressed is null || !ReferenceEquals(target, pressed)) return;

        if (pressed.Input is { Interactable: true } input)
        {
            FocusedInput = pressed;
            input.Focus();
        }
        if (pressed.Button is { } button && button.Click()) Clicked?.Invoke(pressed);
    }

    private void Type(string text)
    {
        if (FocusedInput?.Input is { } input) input.Append(text);
    }

    private void Key(Key key)
    {
        if (FocusedInput?.Input is { } input)
        {
            switch (key)
            {
                case Input.Key.Backspace: input.Backspace(); return;
                case Input.Key.Enter or Input.Key.Tab or Input.Key.Escape: Unfocus(); return;
            }
        }
        UnhandledKey?.Invoke(key);
    }

    private void Unfocus()
    {
        var focused = FocusedInput;
        FocusedInput = null;
        focused?.Input?.EndEditing();
    }
}
