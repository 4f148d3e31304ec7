/*
 * Keeps log lines in memory for tests. Loggers handed out by CreateLogger write to the one queue
 * their provider owns, and Lines returns a snapshot of it, so a test can enumerate the result
 * while services go on logging.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ludo.Backend.Tests.Support;

/// <summary>Keeps every log line the server writes, at every level, for the secret checks.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Named values are written beside the formatted message, so a value passed to a log
            // call but absent from its text still shows up.
            var structured = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}"))
                : "";
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {structured} {exception}");
        }
    }
}
