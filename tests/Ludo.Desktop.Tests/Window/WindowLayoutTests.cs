namespace Ludo.Desktop.Tests.Window;

/// <summary>
/// The match's screens in the real window at the three window sizes: the app's own layout report
/// (labels whose boxes overlap, texts cut by their box, from the view tree) must be empty.
/// </summary>
public sealed class WindowLayoutTests : IClassFixture<WindowLayoutTests.Runs>
{
    public static readonly string[] Sizes = ["800x600", "1280x720", "1920x1080"];

    private readonly Runs _runs;

    public WindowLayoutTests(Runs runs) => _runs = runs;

    /// <summary>Every screen at every size, run side by side once for the class.</summary>
    public sealed class Runs : IDisposable
    {
        public Runs()
        {
            DesktopAppRunner.RequireDisplay();
            Folder = Directory.CreateTempSubdirectory("ludo-layout-").FullName;
            string Script(string name, string click)
            {
                var path = Path.Combine(Folder, name + ".script");
                File.WriteAllLines(path,
                [
                    "waitfor ModeVsComputer",
                    "click ModeVsComputer",
                    "waitfor VsCpuTab",
                    "click VsCpuTab",
                    "wait 0.2",
                    "click PlayButton",
                    // A first match waits for the how-to-play pop-up to be read.
                    "waitfor HowToPlayClose",
                    "click HowToPlayClose",
                    "waitfor Panel0/DiceArea/Dice",
                    "click " + click,
                    "wait 0.3",
                    "screenshot " + Path.Combine(Folder, name + ".png"),
                    "quit",
                ]);
                return path;
            }
            var statsScript = Script("stats", "Panel0/Avatar");
            var helpScript = Script("help", "HelpButton");
            var cases = new Dictionary<string, string[]>();
            foreach (var size in Sizes)
            {
                cases[$"match-{size}"] = ["--autoplay", "--seconds", "20"];
                // Two computer players finish well inside the match clock, so the results are shown.
                cases[$"result-{size}"] = ["--autoplay", "--seats", "2", "--seconds", "900"];
                cases[$"stats-{size}"] = ["--script", statsScript];
                cases[$"help-{size}"] = ["--script", helpScript];
            }
            cases["match-hindi"] = ["--autoplay", "--seconds", "20", "--lang", "hindi"];
            // A few windows at a time: the software renderer takes every core it finds.
            var reports = new System.Collections.Concurrent.ConcurrentDictionary<string, (DesktopAppRunner.Result, string[])>();
            Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 4 }, c => reports[c.Key] = Run(c.Key, c.Value));
            Reports = new(reports);
        }

        public string Folder { get; }
        public Dictionary<string, (DesktopAppRunner.Result Run, string[] Problems)> Reports { get; }

        private (DesktopAppRunner.Result, string[]) Run(string name, string[] args)
        {
            var size = name.EndsWith("hindi", StringComparison.Ordinal) ? "1280x720" : name[(name.IndexOf('-') + 1)..];
            var report = Path.Combine(Folder, name + ".txt");
            var shot = Path.Combine(Folder, name + ".png");
            // A script takes its own screenshot; the report is written with it.
            string[] capture = args.Contains("--script") ? [] : ["--screenshot", shot];
            var run = DesktopAppRunner.Run([.. args, .. capture, "--size", size, "--layout-report", report], timeoutSeconds: 240);
            return (run, File.Exists(report) ? File.ReadAllLines(report) : ["no layout report written"]);
        }

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string> { "match-hindi" };
        foreach (var size in Sizes)
        {
            data.Add($"match-{size}");
            data.Add($"result-{size}");
            data.Add($"stats-{size}");
            data.Add($"help-{size}");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_labels_overlap_and_no_text_is_cut(string screen)
    {
        var (run, problems) = _runs.Reports[screen];
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Empty(problems);
    }
}
