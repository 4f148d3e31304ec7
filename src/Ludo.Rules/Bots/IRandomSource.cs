namespace Ludo.Rules.Bots;

/// <summary>The chance a bot's decisions draw on, passed in so a seeded source makes them repeatable.</summary>
public interface IRandomSource
{
    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    int Next(int min, int maxExclusive);
}

/// <summary>A seeded <see cref="Random"/> as a random source.</summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);

    public int Next(int min, int maxExclusive) => _random.Next(min, maxExclusive);
}
