using System.Globalization;

namespace Ludo.Client.Tournaments;

/// <summary>
/// The card's countdown: hours, minutes and seconds with two digits each ("00:00:30"), a leading "-" below zero, a day
/// count and a point when a day or more remains ("1.02:00:00"), and seven fraction digits when not a whole second.
/// </summary>
public static class CountdownText
{
    public static string Format(float seconds) =>
        TimeSpan.FromTicks((long)Math.Round((double)seconds * TimeSpan.TicksPerSecond)).ToString("c", CultureInfo.InvariantCulture);
}
