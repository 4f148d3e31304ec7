/*
 * Draws one frame of the start-up screen directly with raylib, working out the layout afresh from
 * the current window size. Draw stacks its lines below a centre point and passes each to
 * DrawCentred, which gets a texture from the text cache. A null failure gives the spinner,
 * anything else the message.
 */
using System.Numerics;
using Ludo.Client.Common;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.Text;
using Raylib_cs;

namespace Ludo.Desktop.App;

/// <summary>
/// What the window shows while its services start: the title, the Hindi subtitle (through the
/// shaped-text path) and a spinner; or, when the start failed, why, and how to leave.
/// </summary>
internal sealed class Splash(TextTextureCache text)
{
    public const string Title = "Ludo";
    public const string Subtitle = "लूडो खेलें";

    public void Draw(double time, string? failure)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // The tighter side sets the scale: 1920 by 1080 gives 1.5, so the title is 180 pixels
        // high.
        var unit = MathF.Min(width / 1280f, height / 720f);
        Raylib.ClearBackground(Palette.Background.ToRaylib());

        var centre = new Vector2(width / 2f, height * 0.4f);
        DrawCentred(Title, 120 * unit, bold: true, Palette.Accent, centre, 0);
        DrawCentred(Subtitle, 40 * unit, bold: false, Palette.TextPrimary, centre + new Vector2(0, 100 * unit), 0);

        var below = centre + new Vector2(0, 200 * unit);
        if (failure is null)
        {
            // One turn a second: at 2.25 s, 810 % 360 starts the arc at 90 degrees.
            var start = (float)(time * 360 % 360);
            Raylib.DrawRing(below, 18 * unit, 26 * unit, start, start + 270, 36, Palette.Accent.ToRaylib());
            return;
        }
        DrawCentred("Ludo could not start its services: " + failure, 24 * unit, bold: false, Palette.Danger, below, width * 0.8f);
        DrawCentred("Press Esc or close the window to quit.", 24 * unit, bold: true, Palette.TextMuted, below + new Vector2(0, 90 * unit), 0);
    }

    private void DrawCentred(string value, float pixelSize, bool bold, Ludo.Engine.Views.ColorRgba colour, Vector2 centre, float wrapWidth)
    {
        // Whole sizes, never under 8, keep a resize from requesting a new label for each fraction
        // of a pixel.
        var label = text.GetLabel(value, MathF.Max(8, MathF.Round(pixelSize)), bold, wrapWidth, TextAlign.Center);
        var topLeft = new Vector2(MathF.Round(centre.X - label.Size.X / 2), MathF.Round(centre.Y - label.Size.Y / 2));
        Raylib.DrawTextureV(label.Texture, label.TexturePositionFor(topLeft), colour.ToRaylib());
    }
}
