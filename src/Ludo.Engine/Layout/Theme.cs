using Ludo.Engine.Views;

namespace Ludo.Engine.Layout;

/// <summary>Colours by the role they play on screen.</summary>
public sealed record ThemePalette(
    ColorRgba Background, ColorRgba Surface, ColorRgba SurfaceRaised, ColorRgba Outline,
    ColorRgba Accent, ColorRgba OnAccent, ColorRgba Text, ColorRgba TextMuted,
    ColorRgba Info, ColorRgba Success, ColorRgba Danger, ColorRgba Dim);

/// <summary>Font sizes from the smallest print to the biggest headline.</summary>
public sealed record TypeScale(float Caption, float Body, float Button, float Title, float Display);

/// <summary>Spacing steps, from the gap inside a control to the room around a panel.</summary>
public sealed record SpacingScale(float Tiny, float Small, float Medium, float Large, float Huge);

public sealed record CornerRadii(float Small, float Medium, float Large);

public sealed record ControlSizes(float ButtonHeight, float SmallButtonHeight, float FieldHeight, float TabHeight, float ToggleWidth, float ScrollbarWidth, float Spinner);

/// <summary>
/// Every number and colour a screen needs, in one object the containers and components read.
/// The game makes one instance from its palette; tests use <see cref="Default"/>.
/// </summary>
public sealed record Theme(ThemePalette Palette, TypeScale Type, SpacingScale Spacing, CornerRadii Radius, ControlSizes Controls)
{
    public static readonly Theme Default = new(
        new ThemePalette(
            Background: ColorRgba.FromHex(0x1B2340), Surface: ColorRgba.FromHex(0x26305A), SurfaceRaised: ColorRgba.FromHex(0x34407A),
            Outline: ColorRgba.FromHex(0x34407A), Accent: ColorRgba.FromHex(0xFFC43D), OnAccent: ColorRgba.FromHex(0x121830),
            Text: ColorRgba.FromHex(0xF4F6FF), TextMuted: ColorRgba.FromHex(0xA9B2D6), Info: ColorRgba.FromHex(0x3D8BFF),
            Success: ColorRgba.FromHex(0x3CCB7F), Danger: ColorRgba.FromHex(0xE5484D), Dim: ColorRgba.Black.WithAlpha(170)),
        new TypeScale(Caption: 18, Body: 24, Button: 26, Title: 32, Display: 44),
        new SpacingScale(Tiny: 4, Small: 8, Medium: 16, Large: 24, Huge: 40),
        new CornerRadii(Small: 8, Medium: 16, Large: 28),
        new ControlSizes(ButtonHeight: 60, SmallButtonHeight: 48, FieldHeight: 56, TabHeight: 56, ToggleWidth: 84, ScrollbarWidth: 8, Spinner: 72));
}
