namespace Ludo.Engine.Layout;

public enum SizeKind { Auto, Fixed, Fill }

/// <summary>
/// How a container sizes a child (or a grid track) along one axis: a fixed length, its content's
/// measured length, or a share of the room left (by weight); then kept within Min..Max.
/// </summary>
public readonly record struct SizeRule(SizeKind Kind, float Value = 0, float Min = 0, float Max = float.PositiveInfinity)
{
    public static SizeRule Auto => new(SizeKind.Auto);
    public static SizeRule Fixed(float length) => new(SizeKind.Fixed, length);
    public static SizeRule Fill(float weight = 1) => new(SizeKind.Fill, weight);

    public SizeRule AtLeast(float min) => this with { Min = min };
    public SizeRule AtMost(float max) => this with { Max = max };

    public float Clamp(float length) => Math.Clamp(length, Min, MathF.Max(Min, Max));
}

/// <summary>Space on each side of a box.</summary>
public readonly record struct Thickness(float Left, float Top, float Right, float Bottom)
{
    public static readonly Thickness Zero = new(0, 0, 0, 0);

    public Thickness(float all) : this(all, all, all, all) { }

    public Thickness(float horizontal, float vertical) : this(horizontal, vertical, horizontal, vertical) { }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Where a box sits in the room it is given along one axis.</summary>
public enum Align { Start, Center, End, Stretch }
