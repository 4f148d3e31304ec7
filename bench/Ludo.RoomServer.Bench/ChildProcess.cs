using System.Diagnostics;
using System.Threading.Channels;

namespace Ludo.RoomServer.Bench;

/// <summary>
/// This program started again in another role. Each process has its own open-file limit, so the server and the client
/// connections live in different processes. They talk in lines: commands on the child's stdin, replies "word payload" on
/// its stdout; stderr is passed through. A child stops when its stdin closes, so none outlives the run.
/// </summary>
internal sealed class ChildProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    private readonly string _name;

    private ChildProcess(Process process, string name)
    {
        _process = process;
        _name = name;
    }

    public bool HasExited => _process.HasExited;

    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public static ChildProcess Start(string name, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath!,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under "dotnet Bench.dll" the process path is the host, which needs the assembly first.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;

        var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start the {name} process.");
        var child = new ChildProcess(process, name);
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is null) child._lines.Writer.TryComplete();
            else child._lines.Writer.TryWrite(line.Data);
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is not null) Console.Error.WriteLine($"[{name}] {line.Data}");
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    public async Task SendAsync(string line)
    {
        await _process.StandardInput.WriteLineAsync(line);
        await _process.StandardInput.FlushAsync();
    }

    /// <summary>The payload of the next line that starts with <paramref name="word"/>; other lines are shown as they come.</summary>
    public async Task<string> ReplyAsync(string word, TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        try
        {
            while (true)
            {
                var line = await _lines.Reader.ReadAsync(timeout.Token);
                if (line == word || line.StartsWith(word + " ", StringComparison.Ordinal)) return line.Length > word.Length ? line[(word.Length + 1)..] : "";
                Console.WriteLine($"[{_name}] {line}");
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"The {_name} process gave no '{word}' within {patience.TotalSeconds:0} s.");
        }
        catch (ChannelClosedException)
        {
            throw new InvalidOperationException($"The {_name} process ended before answering '{word}'.");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            _process.StandardInput.Close();
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await _process.WaitForExitAsync(grace.Token);
        }
        catch (Exception)
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
