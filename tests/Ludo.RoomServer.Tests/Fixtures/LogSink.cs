/*
 * Collects log lines from all categories in one queue for tests to search. The logging framework
 * asks for a Writer per category, and each Writer appends to the sink that made it, possibly from
 * several threads at once.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ludo.RoomServer.Tests.Fixtures;

/// <summary>Keeps the server's log lines (Information and above) so tests can read what was logged.</summary>
public sealed class LogSink : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> _lines = new();

    /// <summary>
    /// Returns a copy, so lines logged later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Category, string Text)> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Writer(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so the level is checked here too.
            if (!IsEnabled(logLevel)) return;
            sink._lines.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? "" : " " + exception)));
        }
    }
}
