/*
 * Checks that each CustomLogger call writes one line with the right level, category and message.
 * The constructor points the static logger at a factory that hands out loggers from an in-memory
 * provider, the test makes one call, and the provider's lines are compared. Dispose then points
 * the logger at the null factory, so later tests do not write into this provider.
 */
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Engine.Tests.Logging;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CustomLoggerCollection
{
    // CustomLogger routes through one static factory, so its tests must not overlap.
    public const string Name = "CustomLogger";
}

[Collection(CustomLoggerCollection.Name)]
public sealed class CustomLoggerTests : IDisposable
{
    /// <summary>
    /// Only its type name matters: a line tied to an element is expected under that name as its
    /// category.
    /// </summary>
    private sealed class ScoreBoard : Element;

    /// <summary>Hands out the provider's loggers, the way a logger factory with only this provider does.</summary>
    private sealed class SingleProviderFactory(ILoggerProvider provider) : ILoggerFactory
    {
        /// <summary>
        /// The category passes through unchanged, so the recorded lines show the one CustomLogger
        /// chose.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => provider.CreateLogger(categoryName);
        public void AddProvider(ILoggerProvider other) => throw new NotSupportedException();
        public void Dispose() { }
    }

    /// <summary>
    /// xUnit makes a new instance for each theory row, so each row starts with no lines.
    /// </summary>
    private readonly MemoryLoggerProvider _provider = new();

    public CustomLoggerTests() => CustomLogger.Configure(new SingleProviderFactory(_provider));

    public void Dispose() => CustomLogger.Configure(NullLoggerFactory.Instance);

    [Theory]
    [InlineData("info", LogLevel.Information, "Ludo", "dice rolled")]
    [InlineData("info tied", LogLevel.Information, nameof(ScoreBoard), "dice rolled")]
    [InlineData("info named", LogLevel.Information, "Lobby", "dice rolled")]
    [InlineData("flag true", LogLevel.Information, "Ludo", "True")]
    [InlineData("flag false", LogLevel.Information, "Ludo", "False")]
    [InlineData("error", LogLevel.Error, "Ludo", "dice rolled")]
    [InlineData("error tied", LogLevel.Error, nameof(ScoreBoard), "dice rolled")]
    public void EachCallWritesExactlyOneLine(string call, LogLevel level, string category, string message)
    {
        const string line = "dice rolled";
        // A name without a case would log nothing, and the final check would fail on an empty
        // list.
        switch (call)
        {
            case "info": CustomLogger.ShowLog(line); break;
            case "info tied": CustomLogger.ShowLog(line, new ScoreBoard()); break;
            // A string as second argument is the category itself, while an element gives its type
            // name; with neither, the category is "Ludo".
            case "info named": CustomLogger.ShowLog(line, "Lobby"); break;
            case "flag true": CustomLogger.ShowLog(true); break;
            case "flag false": CustomLogger.ShowLog(false); break;
            case "error": CustomLogger.ShowErrorLog(line); break;
            case "error tied": CustomLogger.ShowErrorLog(line, new ScoreBoard()); break;
        }

        // Comparing the whole list catches a second line as well as a wrong or missing one.
        Assert.Equal([new LogLine(level, category, message)], _provider.Lines);
    }
}
