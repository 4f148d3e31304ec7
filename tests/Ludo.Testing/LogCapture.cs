/*
 * Every logger created here appends formatted strings to one shared concurrent queue, which Lines
 * exposes live, so it can be read while other threads still log.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ludo.Testing;

/// <summary>Keeps every log line, with its scope values and exception text, so tests can search them.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose() { }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            // Recorded once, when the scope opens; lines logged inside it do not repeat these
            // values.
            lines.Enqueue($"{category} scope: {state}");
            return null;
        }

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured state also yields its raw pairs: "Player {Id}" logged with 7 adds "Id=7
            // {OriginalFormat}=Player {Id}" after the message, and other state leaves the brackets
            // empty.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}"))
                : "";
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} [{values}] {exception}");
        }
    }
}
