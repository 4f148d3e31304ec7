using System.Data.Common;
using Dapper;
using Ludo.Backend.Domain;
using Ludo.Backend.Hosting;
using Ludo.Backend.Ledger;

namespace Ludo.Backend.Settlement;

internal enum RecordKind
{
    Recorded,
    AlreadyRecorded,
    UnknownTournament,
    Conflict,
    Invalid,
}

internal sealed record RecordOutcome(RecordKind Kind, string Message, string Outcome = "");

/// <summary>Room outcomes as stored in room_results.</summary>
internal static class RoomOutcome
{
    public const string Played = "played";

    /// <summary>Reported, but not a match between two paying seats: every registration is refunded.</summary>
    public const string Unplayed = "unplayed";

    /// <summary>No report by the deadline: every registration was refunded.</summary>
    public const string Expired = "expired";
}

/// <summary>
/// Records a room's result once and settles every registration of the room from it in the same transaction,
/// so money follows the room and never a client's claim.
/// </summary>
internal static class RoomSettlement
{
    /// <summary>Players enter a tournament's room ten seconds before its start, so a short match can end before it.</summary>
    public const long EarlyEntrySeconds = 60;

    private sealed record StoredResult(string Outcome, long ReportedPlayed, string Ranking, long Events);

    public static Task<RecordOutcome> RecordAsync(BackendContext b, RoomReport report, CancellationToken ct) =>
        b.Database.WriteAsync((c, tx) => RecordAsync(b, c, tx, report), ct);

    private static async Task<RecordOutcome> RecordAsync(BackendContext b, DbConnection c, DbTransaction tx, RoomReport report)
    {
        var tournament = await Tournaments.FindAsync(c, tx, report.Tournament, b.ForUpdate);
        if (tournament is null)
        {
            return new RecordOutcome(RecordKind.UnknownTournament, "No such tournament");
        }
        var now = b.Calendar.NowSeconds;
        var round = report.RoundStart ?? await RoundOfAsync(c, tx, tournament, report, now);
        if (round is not { } start || !IsStart(tournament, start) || start > now + EarlyEntrySeconds)
        {
            return new RecordOutcome(RecordKind.Conflict, "This room has not started");
        }
        var key = new { t = tournament.Id, round = start, room = report.Room };
        var stored = await c.QuerySingleOrDefaultAsync<StoredResult>(
            "SELECT outcome, reported_played, ranking, events FROM room_results WHERE tournament_id = @t AND round_start = @round AND room_no = @room",
            key, tx);
        if (stored is not null)
        {
            return Compare(stored, report);
        }

        var seats = (await c.QueryAsync<RegistrationRow>(
            $"SELECT {Tournaments.RegistrationColumns} FROM registrations WHERE tournament_id = @t AND round_start = @round AND room_no = @room ORDER BY player_id",
            key, tx)).ToList();
        var ranking = report.Ranking!;
        var stranger = ranking.Select(RoomReport.PlayerId).FirstOrDefault(id => id is { } p && seats.All(s => s.PlayerId != p));
        if (stranger is { } unknown)
        {
            return new RecordOutcome(RecordKind.Invalid, $"ranking names player {unknown}, who has no seat in this room");
        }

        var open = seats.Where(s => s.State == RegistrationState.Registered).ToList();
        var placeOf = open.ToDictionary(s => s.Id, s => IndexOf(ranking, s.PlayerId));
        // A refunded seat is no opponent: two paying players who both sat at the table make a match.
        var played = report.Played && placeOf.Values.Count(i => i >= 0) >= 2;
        var outcome = played ? RoomOutcome.Played : RoomOutcome.Unplayed;
        await c.ExecuteAsync(
            """
            INSERT INTO room_results (tournament_id, round_start, room_no, outcome, reported_played, ranking, events, created_at)
            VALUES (@t, @round, @room, @outcome, @reported, @ranking, @events, @at)
            """,
            new { key.t, key.round, key.room, outcome, reported = report.Played ? 1L : 0L, ranking = report.RankingText, events = report.Events, at = b.Calendar.NowMs },
            tx);

        foreach (var seat in open)
        {
            await Players.LockAsync(c, tx, seat.PlayerId, b.ForUpdate);
        }
        foreach (var seat in open)
        {
            var index = placeOf[seat.Id];
            if (!played || index < 0)
            {
                // Never seated, or no real match: the entry goes back.
                await SeatRefund.RunAsync(b, c, tx, tournament, seat);
                continue;
            }
            await SettlePlaceAsync(b, c, tx, tournament, seat, index + 1, ranking.Count);
        }
        return new RecordOutcome(RecordKind.Recorded, "Result recorded", outcome);
    }

