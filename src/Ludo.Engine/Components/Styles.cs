using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

public enum TextStyle { Caption, Body, Title, Display }

/// <summary>The look of a message: a success must never be mistaken for an error.</summary>
public enum Tone { Info, Success, Error }

public enum ButtonKind { Primary, Secondary, Danger }

/// <summary>Plain views in the theme's look, for the parts of components (and screens) that need no behaviour.</summary>
public static class Styles
{
    public static float Size(this Theme theme, TextStyle style) => style switch
    {
        TextStyle.Caption => theme.Type.Caption,
        TextStyle.Title => theme.Type.Title,
        TextStyle.Display => theme.Type.Display,
        _ => theme.Type.Body,
    };

    public static ColorRgba ToneColour(this Theme theme, Tone tone) => tone switch
    {
        Tone.Success => theme.Palette.Success,
        Tone.Error => theme.Palette.Danger,
        _ => theme.Palette.Info,
    };

    /// <summary>A content-sized text view; wrapped text takes the width its container gives.</summary>
    public static View Text(Theme theme, string name, string value, TextStyle style = TextStyle.Body, ColorRgba? colour = null, bool bold = false, bool wrap = false, TextAlign align = TextAlign.Center)
    {
        var view = new View(name)
        {
            Text = new TextContent { Value = value, FontSize = theme.Size(style), Bold = bold || style is TextStyle.Title or TextStyle.Display, Color = colour ?? theme.Palette.Text, Align = align, Wrap = wrap },
        };
        if (wrap) view.Sizing.Width = SizeRule.Fill();
        return view;
    }

    /// <summary>A rounded box; give it a container to lay out what goes in it.</summary>
    public static View Panel(Theme theme, string name, ColorRgba? fill = null, float? radius = null, bool outline = true) => new(name)
    {
        Shape = new ShapeContent
        {
            Kind = ShapeKind.RoundedRectangle,
            Fill = fill ?? theme.Palette.Surface,
            Outline = outline ? theme.Palette.Outline : ColorRgba.Transparent,
            OutlineWidth = outline ? 3 : 0,
            CornerRadius = radius ?? theme.Radius.Large,
        },
    };

    /// <summary>A full-size dim layer that catches the clicks meant for what lies beneath.</summary>
    public static View Dimmer(Theme theme, string name = "Dimmer") => new(name)
    {
        StretchToParent = true,
        BlocksPointer = true,
        Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = theme.Palette.Dim },
        Sizing = new Sizing { Ignore = true },
    };

    /// <summary>A turning ring for waits.</summary>
    public static View Spinner(Theme theme, string name = "Spinner", float? size = null)
    {
        var length = size ?? theme.Controls.Spinner;
        var view = new View(name)
        {
            Size = new(length, length),
            Shape = new ShapeContent { Kind = ShapeKind.Ring, Fill = theme.Palette.Accent, InnerRatio = 0.72f, Sweep = 0.3f },
            Sizing = new Sizing { Width = SizeRule.Fixed(length), Height = SizeRule.Fixed(length) },
        };
        view.AddElement(new Spin());
        return view;
    }
}

/// <summary>Turns a ring round on the host's clock.</summary>
public sealed class Spin : Elements.Element
{
    public float DegreesPerSecond { get; set; } = 300;

    protected override void Update()
    {
        if (View.Shape is { } ring) ring.StartAngle = (float)(Time * DegreesPerSecond % 360);
    }
}
