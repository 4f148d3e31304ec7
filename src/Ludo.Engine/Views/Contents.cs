namespace Ludo.Engine.Views;

public enum TextAlign { Left, Center, Right }

/// <summary>A label drawn inside the view's rectangle.</summary>
public sealed class TextContent
{
    private string _value = "";
    private float _fontSize = 24;
    private bool _bold;
    private bool _wrap;

    /// <summary>The view showing this text: a change of what is measured asks its layout to run again.</summary>
    internal View? Owner { get; set; }

    public string Value { get => _value; set { if (_value == value) return; _value = value ?? ""; Owner?.InvalidateLayout(); } }
    public float FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; Owner?.InvalidateLayout(); } }
    public bool Bold { get => _bold; set { if (_bold == value) return; _bold = value; Owner?.InvalidateLayout(); } }
    public ColorRgba Color { get; set; } = ColorRgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Wrap to the view's width instead of running past it.</summary>
    public bool Wrap { get => _wrap; set { if (_wrap == value) return; _wrap = value; Owner?.InvalidateLayout(); } }

    public TextContent Copy() => new() { Value = Value, FontSize = FontSize, Bold = Bold, Color = Color, Align = Align, Wrap = Wrap };
}

public enum FillMethod { None, Horizontal, Radial }

/// <summary>A picture stretched over the view's rectangle.</summary>
public sealed class ImageContent
{
    public Picture? Picture { get; set; }
    public ColorRgba Tint { get; set; } = ColorRgba.White;
    public bool PreserveAspect { get; set; }

    /// <summary>Drawn cut to the circle inside the view (round avatar frames); the middle of a non-square picture is kept.</summary>
    public bool Circular { get; set; }

    /// <summary>Part of the picture shown, 0..1, for progress bars and countdown rings.</summary>
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public ImageContent Copy() => (ImageContent)MemberwiseClone();
}

public enum ShapeKind { Rectangle, RoundedRectangle, Circle, Ring, Star, Triangle, Polygon }

/// <summary>A vector shape filling the view's rectangle; used for boards, pawns and panels.</summary>
public sealed class ShapeContent
{
    public ShapeKind Kind { get; set; } = ShapeKind.Rectangle;
    public ColorRgba Fill { get; set; } = ColorRgba.White;
    public ColorRgba Outline { get; set; } = ColorRgba.Transparent;
    public float OutlineWidth { get; set; }

    /// <summary>Corner radius for rounded rectangles, in view units.</summary>
    public float CornerRadius { get; set; } = 8;

    /// <summary>Ring thickness as a fraction of the radius, or the inner radius ratio of a star.</summary>
    public float InnerRatio { get; set; } = 0.5f;

    /// <summary>Points of a polygon or triangle, in the view's local units around its pivot.</summary>
    public IReadOnlyList<System.Numerics.Vector2>? Points { get; set; }

    /// <summary>Share of a ring drawn clockwise from <see cref="StartAngle"/> (a countdown), 0..1.</summary>
    public float Sweep { get; set; } = 1f;

    /// <summary>Where a ring starts, in degrees clockwise from the top.</summary>
    public float StartAngle { get; set; }

    public ShapeContent Copy() => (ShapeContent)MemberwiseClone();
}
