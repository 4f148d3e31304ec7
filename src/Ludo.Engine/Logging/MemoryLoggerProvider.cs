/*
 * Collects log lines in memory: the loggers created here, whatever their category, append to their
 * provider's one concurrent queue, which the provider's members read and clear.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ludo.Engine.Logging;

/// <summary>One captured log line.</summary>
public sealed record LogLine(LogLevel Level, string Category, string Message);

/// <summary>Keeps log lines in memory so headless runs and tests can read them back.</summary>
public sealed class MemoryLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<LogLine> _lines = new();

    /// <summary>
    /// Copies the queue on each read, so a list already taken does not grow with later lines.
    /// </summary>
    public IReadOnlyList<LogLine> Lines => _lines.ToArray();

    /// <summary>
    /// Matches the level exactly, not as a minimum: Warning leaves out Error. The query is lazy and
    /// reads the queue when enumerated.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel? level = null) =>
        _lines.Where(l => level is null || l.Level == level).Select(l => l.Message);

    public void Clear() => _lines.Clear();

    public ILogger CreateLogger(string categoryName) => new MemoryLogger(this, categoryName);

    public void Dispose() { }

    private sealed class MemoryLogger(MemoryLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        /// <summary>
        /// Formats at once, so the line keeps only text; an exception survives only as far as the
        /// formatter includes it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue(new LogLine(logLevel, category, formatter(state, exception)));
    }
}
