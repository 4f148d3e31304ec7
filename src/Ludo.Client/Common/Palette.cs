/*
 * Holds fixed colours as static values and derives seat shades from them on demand. Seat wraps a
 * seat number into the four-entry table, and SeatLight and SeatDark blend its result, so they
 * accept the same out-of-range numbers. The theme copies several of these colours when it is
 * built.
 */
using Ludo.Engine.Views;

namespace Ludo.Client.Common;

/// <summary>The game's colours, in one place so every screen looks like the same game.</summary>
public static class Palette
{
    public static readonly ColorRgba Background = ColorRgba.FromHex(0x1B2340);
    public static readonly ColorRgba BackgroundDeep = ColorRgba.FromHex(0x121830);
    public static readonly ColorRgba Panel = ColorRgba.FromHex(0x26305A);
    public static readonly ColorRgba PanelLight = ColorRgba.FromHex(0x34407A);
    public static readonly ColorRgba Accent = ColorRgba.FromHex(0xFFC43D);
    public static readonly ColorRgba AccentDark = ColorRgba.FromHex(0xC98F00);
    public static readonly ColorRgba TextPrimary = ColorRgba.FromHex(0xF4F6FF);
    public static readonly ColorRgba TextMuted = ColorRgba.FromHex(0xA9B2D6);
    public static readonly ColorRgba Danger = ColorRgba.FromHex(0xE5484D);
    public static readonly ColorRgba Success = ColorRgba.FromHex(0x3CCB7F);

    public static readonly ColorRgba BoardSurface = ColorRgba.FromHex(0xFFFDF7);
    public static readonly ColorRgba BoardLine = ColorRgba.FromHex(0x2B2F44);
    public static readonly ColorRgba BoardFrame = ColorRgba.FromHex(0x3A2F25);

    /// <summary>Seat colours by screen seat, clockwise from the bottom-left yard.</summary>
    public static readonly ColorRgba[] Seats =
    {
        ColorRgba.FromHex(0xE53935), // red
        ColorRgba.FromHex(0x2E9E4F), // green
        ColorRgba.FromHex(0xF5B700), // yellow
        ColorRgba.FromHex(0x1E6FD9), // blue
    };

    /// <summary>
    /// Parallel to Seats: entry i names colour i, so reorder both together. Indexing this array
    /// directly does not wrap as Seat does.
    /// </summary>
    public static readonly string[] SeatColourNames = { "Red", "Green", "Yellow", "Blue" };

    /// <summary>
    /// The second modulo is needed because C# keeps the sign of a remainder: -1 gives -1, then 3
    /// (blue), while 5 gives 1 (green). The literal 4 must match the length of Seats.
    /// </summary>
    public static ColorRgba Seat(int screenSeat) => Seats[((screenSeat % 4) + 4) % 4];

    public static ColorRgba SeatLight(int screenSeat) => Seat(screenSeat).Lerp(ColorRgba.White, 0.55f);

    public static ColorRgba SeatDark(int screenSeat) => Seat(screenSeat).Lerp(ColorRgba.Black, 0.35f);
}
