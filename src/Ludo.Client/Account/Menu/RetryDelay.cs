namespace Ludo.Client.Account.Menu;

/// <summary>
/// Pauses between attempts of a read that repeats itself until it succeeds: 1, 2, 4, 8, 16, then 30 seconds for every
/// further attempt, so an unreachable backend is not asked in a tight loop.
/// </summary>
public static class RetryDelay
{
    public const double FirstSeconds = 1;
    public const double LongestSeconds = 30;

    /// <summary>The pause before attempt <paramref name="failures"/> + 1, after that many failures in a row (1 or more).</summary>
    public static double After(int failures) =>
        failures <= 1 ? FirstSeconds : Math.Min(LongestSeconds, FirstSeconds * Math.Pow(2, Math.Min(failures - 1, 10)));
}
