using Dapper;
using Ludo.Backend.Domain;
using Ludo.Backend.Hosting;

namespace Ludo.Backend.Settlement;

internal enum ClaimAnswerKind
{
    /// <summary>The room's result backs the claim; the answer is the same however often it is asked.</summary>
    Settled,

    /// <summary>The room's result is not in yet: the client asks again later.</summary>
    Pending,

    /// <summary>The result (or the lack of a match) does not back the claim: asking again changes nothing.</summary>
    Refused,
}

internal sealed record ClaimAnswer(ClaimAnswerKind Kind, string Message, long Amount = 0)
{
    public static ClaimAnswer Refused(string why) => new(ClaimAnswerKind.Refused, why);
}

/// <summary>
/// Answers a client's "win" or "lose" after a match from what the room's result already settled. Nothing here
/// moves money: the result did, when it was recorded.
/// </summary>
internal static class MatchClaims
{
    public const string NotYet = "The room's result is not in yet; try again shortly";

    /// <param name="place">The place the client claims (1-based); only read for a win.</param>
    public static Task<ClaimAnswer> AnswerAsync(BackendContext b, long playerId, bool win, long place, CancellationToken ct) =>
        b.Database.ReadAsync(async c =>
        {
            var now = b.Calendar.NowSeconds;
            var earliest = now - (long)b.Options.Money.SettlementWindow.TotalSeconds;
            var latest = now + RoomSettlement.EarlyEntrySeconds;
            // Only the latest registration whose room has opened counts: a repeated claim never falls back to an older one.
            var seat = await c.QuerySingleOrDefaultAsync<SettledSeat>(
                """
                SELECT id, tournament_id, state, place, prize FROM registrations
                WHERE player_id = @playerId AND round_start <= @latest AND round_start >= @earliest
                ORDER BY round_start DESC, id DESC LIMIT 1
                """, new { playerId, latest, earliest });
            return Answer(seat, win, place);
        }, ct);

    private static ClaimAnswer Answer(SettledSeat? seat, bool win, long place)
    {
        if (seat is null)
        {
            // An offline or private match has no registration.
            return win ? ClaimAnswer.Refused("No tournament match to settle") : new ClaimAnswer(ClaimAnswerKind.Settled, "Nothing to settle");
        }
        return seat.State switch
        {
            RegistrationState.Registered => new ClaimAnswer(ClaimAnswerKind.Pending, NotYet),
            RegistrationState.Refunded => ClaimAnswer.Refused("This seat was refunded: there is nothing to settle"),
            RegistrationState.Won when !win => new ClaimAnswer(ClaimAnswerKind.Settled, $"The room's result gives you place {seat.Place}: prize credited", seat.Prize ?? 0),
            RegistrationState.Won when seat.Place == place => new ClaimAnswer(ClaimAnswerKind.Settled, "Prize credited", seat.Prize ?? 0),
            RegistrationState.Won => ClaimAnswer.Refused($"The room's result gives you place {seat.Place}, not {place}"),
            _ when win => ClaimAnswer.Refused($"The room's result gives you place {seat.Place}, which has no prize"),
            _ => new ClaimAnswer(ClaimAnswerKind.Settled, "Result recorded"),
        };
    }

    private sealed class SettledSeat
    {
        public long Id { get; set; }
        public long TournamentId { get; set; }
        public string State { get; set; } = "";
        public long? Place { get; set; }
        public long? Prize { get; set; }
    }
}
