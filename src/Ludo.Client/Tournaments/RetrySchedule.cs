namespace Ludo.Client.Tournaments;

/// <summary>Pauses before the list is asked for again after a network failure: 1, 2, 4 … up to 30 seconds.</summary>
public static class ListRetrySchedule
{
    public const double MaxSeconds = 30;

    public static double DelayAfter(int failures) => Math.Min(MaxSeconds, Math.Pow(2, Math.Clamp(failures, 0, 10)));
}
