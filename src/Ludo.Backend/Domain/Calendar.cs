using System.Globalization;

namespace Ludo.Backend.Domain;

/// <summary>The backend's clock and the local calendar its answers are written in.</summary>
internal sealed class Calendar(TimeProvider time, TimeSpan displayOffset)
{
    public DateTimeOffset Now => time.GetUtcNow();

    public long NowMs => Now.ToUnixTimeMilliseconds();

    public long NowSeconds => Now.ToUnixTimeSeconds();

    /// <summary>Today's calendar date, as coupon use is counted in days.</summary>
    public DateOnly Today => DateOnly.FromDateTime(Now.ToOffset(displayOffset).DateTime);

    public static string Date(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A stored moment as local date and time, which the client parses and reformats.</summary>
    public string DateTime(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToOffset(displayOffset).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
