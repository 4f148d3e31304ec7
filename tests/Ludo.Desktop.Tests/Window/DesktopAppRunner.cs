/*
 * Runs the built app in a child process and hands back its exit code and both output streams, so
 * that window tests can judge it from outside. Tests call RequireDisplay first, then Run, which
 * blocks until the app exits or the time limit passes.
 */
using System.Diagnostics;

namespace Ludo.Desktop.Tests.Window;

/// <summary>Starts the real window app (built next to the tests) as its own process.</summary>
public static class DesktopAppRunner
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Ludo.Desktop.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        start.ArgumentList.Add(app);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Keep the app's preferences and log out of the user's folders.
        start.Environment["LUDO_DataFolder"] = Directory.CreateTempSubdirectory("ludo-window-").FullName;
        // The caller's values are written last, so they win over the fresh data folder above; two
        // runs can share one folder that way.
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>()) start.Environment[key] = value;

        using var process = Process.Start(start)!;
        // Both pipes are drained while the app runs. Left unread, a full pipe would block the app
        // and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not exit within {timeoutSeconds} s.");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("Window tests need a display: run ./test.sh, which starts Xvfb when none is set.");
    }
}
