using System.Numerics;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Views;

namespace Ludo.Client.Common.Widgets;

/// <summary>Small factories for the views every screen uses, so screens share one look.</summary>
public static class Ui
{
    public static View Label(string name, string text, Vector2 position, Vector2 size, float fontSize, ColorRgba colour, bool bold = false, TextAlign align = TextAlign.Center, bool wrap = true) => new(name)
    {
        Position = position,
        Size = size,
        Text = new TextContent { Value = text, FontSize = fontSize, Color = colour, Bold = bold, Align = align, Wrap = wrap },
    };

    /// <summary>A label whose text follows the stored language.</summary>
    public static View Label(string name, TextKey text, Vector2 position, Vector2 size, float fontSize, ColorRgba colour, bool bold = false, TextAlign align = TextAlign.Center, bool wrap = true) =>
        Translated(Label(name, "", position, size, fontSize, colour, bold, align, wrap), text);

    public static View Panel(string name, Vector2 position, Vector2 size, ColorRgba fill, ColorRgba? outline = null, float radius = 16, float outlineWidth = 3) => new(name)
    {
        Position = position,
        Size = size,
        Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = fill, Outline = outline ?? ColorRgba.Transparent, OutlineWidth = outline is null ? 0 : outlineWidth, CornerRadius = radius },
    };

    /// <summary>A rounded button with a centred label; the renderer darkens it while pressed.</summary>
    public static View Button(string name, string text, Vector2 position, Vector2 size, ColorRgba fill, ColorRgba textColour, float fontSize = 26, Action? onClick = null)
    {
        var view = Panel(name, position, size, fill, fill.Lerp(ColorRgba.Black, 0.3f), radius: MathF.Min(size.Y / 2, 18));
        view.Button = new ButtonBehaviour();
        if (onClick is not null) view.Button.AddListener(onClick);
        view.Text = new TextContent { Value = text, FontSize = fontSize, Color = textColour, Bold = true };
        return view;
    }

    /// <summary>A button whose label follows the stored language.</summary>
    public static View Button(string name, TextKey text, Vector2 position, Vector2 size, ColorRgba fill, ColorRgba textColour, float fontSize = 26, Action? onClick = null) =>
        Translated(Button(name, "", position, size, fill, textColour, fontSize, onClick), text);

    /// <summary>Gives a built view a translated text.</summary>
    public static View Translated(View view, TextKey text)
    {
        ClientText.Set(view, text);
        return view;
    }

    /// <summary>A spinning ring for waits.</summary>
    public static View Loader(string name, Vector2 position, float size = 72)
    {
        var view = new View(name)
        {
            Position = position,
            Size = new Vector2(size, size),
            Shape = new ShapeContent { Kind = ShapeKind.Ring, Fill = Palette.Accent, InnerRatio = 0.72f, Sweep = 0.3f },
        };
        view.AddElement(new LoaderSpinner());
        return view;
    }

    /// <summary>A full-screen dimming layer that also catches clicks meant for what lies beneath.</summary>
    public static View Dimmer(string name, byte alpha = 170) => new(name)
    {
        StretchToParent = true,
        BlocksPointer = true,
        Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = ColorRgba.Black.WithAlpha(alpha) },
    };
}
