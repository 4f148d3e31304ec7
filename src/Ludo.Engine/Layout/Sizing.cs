using System.Numerics;

namespace Ludo.Engine.Layout;

/// <summary>What a container reads from one child: its size rules, margins and placement.</summary>
public sealed class Sizing
{
    public SizeRule Width { get; set; } = SizeRule.Auto;
    public SizeRule Height { get; set; } = SizeRule.Auto;

    /// <summary>Room kept around the child inside its slot (frames and grids; flows use their spacing).</summary>
    public Thickness Margin { get; set; } = Thickness.Zero;

    /// <summary>Where the child sits in its slot when smaller than it; null takes the container's alignment.</summary>
    public Align? HorizontalAlign { get; set; }
    public Align? VerticalAlign { get; set; }

    /// <summary>Width over height to keep (a square board is 1); the child is fitted inside its slot.</summary>
    public float AspectRatio { get; set; }

    /// <summary>Space added around measured text when the size is Auto (a button's label).</summary>
    public Vector2 ContentPadding { get; set; }

    /// <summary>Grid cell; a negative column places the child in the next free cell in reading order.</summary>
    public int Column { get; set; } = -1;
    public int Row { get; set; } = -1;
    public int ColumnSpan { get; set; } = 1;
    public int RowSpan { get; set; } = 1;

    /// <summary>Left out of layout: the container neither measures nor moves it (a free-floating badge).</summary>
    public bool Ignore { get; set; }

    public Sizing Copy() => (Sizing)MemberwiseClone();
}
