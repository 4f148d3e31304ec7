using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

/// <summary>A line (or wrapped paragraph) of text in one of the theme's styles, sized by its content.</summary>
public sealed class Label : Composite
{
    public Label(Theme theme, string name, string text, TextStyle style = TextStyle.Body, ColorRgba? colour = null, bool wrap = false, TextAlign align = TextAlign.Center)
        : base(theme, name)
    {
        var template = Styles.Text(theme, name, text, style, colour, wrap: wrap, align: align);
        Root.Text = template.Text;
        Root.Sizing = template.Sizing;
    }

    public string Text
    {
        get => Root.Text!.Value;
        set => Root.Text!.Value = value;
    }

    public ColorRgba Colour
    {
        get => Root.Text!.Color;
        set => Root.Text!.Color = value;
    }
}
