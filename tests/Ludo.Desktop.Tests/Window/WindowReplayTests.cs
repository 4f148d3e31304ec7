using SkiaSharp;

namespace Ludo.Desktop.Tests.Window;

/// <summary>Two whole matches in a window load the machine: run alone, so that timed window tests beside them keep their pace.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReplayWindowCollection
{
    public const string Name = "Replay window";
}

/// <summary>A match played in the window is kept as a log; --replay of that log ends on the same frame, and --verify reads it.</summary>
[Collection(ReplayWindowCollection.Name)]
public sealed class WindowReplayTests
{
    [Fact]
    public void A_replay_of_a_recorded_match_ends_on_the_live_matchs_last_frame()
    {
        DesktopAppRunner.RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("ludo-replay-").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            var live = Path.Combine(folder, "live.png");
            var played = DesktopAppRunner.Run(["--autoplay", "--seats", "2", "--seconds", "900", "--screenshot", live],
                new Dictionary<string, string?> { ["LUDO_DataFolder"] = data });
            Assert.True(played.ExitCode == 0, played.Errors);
            var log = Assert.Single(Directory.GetFiles(Path.Combine(data, "matches"), "match-*.jsonl"));

            // Played on one device: the rules and the ranking check out, there were no room's dice.
            var verified = DesktopAppRunner.Run(["--verify", log]);
            Assert.True(verified.ExitCode == 3, verified.Output);
            Assert.Contains("rules: every event is legal", verified.Output);
            Assert.Contains("ranking: matches the rules", verified.Output);

            var replayed = Path.Combine(folder, "replay.png");
            var replay = DesktopAppRunner.Run(["--replay", log, "--screenshot", replayed]);
            Assert.True(replay.ExitCode == 0, replay.Errors);
            Assert.DoesNotContain("Ignored event", replay.Output + replay.Errors);

            using var a = SKBitmap.Decode(live);
            using var b = SKBitmap.Decode(replayed);
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            var differing = 0;
            for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 48) differing++;
            }
            // Pawns, scores, chances, the clock and the result are the same; a few pixels of anti-aliasing may not be.
            Assert.True(differing < a.Width * a.Height / 1000, $"{differing} pixels differ");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
