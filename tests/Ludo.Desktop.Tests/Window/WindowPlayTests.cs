/*
 * Plays two turns of a match in the real window through a script of clicks, then checks the result
 * in the saved view tree. The dice follow the fixed test rolls, so the score and the pawn's move
 * are known beforehand.
 */
using System.Text.Json;

namespace Ludo.Desktop.Tests.Window;

/// <summary>Plays the first moves of a match against the computer in the real window, by clicks.</summary>
public sealed class WindowPlayTests
{
    [Fact]
    public void A_match_against_the_computer_starts_from_the_start_screen_and_is_played_by_clicks()
    {
        DesktopAppRunner.RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("ludo-play-").FullName;
        try
        {
            var shot = Path.Combine(folder, "played.png");
            var views = Path.Combine(folder, "views.json");
            var script = Path.Combine(folder, "play.script");
            // Each click on the dice or pawn comes after a waitfor on the same view, since a turn
            // only goes on once that view is there. The closing wait gives the pawn time to finish
            // moving before the screenshot.
            File.WriteAllLines(script, new[]
            {
                "waitfor ModeVsComputer",
                "click ModeVsComputer",
                "waitfor VsCpuTab",
                "click VsCpuTab",
                "wait 0.2",
                "click PlayButton",
                // A first match waits for the how-to-play pop-up to be read.
                "waitfor HowToPlayClose",
                "click HowToPlayClose",
                // The test rolls are 6, 6, then 1 to 5: out of the yard, then six cells on.
                "waitfor Panel0/DiceArea/Dice",
                "click Panel0/DiceArea/Dice",
                "waitfor Pawns/Seat0Pawn0",
                "click Pawns/Seat0Pawn0",
                "waitfor Panel0/DiceArea/Dice",
                "click Panel0/DiceArea/Dice",
                "waitfor Pawns/Seat0Pawn0",
                "click Pawns/Seat0Pawn0",
                "wait 2",
                "screenshot " + shot,
                "quit",
            });

            var run = DesktopAppRunner.Run(new[] { "--script", script, "--test-rolls", "--views-json", views });

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
            Assert.True(File.Exists(shot));
            var drawn = JsonSerializer.Deserialize<List<WindowScreenshotTests.ViewEntry>>(File.ReadAllText(views))!;
            // The first six only brings the pawn out and the second moves it six cells, hence a
            // score of 6. Single also fails the test if the path matches no view or several.
            Assert.Equal("6", drawn.Single(v => v.Path.EndsWith("/Panel0/Score")).Text);
            var pawn = drawn.Single(v => v.Path.EndsWith("/Seat0Pawn0/Picture"));
            var yardSpot = drawn.Single(v => v.Path.EndsWith("/Yard0Spot0"));
            // Straight-line distance between the centres of the pawn and its yard spot, in the
            // view tree's units. An offset of 80 across and 60 down gives exactly 100, which is
            // still too near to pass.
            var distance = MathF.Sqrt(MathF.Pow(pawn.X + pawn.Width / 2 - (yardSpot.X + yardSpot.Width / 2), 2) + MathF.Pow(pawn.Y + pawn.Height / 2 - (yardSpot.Y + yardSpot.Height / 2), 2));
            Assert.True(distance > 100, $"the pawn is still near its yard spot ({distance:F0} px)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
