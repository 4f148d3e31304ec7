using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Engine.Input;

/// <summary>A keyboard move of the focus.</summary>
public enum FocusMove { Next, Previous, Left, Right, Up, Down }

/// <summary>
/// Which view the keyboard acts on. Focusable views are active, interactable buttons and text fields
/// (unless <see cref="View.Focusable"/> is off) that a click at their centre would reach, inside the
/// front-most active <see cref="IFocusScope"/> or, with none open, anywhere on the screen.
/// Tab order is reading order; the arrows move within a row, or within a <see cref="View.FocusGroup"/>.
/// A focused text field is the one being edited. The ring is shown only while focus comes from the keyboard.
/// </summary>
public sealed class FocusManager
{
    private const double PressLookSeconds = 0.12;

    private readonly View _root;
    private readonly List<Element> _scopes = new();
    private readonly Dictionary<Element, View?> _returnTo = new();
    private Element? _front;
    private ReadingOrder.Box? _lastBox;
    private View? _pressedByKey;
    private double _releasePressAt;

    internal FocusManager(View root) => _root = root;

    public View? Focused { get; private set; }

    /// <summary>Whether the focus should be drawn: it came from the keyboard, and no click came since.</summary>
    public bool ShowRing { get; private set; }

    /// <summary>Changes whenever the focused view, the ring or a key's pressed look changes (for redraw checks).</summary>
    public int Version { get; private set; }

    /// <summary>The front-most active scope, or null when focus ranges over the whole screen.</summary>
    public IFocusScope? FrontScope => _front as IFocusScope;

    public View? FrontScopeView => _front?.View;

    /// <summary>Raised after a key pressed the focused button (the pointer's click raises its own).</summary>
    internal event Action<View>? Clicked;

    public static bool IsFocusable(View view) =>
        view is { IsDestroyed: false, Focusable: true, ActiveInHierarchy: true }
        && (view.Button is { Interactable: true } || view.Input is { Interactable: true })
        && view.WorldOpacity > 0.001f;

    /// <summary>
    /// Brings the layout up to date before views are put in reading order: a pop-up opened by this very input has not
    /// been placed yet, and its stale boxes would pick the wrong first control.
    /// </summary>
    public Action? BeforeOrdering { get; set; }

    /// <summary>The views Tab visits now, in order.</summary>
    public List<View> TabOrder()
    {
        BeforeOrdering?.Invoke();
        var scope = FrontScopeView ?? _root;
        return ReadingOrder.Sort(scope.DescendantsAndSelf().Where(IsReachable));
    }

    /// <summary>Focuses a view (or nothing); answers whether focus is now there.</summary>
    public bool FocusOn(View? view, bool showRing = true)
    {
        if (view is not null && (!IsFocusable(view) || !InFrontScope(view))) return false;
        SetFocus(view);
        SetRing(showRing);
        return true;
    }

    /// <summary>
    /// Focuses a view the game suggests (the dice when a turn starts) unless the player is typing in a
    /// field; the ring stays as it was, so a mouse player sees nothing change.
    /// </summary>
    public bool Offer(View view)
    {
        if (Focused?.Input is { Focused: true } || ReferenceEquals(Focused, view)) return false;
        if (!IsFocusable(view) || !InFrontScope(view)) return false;
        SetFocus(view);
        return true;
    }

    public void Clear() => SetFocus(null);

    public void Move(FocusMove move)
    {
        SetRing(true);
        var order = TabOrder();
        if (order.Count == 0) return;
        var target = move switch
        {
            FocusMove.Next => Step(order, +1),
            FocusMove.Previous => Step(order, -1),
            _ when Focused is null || !order.Contains(Focused) => Step(order, move is FocusMove.Left or FocusMove.Up ? -1 : +1),
            _ when Focused.FocusGroup is { } group => Cycle(order.Where(v => v.FocusGroup == group).ToList(), move is FocusMove.Left or FocusMove.Up ? -1 : +1),
            FocusMove.Left or FocusMove.Right => Cycle(RowOf(Focused, order), move == FocusMove.Left ? -1 : +1),
            _ => Vertical(Focused, order, move == FocusMove.Up ? -1 : +1),
        };
        // Tab out of the only field there is: editing ends, as it would on a form with one field.
        var tabbing = move is FocusMove.Next or FocusMove.Previous;
        if (tabbing && ReferenceEquals(target, Focused) && Focused?.Input is not null) target = null;
        if (target is not null || tabbing) SetFocus(target);
    }

    /// <summary>Enter or Space on the focused view: a button is pressed as by a click.</summary>
    internal bool Activate(double now)
    {
        if (Focused?.Button is not { } button) return false;
        SetRing(true);
        if (!button.Interactable) return true;
        ReleaseKeyPress();
        button.Pressed = true;
        _pressedByKey = Focused;
        _releasePressAt = now + PressLookSeconds;
        Version++;
        var view = Focused;
        if (button.Click()) Clicked?.Invoke(view);
        return true;
    }

    /// <summary>Escape: closes the front-most scope; answers false when there is none.</summary>
    internal bool CloseFrontScope()
    {
        if (FrontScope is not { } scope) return false;
        scope.Close();
        return true;
    }

    /// <summary>A pointer press: the ring hides, and focus leaves a view other than the one pressed.</summary>
    internal void PointerPressed(View? target)
    {
        SetRing(false);
        if (!ReferenceEquals(target, Focused)) SetFocus(null);
    }

    /// <summary>A click lands on a view: it takes the focus if it can.</summary>
    internal void PointerClicked(View target)
    {
        if (IsFocusable(target) && !ReferenceEquals(target, Focused)) SetFocus(target);
    }

