namespace Ludo.Engine.Views;

public enum TextAlign { Left, Center, Right }

/// <summary>A label drawn inside the view's rectangle.</summary>
public sealed class TextContent
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public ColorRgba Color { get; set; } = ColorRgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Wrap to the view's width instead of running past it.</summary>
    public bool Wrap { get; set; }
}

public enum FillMethod { None, Horizontal, Radial }

/// <summary>A picture stretched over the view's rectangle.</summary>
public sealed class ImageContent
{
    public Picture? Picture { get; set; }
    public ColorRgba Tint { get; set; } = ColorRgba.White;
    public bool PreserveAspect { get; set; }

    /// <summary>Part of the picture shown, 0..1, for progress bars and countdown rings.</summary>
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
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
}