    private static async Task SettlePlaceAsync(
        BackendContext b, DbConnection c, DbTransaction tx, TournamentRow tournament, RegistrationRow seat, long place, int ranked)
    {
        var at = b.Calendar.NowMs;
        // The last place never wins, whatever the table says.
        var prize = place < ranked ? tournament.PrizeFor(place) : 0;
        if (prize > 0)
        {
            // Free tournaments pay play money, which can be spent but not withdrawn.
            var wallet = await PlayerWallet.ReadAsync(c, tx, seat.PlayerId);
            var target = tournament.Bet == 0 ? wallet.PlayId : wallet.WinningId;
            var notes = tournament.NoPlayers == 2 ? $"win in {tournament.Name}" : $"win in {tournament.Name}. Got Rank {place}";
            await b.Ledger.PostAsync(c, tx, "winning", seat.PlayerId, $"win:{seat.Id}", notes,
                [new Posting(b.Ledger.House(HouseAccounts.PrizePool), -prize), new Posting(target, prize)], at);
        }
        await c.ExecuteAsync(
            "UPDATE registrations SET state = @state, place = @place, prize = @prize, settled_at = @at WHERE id = @id",
            new { state = prize > 0 ? RegistrationState.Won : RegistrationState.Lost, place, prize, at, id = seat.Id }, tx);
        await c.ExecuteAsync(
            prize > 0 ? "UPDATE players SET wins = wins + 1 WHERE id = @id" : "UPDATE players SET losses = losses + 1 WHERE id = @id",
            new { id = seat.PlayerId }, tx);
        if (seat.MainPaid + seat.BonusPaid > 0)
        {
            await ReferralRewards.TryPayAsync(b, c, tx, seat.PlayerId, ReferralRewards.Registration);
        }
    }

    private static RecordOutcome Compare(StoredResult stored, RoomReport report)
    {
        if (stored.Outcome == RoomOutcome.Expired)
        {
            return new RecordOutcome(RecordKind.Conflict, "This room was refunded at its deadline", stored.Outcome);
        }
        var same = stored.ReportedPlayed == (report.Played ? 1 : 0) && stored.Ranking == report.RankingText && stored.Events == report.Events;
        return same
            ? new RecordOutcome(RecordKind.AlreadyRecorded, "Result recorded", stored.Outcome)
            : new RecordOutcome(RecordKind.Conflict, "A different result is recorded for this room", stored.Outcome);
    }

    private static int IndexOf(IReadOnlyList<string> ranking, long playerId)
    {
        for (var i = 0; i < ranking.Count; i++)
        {
            if (RoomReport.PlayerId(ranking[i]) == playerId)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// The start the room belongs to: the latest one at which a ranked player holds a seat in this room (a room
    /// can end before its start), else the latest start that has begun.
    /// </summary>
    private static async Task<long?> RoundOfAsync(DbConnection c, DbTransaction tx, TournamentRow t, RoomReport report, long now)
    {
        var players = report.Ranking!.Select(RoomReport.PlayerId).OfType<long>().ToHashSet();
        var recent = await c.QueryAsync<(long RoundStart, long PlayerId)>(
            """
            SELECT round_start, player_id FROM registrations
            WHERE tournament_id = @t AND room_no = @room AND round_start <= @latest
            ORDER BY round_start DESC LIMIT 64
            """, new { t = t.Id, room = report.Room, latest = now + EarlyEntrySeconds }, tx);
        if (recent.FirstOrDefault(r => players.Contains(r.PlayerId)) is { RoundStart: > 0 } seated)
        {
            return seated.RoundStart;
        }
        return now < t.FirstStart ? null : t.FirstStart + (now - t.FirstStart) / t.IntervalSeconds * t.IntervalSeconds;
    }

    private static bool IsStart(TournamentRow t, long start) =>
        start >= t.FirstStart && (start - t.FirstStart) % t.IntervalSeconds == 0;
}
