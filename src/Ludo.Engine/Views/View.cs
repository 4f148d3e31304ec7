using System.Numerics;
using Ludo.Engine.Elements;
using Ludo.Engine.Hosting;

namespace Ludo.Engine.Views;

/// <summary>
/// A node of the retained view tree. Positions are in the parent's units: a view's
/// <see cref="Position"/> is where its pivot sits relative to the parent's anchor point.
/// The renderer only reads the tree; logic only writes it.
/// </summary>
public class View
{
    private readonly List<View> _children = new();
    private readonly List<Element> _elements = new();
    private bool _active = true;
    private Vector2 _size = new(100, 100);
    private string? _animationState;
    private TextContent? _text;
    internal EngineHost? HostOfRoot;

    public View(string name = "View") => Name = name;

    public string Name { get; set; }
    public View? Parent { get; private set; }
    public IReadOnlyList<View> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Element> Elements => _elements;
    public bool IsDestroyed { get; private set; }

    // --- rectangle ---
    public Vector2 Position { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the parent's rectangle (0..1 per axis) that <see cref="Position"/> is measured from.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>When set, the view takes its parent's size (backgrounds, full-screen panels).</summary>
    public bool StretchToParent { get; set; }

    public Vector2 Size
    {
        get => StretchToParent && Parent is not null ? Parent.Size : _size;
        set
        {
            if (_size == value) return;
            _size = value;
            InvalidateLayout();
        }
    }

    // --- appearance ---
    public ColorRgba Color { get; set; } = ColorRgba.White;
    public float Opacity { get; set; } = 1f;
    public TextContent? Text
    {
        get => _text;
        set
        {
            if (_text is not null) _text.Owner = null;
            _text = value;
            if (value is not null) value.Owner = this;
            InvalidateLayout();
        }
    }
    public ImageContent? Image { get; set; }
    public ShapeContent? Shape { get; set; }
    public ButtonBehaviour? Button { get; set; }
    public TextInputBehaviour? Input { get; set; }

    /// <summary>
    /// The subtree never changes its look (a board's squares): the renderer may draw it once into a
    /// picture and reuse it. Call <see cref="InvalidateCache"/> after changing it anyway.
    /// </summary>
    public bool CacheAsBitmap { get; set; }

    public int CacheVersion { get; private set; }

    public void InvalidateCache() => CacheVersion++;

    /// <summary>Whether the keyboard may focus this view when it is an interactable button or field (off for a backdrop that closes on click).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Views sharing a group form one row for the arrow keys wherever they sit (the pawns on a board).</summary>
    public string? FocusGroup { get; set; }

    /// <summary>Catches the pointer even without a button, so clicks do not reach what lies beneath.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Children are drawn and hit only inside this view's rectangle (scroll views).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Wheel and drag scrolling; the input router sends both to the nearest view that has it.</summary>
    public ScrollBehaviour? Scroll
    {
        get => _scroll;
        set
        {
            if (_scroll is not null) _scroll.Owner = null;
            _scroll = value;
            if (value is not null) value.Owner = this;
        }
    }

    private ScrollBehaviour? _scroll;

    /// <summary>A named animation state the renderer may play (e.g. "roll" on the dice).</summary>
    public string? AnimationState
    {
        get => _animationState;
        set
        {
            if (_animationState == value) return;
            _animationState = value;
            AnimationStateChangedAt = Host?.Clock.CurrentTime ?? 0;
        }
    }

    public double AnimationStateChangedAt { get; private set; }

    // --- activity ---
    public bool Active => _active;
    public bool ActiveInHierarchy => _active && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (_active == value) return;
        var before = SnapshotActivity();
        _active = value;
        ApplyActivityChanges(before);
        Parent?.InvalidateLayout();
    }

    // --- tree ---
    public View Root => Parent is null ? this : Parent.Root;
    public EngineHost? Host => Root.HostOfRoot;

