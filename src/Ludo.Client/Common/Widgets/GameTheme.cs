/*
 * Builds one shared theme, once, from the palette's colours plus fixed sizes; pop-ups built on
 * first use receive this same instance.
 */
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Client.Common.Widgets;

/// <summary>The game's theme: its palette by role, and the sizes its screens are made of.</summary>
public static class GameTheme
{
    /// <summary>
    /// SurfaceRaised and Outline both take PanelLight, so changing that colour moves both. Info and
    /// Dim are defined only here. Sizes also feed calculations elsewhere: with Huge at 40, the
    /// how-to-play pop-up is at most 880 wide (22 × 40) and its button at least 200 (5 × 40).
    /// </summary>
    public static readonly Theme Instance = new(
        new ThemePalette(
            Background: Palette.Background,
            Surface: Palette.Panel,
            SurfaceRaised: Palette.PanelLight,
            Outline: Palette.PanelLight,
            Accent: Palette.Accent,
            OnAccent: Palette.BackgroundDeep,
            Text: Palette.TextPrimary,
            TextMuted: Palette.TextMuted,
            Info: ColorRgba.FromHex(0x3D8BFF),
            Success: Palette.Success,
            Danger: Palette.Danger,
            Dim: ColorRgba.Black.WithAlpha(170)),
        new TypeScale(Caption: 20, Body: 24, Button: 26, Title: 32, Display: 44),
        new SpacingScale(Tiny: 4, Small: 8, Medium: 16, Large: 24, Huge: 40),
        new CornerRadii(Small: 10, Medium: 18, Large: 28),
        new ControlSizes(ButtonHeight: 60, SmallButtonHeight: 52, FieldHeight: 56, TabHeight: 64, ToggleWidth: 84, ScrollbarWidth: 8, Spinner: 72));
}
