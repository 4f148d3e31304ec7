/*
 * Runs a built service host as a child "dotnet exec" process and lets a test watch it from
 * outside. Start builds the command and a reduced environment, launches the process and begins
 * reading both streams. Lines arrive on other threads through Seen, which stores them under a lock
 * and completes the listening task when the address appears. A test then awaits ListeningAsync for
 * a service meant to run, or ExitCodeAsync for one meant to stop, and disposal kills whatever is
 * still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ludo.ServiceHost.Tests;

/// <summary>
/// A service's executable from its own build folder (its shipped appsettings beside it), started with only the environment
/// variables a test gives, in a home and working folder of its own.
/// </summary>
public sealed partial class ServiceProcess : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly List<string> _errors = [];
    /// <summary>
    /// Completed from an output callback. Asynchronous continuations keep the awaiting test code
    /// off that callback, where it would hold up later lines.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServiceProcess(Process process) => _process = process;

    /// <summary>
    /// Copied under the lock Seen takes, so a caller can enumerate the snapshot while lines still
    /// arrive.
    /// </summary>
    public IReadOnlyList<string> Errors { get { lock (_errors) return [.. _errors]; } }

    public IReadOnlyList<string> Output { get { lock (_output) return [.. _output]; } }

    public static ServiceProcess Start(string host, string home, string workingFolder, Dictionary<string, string>? variables = null,
        params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(HostDll(host));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Drops the inherited variables, so a setting in the shell that runs the tests cannot
        // reach the service.
        start.Environment.Clear();
        start.Environment["PATH"] = Environment.GetEnvironmentVariable("PATH");
        start.Environment["HOME"] = home;
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var name in new[] { "DOTNET_ROOT", "DOTNET_HOST_PATH" })
        {
            if (Environment.GetEnvironmentVariable(name) is { } value) start.Environment[name] = value;
        }
        // Applied last, so a test's variable replaces one set above, HOME included.
        foreach (var (name, value) in variables ?? new Dictionary<string, string>()) start.Environment[name] = value;

        var service = new ServiceProcess(new Process { StartInfo = start, EnableRaisingEvents = true });
        service._process.OutputDataReceived += (_, line) => service.Seen(line.Data, service._output);
        service._process.ErrorDataReceived += (_, line) => service.Seen(line.Data, service._errors);
        service._process.Start();
        service._process.BeginOutputReadLine();
        service._process.BeginErrorReadLine();
        return service;
    }

    /// <summary>The exit code; fails the test when the process is still running after a minute.</summary>
    public async Task<int> ExitCodeAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        await _process.WaitForExitAsync(timeout.Token);
        // This overload returns only once the redirected streams are read to their end, so Errors
        // and Output are complete for the caller's checks.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>The address from the host's "Now listening on" line; fails when the process exits first.</summary>
    public async Task<Uri> ListeningAsync()
    {
        var exited = _process.WaitForExitAsync();
        var first = await Task.WhenAny(_listening.Task, exited, Task.Delay(Patience));
        if (first == _listening.Task) return await _listening.Task;
        // Reached on an early exit or after the 60 seconds; the collected lines go into the
        // message, errors first.
        throw new Xunit.Sdk.XunitException($"The service did not start listening: {string.Join(" | ", Errors.Concat(Output))}");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Waiting after the kill lets the process end before the test deletes the folders it used.
        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    private void Seen(string? line, List<string> into)
    {
        // A null line marks the end of the stream.
        if (line is null) return;
        lock (into) into.Add(line);
        var listening = ListeningLine().Match(line);
        // A host with several addresses prints several such lines; the first one wins and later
        // ones are ignored.
        if (listening.Success) _listening.TrySetResult(new Uri(listening.Groups[1].Value));
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();

    private static string HostDll(string host)
    {
        // bin/<Configuration>/<framework>/ of this test project names the build to use.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        // Climbs from the test's output folder to the one holding Ludo.sln. A test in
        // bin/Debug/<framework> thus gets src/<host>/bin/Debug/<framework>/<host>.dll.
        var root = output;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Ludo.sln"))) root = root.Parent;
        var dll = Path.Combine(root!.FullName, "src", host, "bin", configuration, framework, host + ".dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"{host} is not built", dll);
    }
}