    public T AddChild<T>(T child, int? index = null) where T : View
    {
        ArgumentNullException.ThrowIfNull(child);
        if (ReferenceEquals(child, this) || IsDescendantOf(child))
            throw new InvalidOperationException($"'{child.Name}' cannot become a child of its own subtree.");
        child.Parent?._children.Remove(child);
        var before = child.SnapshotActivity();
        child.Parent = this;
        var at = Math.Clamp(index ?? _children.Count, 0, _children.Count);
        _children.Insert(at, child);
        if (Host is { } host) host.AttachSubtree(child);
        ApplyActivityChanges(before);
        InvalidateLayout();
        child.InvalidateLayout();
        return child;
    }

    public View AddChild(string name) => AddChild(new View(name));

    public View GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Parent.InvalidateLayout();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsDescendantOf(View ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names, e.g. "Board/Seat0/Pawn2".</summary>
    public View? Find(string path)
    {
        View? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current?._children.FirstOrDefault(c => c.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>The first descendant with this name, depth first in drawing order.</summary>
    public View? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            if (child.FindDescendant(name) is { } found) return found;
        }
        return null;
    }

    public string PathFromRoot => Parent is null ? Name : Parent.Parent is null ? Name : $"{Parent.PathFromRoot}/{Name}";

    /// <summary>Every view of this subtree in drawing order (parents before children, siblings in order).</summary>
    public IEnumerable<View> DescendantsAndSelf()
    {
        yield return this;
        foreach (var child in _children.ToArray())
            foreach (var v in child.DescendantsAndSelf())
                yield return v;
    }

    // --- elements ---
    public T AddElement<T>(T element) where T : Element
    {
        element.BindTo(this);
        _elements.Add(element);
        if (Host is { } host) host.Attach(element);
        return element;
    }

    public T? GetElement<T>() where T : class => _elements.OfType<T>().FirstOrDefault();

    public T? GetElementInChildren<T>() where T : class =>
        DescendantsAndSelf().SelectMany(v => v._elements).OfType<T>().FirstOrDefault();

    internal void RemoveElement(Element element) => _elements.Remove(element);

    /// <summary>Destroys this view, its children and their elements, and detaches it from its parent.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.Destroy();
        foreach (var element in _elements.ToArray()) element.Destroy();
        IsDestroyed = true;
        Parent?.InvalidateLayout();
        Parent?._children.Remove(this);
        Parent = null;
    }

    // --- layout: see Ludo.Engine.Layout ---

    /// <summary>Measures and places this view's children; null leaves them where their positions put them.</summary>
    public Layout.Container? Container
    {
        get => _container;
        set
        {
            _container = value;
            InvalidateLayout();
        }
    }

    /// <summary>How a container sizes and places this view; read only when the parent has a container.</summary>
    public Layout.Sizing Sizing { get => _sizing ??= new Layout.Sizing(); set { _sizing = value; Parent?.InvalidateLayout(); } }

    internal bool HasSizing => _sizing is not null;

    private Layout.Container? _container;
    private Layout.Sizing? _sizing;
    internal bool LayoutDirty;
    internal bool SubtreeLayoutDirty;
    internal Vector2 LastLayoutSize = new(float.NaN);

    /// <summary>Asks the next layout pass to measure and place this view's children (and its parent's) again.</summary>
    public void InvalidateLayout()
    {
        LayoutDirty = true;
        // A child's measured size feeds its parent's arrangement, up to the first non-container.
        if (Parent is { } parent && parent._container is not null && !parent.LayoutDirty) parent.InvalidateLayout();
        for (var v = this; v is not null && !v.SubtreeLayoutDirty; v = v.Parent) v.SubtreeLayoutDirty = true;
    }

