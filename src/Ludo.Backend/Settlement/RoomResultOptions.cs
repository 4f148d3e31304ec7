namespace Ludo.Backend.Settlement;

/// <summary>
/// How room results reach the backend and when an unreported room is given up. Bound from "Rooms", so the
/// environment variable LUDO_BACKEND_Rooms__ServerKey sets <see cref="ServerKey"/>.
/// </summary>
public sealed class RoomResultOptions
{
    /// <summary>Header "X-Room-Server-Key" of the room server's result report; empty refuses every report.</summary>
    public string ServerKey { get; set; } = "";

    /// <summary>Added to a room's start and match length before its registrations are refunded for want of a result.</summary>
    public TimeSpan DeadlineMargin { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How often the backend looks for rooms past their deadline.</summary>
    public TimeSpan DeadlineSweepInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The match clock of a table: rooms are given up this long after their start, plus the margin.</summary>
    public static long MatchSeconds(long seats) => seats switch { 2 => 480, 4 => 600, _ => 900 };

    public long DeadlineAfterStartSeconds(long seats) => MatchSeconds(seats) + (long)DeadlineMargin.TotalSeconds;
}
