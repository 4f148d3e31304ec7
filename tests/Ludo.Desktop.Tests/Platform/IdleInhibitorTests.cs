/*
 * Checks IdleInhibitor against small shell scripts in a temporary folder, with its log lines
 * caught by a LogCapture. One test drives it through the device's KeepAwake property, the other
 * calls Hold directly with commands that cannot keep running. Each inhibitor is disposed at the
 * end of its test method, before Dispose deletes the folder holding its script.
 */
using System.Runtime.Versioning;
using Ludo.Desktop.Platform;
using Ludo.Engine.Timing;
using Ludo.Testing;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Tests.Platform;

/// <summary>Keeping the screen awake through an inhibitor process, or saying in the log that the desktop has none.</summary>
[SupportedOSPlatform("linux")]
public sealed class IdleInhibitorTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-inhibit-").FullName;
    private readonly LogCapture _logs = new();
    private readonly ILoggerFactory _loggers;

    public IdleInhibitorTests() => _loggers = LoggerFactory.Create(builder => builder.AddProvider(_logs));

    public void Dispose()
    {
        _loggers.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A stand-in for systemd-inhibit: runs the command it is given (the last argument), as the real one does.</summary>
    private string Command(string body)
    {
        var path = Path.Combine(_folder, "inhibit.sh");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // A newly written file has no execute permission, and without it the script could not be
        // started as a command.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void The_screen_is_held_awake_while_asked_and_let_go_after()
    {
        // With no file named, cat waits on its standard input, so the process stays alive instead
        // of ending at once. Through exec it replaces the shell, so there is no child process left
        // to outlive the one that was started.
        using var inhibitor = new IdleInhibitor(_loggers.CreateLogger("idle"), Command("exec cat"));
        var device = new DesktopDevice(new ManualClock(), null) { IdleInhibitor = inhibitor };

        device.KeepAwake = true;
        Assert.True(inhibitor.IsHeld);
        device.KeepAwake = false;
        Assert.False(inhibitor.IsHeld);
        Assert.Contains(_logs.Lines, line => line.Contains("Screen kept awake", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two ways to have no inhibitor: a command that starts but exits at once, and a path where no
    /// file exists.
    /// </summary>
    [Theory]
    [InlineData("exit 1")]
    [InlineData(null)]
    public void A_desktop_without_an_inhibitor_is_named_in_the_log_once(string? body)
    {
        var command = body is null ? Path.Combine(_folder, "no-such-command") : Command(body);
        using var inhibitor = new IdleInhibitor(_loggers.CreateLogger("idle"), command);

        inhibitor.Hold();
        inhibitor.Hold();

        Assert.False(inhibitor.IsHeld);
        Assert.Single(_logs.Lines, line => line.Contains("Keeping the screen awake is not offered here", StringComparison.Ordinal));
    }
}