    /// <summary>
    /// A copy of this view and its subtree: rectangle, looks, contents, layout settings and button and
    /// input settings, but no elements and no listeners (a row template's copy is wired by its user).
    /// </summary>
    public View Clone()
    {
        var copy = new View(Name)
        {
            Position = Position, Scale = Scale, Pivot = Pivot, Anchor = Anchor, StretchToParent = StretchToParent,
            Size = _size, Color = Color, Opacity = Opacity, CacheAsBitmap = CacheAsBitmap, BlocksPointer = BlocksPointer,
            ClipChildren = ClipChildren, AnimationState = AnimationState,
            Text = _text?.Copy(), Image = Image?.Copy(), Shape = Shape?.Copy(),
            Button = Button is null ? null : new ButtonBehaviour { Interactable = Button.Interactable },
            Input = Input?.CopySettings(),
            Scroll = Scroll is null ? null : new ScrollBehaviour { WheelStep = Scroll.WheelStep, DragThreshold = Scroll.DragThreshold },
            Container = _container?.Copy(),
        };
        if (_sizing is not null) copy._sizing = _sizing.Copy();
        if (!_active) copy._active = false;
        foreach (var child in _children) copy.AddChild(child.Clone());
        return copy;
    }

    // --- geometry ---
    public Vector2 WorldScale => Parent is null ? Scale : Parent.WorldScale * Scale;

    /// <summary>The pivot's position in root (screen) units.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            if (Parent is null) return Position;
            var anchorOffset = (Anchor - Parent.Pivot) * Parent.Size;
            return Parent.WorldPosition + Parent.WorldScale * (anchorOffset + Position);
        }
    }

    public float WorldOpacity => Parent is null ? Opacity : Parent.WorldOpacity * Opacity;

    /// <summary>The rectangle in root units: top-left corner and size.</summary>
    public (Vector2 TopLeft, Vector2 Size) WorldRect
    {
        get
        {
            var scale = WorldScale;
            var size = Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            return (WorldPosition - Pivot * size, size);
        }
    }

    public bool ContainsWorldPoint(Vector2 point)
    {
        var (topLeft, size) = WorldRect;
        return point.X >= topLeft.X && point.Y >= topLeft.Y && point.X <= topLeft.X + size.X && point.Y <= topLeft.Y + size.Y;
    }

    public Vector2 WorldCenter
    {
        get
        {
            var (topLeft, size) = WorldRect;
            return topLeft + size / 2;
        }
    }

    /// <summary>Whether the pointer can hit this view: active, visible and clickable or blocking.</summary>
    public bool IsPointerTarget => ActiveInHierarchy && (Button is not null || Input is not null || Scroll is not null || BlocksPointer);

    /// <summary>The top-most pointer target under the point: drawing order, searched in reverse.</summary>
    public View? HitTest(Vector2 worldPoint) => HitTest(worldPoint, v => v.IsPointerTarget);

    /// <summary>The last view in drawing order under the point that matches; clipped-away parts do not count.</summary>
    public View? HitTest(Vector2 worldPoint, Func<View, bool> match)
    {
        View? hit = null;
        Search(this);
        return hit;

        void Search(View view)
        {
            if (!view._active || view.IsDestroyed) return;
            if (match(view) && view.ContainsWorldPoint(worldPoint)) hit = view;
            if (view.ClipChildren && !view.ContainsWorldPoint(worldPoint)) return;
            foreach (var child in view._children.ToArray()) Search(child);
        }
    }

    public override string ToString() => PathFromRoot;

    // --- activity bookkeeping: elements hear when they become enabled or disabled ---
    private List<(Element Element, bool WasActive)> SnapshotActivity() =>
        DescendantsAndSelf().SelectMany(v => v._elements).Select(e => (e, e.IsActiveAndEnabled)).ToList();

    private static void ApplyActivityChanges(List<(Element Element, bool WasActive)> before)
    {
        foreach (var (element, wasActive) in before)
        {
            var isActive = element.IsActiveAndEnabled;
            if (wasActive != isActive) element.OnActivityChanged(isActive);
        }
    }
}