    /// <summary>Keeps focus valid as the tree changes: scopes opening and closing, the focused view vanishing.</summary>
    internal void Refresh(double now)
    {
        if (_pressedByKey is not null && now >= _releasePressAt) ReleaseKeyPress();

        var front = FindFrontScope();
        if (!ReferenceEquals(front, _front))
        {
            var closed = _front;
            _front = front;
            foreach (var stale in _returnTo.Keys.Where(s => !s.IsActiveAndEnabled && !ReferenceEquals(s, closed)).ToList()) _returnTo.Remove(stale);
            if (front is not null && !_returnTo.ContainsKey(front))
            {
                // A pop-up opened: focus goes into it and comes back here when it closes.
                _returnTo[front] = Focused;
                SetFocus(TabOrder().FirstOrDefault());
            }
            else
            {
                var back = closed is not null && _returnTo.Remove(closed, out var saved) ? saved : null;
                if (Focused is null || !IsFocusable(Focused) || !InFrontScope(Focused))
                    SetFocus(back is not null && IsFocusable(back) && InFrontScope(back) ? back : null);
            }
        }

        if (Focused is null) return;
        if (!IsFocusable(Focused) || !InFrontScope(Focused)) SetFocus(null);
        else _lastBox = ReadingOrder.Box.Of(Focused);
    }

    private void SetFocus(View? view)
    {
        if (ReferenceEquals(view, Focused)) return;
        var old = Focused;
        if (old is not null && !old.IsDestroyed) _lastBox = ReadingOrder.Box.Of(old);
        Focused = view;
        Version++;
        old?.Input?.EndEditing();
        view?.Input?.Focus();
    }

    private void SetRing(bool show)
    {
        if (ShowRing == show) return;
        ShowRing = show;
        Version++;
    }

    private void ReleaseKeyPress()
    {
        if (_pressedByKey?.Button is { } button) button.Pressed = false;
        _pressedByKey = null;
        Version++;
    }

    private bool IsReachable(View view) => IsFocusable(view) && ReferenceEquals(_root.HitTest(view.WorldCenter), view);

    private bool InFrontScope(View view) => FrontScopeView is not { } scope || ReferenceEquals(view, scope) || view.IsDescendantOf(scope);

    /// <summary>Tab's neighbour; with nothing focused, the first view after where focus last was.</summary>
    private View Step(List<View> order, int direction)
    {
        var at = Focused is null ? -1 : order.IndexOf(Focused);
        if (at >= 0) return order[(at + direction + order.Count) % order.Count];
        if (_lastBox is not { } last) return direction > 0 ? order[0] : order[^1];
        // Put the lost focus's box back into the order to find its neighbours.
        var withLast = ReadingOrder.Sort(order.Select(v => (View?)v).Append(null), v => v is null ? last : ReadingOrder.Box.Of(v));
        var slot = withLast.IndexOf(null);
        var index = direction > 0 ? slot : slot - 1;
        return order[(index + order.Count) % order.Count];
    }

    private View? Cycle(List<View> members, int direction)
    {
        var at = Focused is null ? -1 : members.IndexOf(Focused);
        return at < 0 || members.Count == 0 ? null : members[(at + direction + members.Count) % members.Count];
    }

    private static List<View> RowOf(View focused, List<View> order)
    {
        var box = ReadingOrder.Box.Of(focused);
        return order.Where(v => ReferenceEquals(v, focused) || ReadingOrder.Box.Of(v).SharesRowWith(box))
            .OrderBy(v => ReadingOrder.Box.Of(v).Centre.X).ToList();
    }

    /// <summary>Up or Down: the nearest row in that direction, and in it the view nearest horizontally.</summary>
    private static View? Vertical(View focused, List<View> order, int direction)
    {
        var box = ReadingOrder.Box.Of(focused);
        var beyond = order.Select(v => (View: v, Box: ReadingOrder.Box.Of(v)))
            .Where(e => !e.Box.SharesRowWith(box) && MathF.Sign(e.Box.Centre.Y - box.Centre.Y) == direction)
            .ToList();
        if (beyond.Count == 0) return null;
        var nearest = beyond.MinBy(e => MathF.Abs(e.Box.Centre.Y - box.Centre.Y)).Box;
        return beyond.Where(e => e.Box.SharesRowWith(nearest) || e.Box == nearest)
            .MinBy(e => MathF.Abs(e.Box.Centre.X - box.Centre.X)).View;
    }

    private Element? FindFrontScope()
    {
        Element? front = null;
        foreach (var scope in _scopes)
            if (scope.IsActiveAndEnabled && (front is null || DrawsAfter(scope.View, front.View)))
                front = scope;
        return front;
    }

    /// <summary>Whether <paramref name="a"/> is drawn after <paramref name="b"/>: later sibling branch, or inside it.</summary>
    private static bool DrawsAfter(View a, View b)
    {
        if (a.IsDescendantOf(b)) return true;
        if (b.IsDescendantOf(a)) return false;
        var pathA = BranchIndices(a);
        var pathB = BranchIndices(b);
        for (var i = 0; i < Math.Min(pathA.Count, pathB.Count); i++)
            if (pathA[i] != pathB[i]) return pathA[i] > pathB[i];
        return false;
    }

    private static List<int> BranchIndices(View view)
    {
        var indices = new List<int>();
        for (var v = view; v.Parent is not null; v = v.Parent) indices.Add(v.GetSiblingIndex());
        indices.Reverse();
        return indices;
    }

    internal void AddScope(Element scope)
    {
        if (!_scopes.Contains(scope)) _scopes.Add(scope);
    }

    internal void RemoveScope(Element scope)
    {
        _scopes.Remove(scope);
        _returnTo.Remove(scope);
    }
}
