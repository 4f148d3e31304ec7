using System.Numerics;
using Ludo.Engine.Views;

namespace Ludo.Engine.Input;

public enum Key { Enter, Backspace, Escape, Tab, Space, Left, Right, Up, Down }

/// <summary>
/// Turns pointer, key and text events into clicks, edits and focus moves on the view tree. Events are
/// queued by the platform layer (or a test) and handled at the start of the next frame, so logic sees
/// input in frame order. A click is a press and a release on the same pointer target.
/// </summary>
public sealed class InputRouter
{
    private abstract record InputEvent;
    private sealed record PointerMoved(Vector2 Point) : InputEvent;
    private sealed record PointerDown(Vector2 Point) : InputEvent;
    private sealed record PointerUp(Vector2 Point) : InputEvent;
    private sealed record TextTyped(string Text) : InputEvent;
    private sealed record KeyPressed(Key Key, bool Shift) : InputEvent;
    private sealed record WheelTurned(Vector2 Point, float Notches) : InputEvent;

    private readonly Queue<InputEvent> _queue = new();
    private View? _pressed;
    private View? _hovered;
    private View? _scroller;
    private Vector2 _dragFrom;
    private bool _dragging;
    private double _now;

    public InputRouter(View root)
    {
        Focus = new FocusManager(root);
        Focus.Clicked += view => Clicked?.Invoke(view);
    }

    public FocusManager Focus { get; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The text field being edited, if any.</summary>
    public View? FocusedInput => Focus.Focused is { Input.Focused: true } editing ? editing : null;

    /// <summary>Raised for every click a button accepted, by pointer or key: the platform layer plays its click feedback.</summary>
    public event Action<View>? Clicked;

    /// <summary>Raised for keys that neither a field, the focus nor a pop-up consumed.</summary>
    public event Action<Key>? UnhandledKey;

    public void MovePointer(Vector2 point) => _queue.Enqueue(new PointerMoved(point));
    public void PressPointer(Vector2 point) => _queue.Enqueue(new PointerDown(point));
    public void ReleasePointer(Vector2 point) => _queue.Enqueue(new PointerUp(point));
    public void TypeText(string text) => _queue.Enqueue(new TextTyped(text));

    /// <param name="shift">Shift held: Tab goes backwards.</param>
    public void PressKey(Key key, bool shift = false) => _queue.Enqueue(new KeyPressed(key, shift));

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

    internal void Process(View root, double now)
    {
        _now = now;
        while (_queue.TryDequeue(out var e))
        {
            switch (e)
            {
                case PointerMoved m: Hover(root, m.Point); break;
                case PointerDown d: Press(root, d.Point); break;
                case PointerUp u: Release(root, u.Point); break;
                case TextTyped t: Type(t.Text); break;
                case KeyPressed k: OnKey(k.Key, k.Shift); break;
                case WheelTurned w: root.HitTest(w.Point, v => v.Scroll is not null)?.Scroll!.Wheel(w.Notches); break;
            }
        }
        // Views can vanish between frames; stale pointers must not keep them "pressed" or focused.
        if (_hovered is { ActiveInHierarchy: false }) SetHovered(null);
        Focus.Refresh(now);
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
        Focus.PointerPressed(_pressed);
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

        Focus.PointerClicked(pressed);
        if (pressed.Button is { } button && button.Click()) Clicked?.Invoke(pressed);
    }

    private void Type(string text)
    {
        if (FocusedInput?.Input is { } input) input.Append(text);
    }

    private void OnKey(Key key, bool shift)
    {
        // A pop-up may have opened, or the focused view gone, since the last frame's input.
        Focus.Refresh(_now);
        if (FocusedInput?.Input is { } input)
        {
            switch (key)
            {
                case Key.Backspace: input.Backspace(); return;
                // The typed space arrives as text; arrows have no caret to move.
                case Key.Space or Key.Left or Key.Right or Key.Up or Key.Down: return;
                case Key.Enter or Key.Escape: Focus.Clear(); return;
            }
        }
        switch (key)
        {
            case Key.Tab: Focus.Move(shift ? FocusMove.Previous : FocusMove.Next); return;
            case Key.Left: Focus.Move(FocusMove.Left); return;
            case Key.Right: Focus.Move(FocusMove.Right); return;
            case Key.Up: Focus.Move(FocusMove.Up); return;
            case Key.Down: Focus.Move(FocusMove.Down); return;
            case Key.Enter or Key.Space when Focus.Activate(_now): return;
            case Key.Escape when Focus.CloseFrontScope(): return;
        }
        UnhandledKey?.Invoke(key);
    }
}
