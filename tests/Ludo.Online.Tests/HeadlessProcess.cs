using System.Diagnostics;
using System.Globalization;

namespace Ludo.Online.Tests;

/// <summary>
/// One headless game client in a process of its own, driven through its standard input. Its reports ("@what value")
/// are collected as they come; <see cref="WaitFor"/> waits for one, within a bound so a fault fails instead of hanging.
/// </summary>
public sealed class HeadlessProcess : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _reports = [];
    private readonly List<string> _errors = [];
    private readonly Lock _gate = new();

    private HeadlessProcess(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    public string Name { get; }

    public string PlayerId { get; private set; } = "";

    public string Device { get; private init; } = "";

    /// <param name="speed">How many times faster than the wall clock the game runs.</param>
    /// <param name="epoch">Shared by the clients of one match, so they share one game time.</param>
    /// <param name="rooms">The room server's address as this client reaches it (another way in than the world's own, such as a proxy).</param>
    /// <param name="extra">Further options, such as a screen delay.</param>
    public static HeadlessProcess Start(OnlineWorld world, string name, double speed, double epoch, int seed, double? matchSeconds = null,
        Uri? rooms = null, params string[] extra) =>
        Start(world, name, "device-" + name.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N")[..6], speed, epoch, seed, matchSeconds, rooms, extra);

    /// <param name="device">The device id: the same one again is the same guest player, as a game started again on that device.</param>
    public static HeadlessProcess Start(OnlineWorld world, string name, string device, double speed, double epoch, int seed, double? matchSeconds = null,
        Uri? rooms = null, params string[] extra)
    {
        var executable = Path.Combine(AppContext.BaseDirectory, "Ludo.Headless.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
                 {
                     executable, "--backend", world.Backend.BaseUrl, "--rooms", (rooms ?? world.Rooms.BaseAddress).ToString(), "--name", name,
                     "--device", device,
                     "--speed", speed.ToString(CultureInfo.InvariantCulture), "--epoch", epoch.ToString(CultureInfo.InvariantCulture),
                     "--seed", seed.ToString(CultureInfo.InvariantCulture), "--match-seconds", (matchSeconds ?? world.ClientMatchSeconds).ToString(CultureInfo.InvariantCulture),
                 }.Concat(extra))
            info.ArgumentList.Add(argument);
        if (Environment.GetEnvironmentVariable("LUDO_TEST_VERBOSE") == "1") info.ArgumentList.Add("--verbose");
        var process = Process.Start(info) ?? throw new InvalidOperationException("The headless client did not start.");
        var client = new HeadlessProcess(process, name) { Device = device };
        process.OutputDataReceived += (_, line) => client.Collect(line.Data, client._reports);
        process.ErrorDataReceived += (_, line) => client.Collect(line.Data, client._errors);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    public static double Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    public IReadOnlyList<string> Reports
    {
        get { lock (_gate) return _reports.ToList(); }
    }

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>Signs in and connects; answers when the lobby is joined.</summary>
    public async Task ConnectAsync()
    {
        Send("connect");
        PlayerId = await WaitFor("signed-in");
        await WaitFor("lobby");
    }

    /// <summary>The value of the first "@what" report after <paramref name="from"/> that <paramref name="matches"/>.</summary>
    public async Task<string> WaitFor(string what, Func<string, bool>? matches = null, int from = 0, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        var prefix = "@" + what + " ";
        while (true)
        {
            lock (_gate)
            {
                for (var i = from; i < _reports.Count; i++)
                {
                    if (!_reports[i].StartsWith(prefix, StringComparison.Ordinal)) continue;
                    var value = _reports[i][prefix.Length..];
                    if (matches is null || matches(value)) return value;
                }
            }
            if (_process.HasExited || DateTime.UtcNow > deadline)
                throw new TimeoutException($"{Name} never reported '{what}'.\nReports:\n{string.Join('\n', Reports)}\nErrors:\n{Errors()}");
            await Task.Delay(10);
        }
    }

    public bool HasReported(string what, Func<string, bool>? matches = null) =>
        Reports.Any(line => line.StartsWith("@" + what + " ", StringComparison.Ordinal) && (matches is null || matches(line[(what.Length + 2)..])));

    public string Errors()
    {
        lock (_gate) return string.Join('\n', _errors.TakeLast(40));
    }

    /// <summary>Freezes the process for <paramref name="length"/>, as a device that stops running the game does, then lets it
    /// run on.</summary>
    public async Task Stall(TimeSpan length)
    {
        Signal("STOP");
        try
        {
            await Task.Delay(length);
        }
        finally
        {
            Signal("CONT");
        }
    }

    private void Signal(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, _process.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>Ends the process at once, as a crash would: no leave, no goodbye to the server.</summary>
    public void Crash() => _process.Kill(entireProcessTree: true);

    public async ValueTask DisposeAsync()
    {
        if (Environment.GetEnvironmentVariable("LUDO_TEST_LOGS") is { Length: > 0 } folder)
        {
            lock (_gate) File.WriteAllLines(Path.Combine(folder, Name + ".log"), _reports.Concat(["--- errors ---"]).Concat(_errors));
        }
        try
        {
            if (!_process.HasExited) Send("quit");
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _process.WaitForExitAsync(wait.Token);
        }
        catch (Exception failure) when (failure is OperationCanceledException or IOException or InvalidOperationException)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }

    private void Collect(string? line, List<string> into)
    {
        if (line is null) return;
        lock (_gate) into.Add(line);
    }
}
