namespace Ludo.Client.Match.Bots;

/// <summary>
/// The match's source of chance: dice, bot pauses and picks. One seeded instance per host makes
/// a whole match repeatable.
/// </summary>
public sealed class GameRandom(int seed)
{
    private readonly Random _random = new(seed);

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public int Range(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public double Range(double min, double max) => min + _random.NextDouble() * (max - min);

    public T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];
}
