namespace Ludo.Engine.Views;

/// <summary>
/// The scroll offset of a viewport, in the view's own units (down is positive), moved by the
/// wheel and by drags the input router sends to the nearest view that has one; a press that
/// moves past <see cref="DragThreshold"/> becomes a drag instead of a click.
/// </summary>
public sealed class ScrollBehaviour
{
    private float _offset;

    internal View? Owner { get; set; }

    /// <summary>Units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 60;

    public float DragThreshold { get; set; } = 8;

    private bool _rangeKnown;

    /// <summary>How far the content reaches past the viewport; set by the layout.</summary>
    public float Range
    {
        get;
        set
        {
            field = MathF.Max(0, value);
            _rangeKnown = true;
            if (_offset > field) Offset = field;
        }
    }

    /// <summary>How far the content is scrolled; one set before the first layout is kept until the range is known.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            var clamped = MathF.Max(0, _rangeKnown ? MathF.Min(value, Range) : value);
            if (clamped == _offset) return;
            _offset = clamped;
            Owner?.InvalidateLayout();
            Scrolled?.Invoke(_offset);
        }
    }

    /// <summary>Raised with the new offset.</summary>
    public event Action<float>? Scrolled;

    public void ScrollBy(float delta) => Offset += delta;

    /// <summary>Positive notches are the wheel turned away from the player: the content moves down into view from above.</summary>
    public void Wheel(float notches) => ScrollBy(-notches * WheelStep);
}
