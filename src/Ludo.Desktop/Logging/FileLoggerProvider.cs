/*
 * Gives the logging framework a file as a target. Loggers are cached by category and hold no file
 * of their own; they format an entry and hand the finished line to the provider, which owns the
 * single writer and guards it with one lock, so lines from several threads do not mix.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Logging;

/// <summary>Appends one line per log entry to a file; the window app's log next to the console.</summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly ConcurrentDictionary<string, FileLogger> _loggers = new();

    public FileLoggerProvider(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Append keeps the lines of earlier runs, ReadWrite sharing lets another process open the
        // log meanwhile, and AutoFlush pushes out each line as it is written.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public ILogger CreateLogger(string categoryName) => _loggers.GetOrAdd(categoryName, c => new FileLogger(this, c));

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }

    private void Write(string line)
    {
        lock (_gate) _writer.WriteLine(line);
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // A line break inside a message would break the one-line-per-entry rule.
            var message = formatter(state, exception).ReplaceLineEndings(" ");
            var error = exception is null ? "" : " | " + exception.GetType().Name + ": " + exception.Message.ReplaceLineEndings(" ");
            owner.Write($"{DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss.fff} {logLevel,-11} {category}: {message}{error}");
        }
    }
}
