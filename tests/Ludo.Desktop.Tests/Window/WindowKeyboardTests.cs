using System.Text.Json;
using Ludo.Client.Common;
using Ludo.Engine.Views;
using SkiaSharp;

namespace Ludo.Desktop.Tests.Window;

/// <summary>A match against the computer in the real window, played from the keyboard alone to its results.</summary>
public sealed class WindowKeyboardTests
{
    [Fact]
    public void A_match_is_played_to_its_results_by_keys_and_the_focus_ring_shows_on_the_dice_then_the_pawn()
    {
        DesktopAppRunner.RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("ludo-keys-").FullName;
        try
        {
            var diceShot = Path.Combine(folder, "dice.png");
            var pawnShot = Path.Combine(folder, "pawn.png");
            var views = Path.Combine(folder, "views.json");
            var script = Path.Combine(folder, "keys.script");
            File.WriteAllLines(script, new[]
            {
                // The menu's vs Computer mode, by keyboard, opens the play page.
                "waitfor ModeVsComputer",
                "tabto ModeVsComputer",
                "key Enter",
                "waitfor VsCpuTab",
                "tabto VsCpuTab",
                "key Right",
                "waitfocus VsPlayersTab",
                "key Left",
                "waitfocus VsCpuTab",
                "key Enter",
                "tabto PlayButton",
                "key Enter",
                // The first play explains the game; Enter on its close button starts the match.
                "waitfocus HowToPlayClose",
                "key Enter",
                "waitfocus Panel0/DiceArea/Dice",
                "screenshot " + diceShot,
                // The test rolls start with a six: every pawn may leave the yard, so the first one takes the focus.
                "key Space",
                "waitfocus Pawns/Seat0Pawn0",
                "screenshot " + pawnShot,
                "drawevery 15",
                "keyuntil Space Home 900",
                "tabto Home",
                "key Enter",
                "waitfor VsCpuTab",
                "quit",
            });

            var run = DesktopAppRunner.Run(new[] { "--script", script, "--test-rolls", "--size", "800x600", "--views-json", views }, timeoutSeconds: 300);

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
            // The views were saved with the pawn's screenshot, the last one taken.
            var drawn = JsonSerializer.Deserialize<List<FocusedEntry>>(File.ReadAllText(views))!;
            var dice = drawn.Single(v => v.Path.EndsWith("/Panel0/DiceArea/Dice", StringComparison.Ordinal));
            var pawn = drawn.Single(v => v.Path.EndsWith("/Pawns/Seat0Pawn0", StringComparison.Ordinal));
            Assert.True(pawn.Focused);
            using var withDice = SKBitmap.Decode(diceShot);
            using var withPawn = SKBitmap.Decode(pawnShot);
            Assert.True(RingPixels(withDice, dice) > 4 * RingPixels(withPawn, dice) + 40, $"dice ring: {RingPixels(withDice, dice)} with focus, {RingPixels(withPawn, dice)} without");
            Assert.True(RingPixels(withPawn, pawn) > 4 * RingPixels(withDice, pawn) + 40, $"pawn ring: {RingPixels(withPawn, pawn)} with focus, {RingPixels(withDice, pawn)} without");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public sealed record FocusedEntry(string Path, float X, float Y, float Width, float Height, bool Focused);

    /// <summary>Accent-coloured pixels in a band just outside the view's box, where the ring is drawn.</summary>
    private static int RingPixels(SKBitmap bitmap, FocusedEntry view)
    {
        var accent = Palette.Accent;
        var count = 0;
        for (var y = (int)view.Y - 12; y <= view.Y + view.Height + 12; y++)
            for (var x = (int)view.X - 12; x <= view.X + view.Width + 12; x++)
            {
                var inside = x > view.X + 1 && x < view.X + view.Width - 1 && y > view.Y + 1 && y < view.Y + view.Height - 1;
                if (inside || x < 0 || y < 0 || x >= bitmap.Width || y >= bitmap.Height) continue;
                var p = bitmap.GetPixel(x, y);
                if (Math.Abs(p.Red - accent.R) < 40 && Math.Abs(p.Green - accent.G) < 40 && Math.Abs(p.Blue - accent.B) < 40) count++;
            }
        return count;
    }
}
