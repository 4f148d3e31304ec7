using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Screen;

/// <summary>The few looks the match's screens share beyond the kit's: boxes with a seat's edge, translated texts, spacers.</summary>
internal static class MatchLooks
{
    /// <summary>A rounded box sized by its container.</summary>
    public static View Box(string name, ColorRgba fill, ColorRgba outline, float radius, float outlineWidth = 3) => new(name)
    {
        Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = fill, Outline = outline, OutlineWidth = outlineWidth, CornerRadius = radius },
    };

    /// <summary>A content-sized label that follows the stored language.</summary>
    public static View Text(Theme theme, string name, TextKey text, TextStyle style = TextStyle.Body, ColorRgba? colour = null, bool bold = false, bool wrap = false, float? fontSize = null)
    {
        var view = Ui.Translated(Styles.Text(theme, name, "", style, colour, bold, wrap), text);
        if (fontSize is { } size) view.Text!.FontSize = size;
        return view;
    }

    /// <summary>A button of the kit whose label follows the stored language.</summary>
    public static TextButton Button(Theme theme, string name, TextKey text, Action? onClick = null, ButtonKind kind = ButtonKind.Primary, bool small = false)
    {
        var button = new TextButton(theme, name, ClientText.English(text), onClick, kind, small);
        Ui.Translated(button.Root, text);
        return button;
    }

    /// <summary>Room that grows with the container, pushing its neighbours apart.</summary>
    public static View Spacer(string name = "Spacer") => new View(name).Sized(SizeRule.Fill(), SizeRule.Fill());
}
