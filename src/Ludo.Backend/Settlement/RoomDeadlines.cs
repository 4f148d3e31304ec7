/*
 * Runs a periodic sweep that expires rooms without a result and refunds their seats. Each pass
 * lists overdue rooms, then handles each in its own write transaction, where ExpireAsync checks
 * again for a result before recording the expiry and refunding. After a pass, Release completes
 * the tasks handed out by SweptAsync whose time the pass covers. The waiter list and the last
 * start time are shared between callers and the loop, and are touched only under the gate.
 */
using Dapper;
using Ludo.Backend.Domain;
using Ludo.Backend.Hosting;

namespace Ludo.Backend.Settlement;

/// <summary>
/// Refunds every registration of a room that has no result by its deadline (start + match length + margin),
/// once: the room is marked expired in the same transaction, so a sweep after a restart finds nothing to do.
/// </summary>
internal sealed class RoomDeadlines(BackendContext b, TimeProvider time, ILogger<RoomDeadlines> log) : BackgroundService
{
    private readonly object _gate = new();
    private readonly List<(DateTimeOffset Since, TaskCompletionSource Done)> _waiters = [];
    /// <summary>
    /// The minimum value makes callers wait for the first sweep instead of finding one already
    /// done.
    /// </summary>
    private DateTimeOffset _lastSweepBegan = DateTimeOffset.MinValue;

    /// <summary>Completes after a sweep that began at or after <paramref name="since"/> (on the backend's clock) has finished.</summary>
    public Task SweptAsync(DateTimeOffset since)
    {
        // Continuations run asynchronously so that Release, which completes these tasks while
        // holding the gate, does not run a waiter's code inside the lock.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            // Checked and added under one lock: otherwise a sweep could be released between the
            // two and the waiter would miss it.
            if (_lastSweepBegan >= since)
            {
                return Task.CompletedTask;
            }
            _waiters.Add((since, done));
        }
        return done.Task;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(b.Options.Rooms.DeadlineSweepInterval, time);
        // The body comes before the wait, so the first sweep runs at startup rather than one
        // interval later.
        do
        {
            // Taken before the rooms are listed. A sweep that begins at second 10 and ends at 15
            // does not satisfy a waiter for second 12, since its listing may predate what that
            // waiter cares about.
            var began = time.GetUtcNow();
            try
            {
                var refunded = await SweepAsync(stoppingToken);
                if (refunded > 0)
                {
                    log.LogInformation("Refunded {Rooms} rooms that had no result by their deadline", refunded);
                }
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                log.LogError(error, "The room deadline sweep failed; it runs again at the next interval");
            }
            // Also reached after a sweep that failed and was logged, so a completed wait means
            // that a pass ended, not that every room was refunded.
            Release(began);
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    /// <summary>Refunds the rooms past their deadline; returns how many.</summary>
    public async Task<int> SweepAsync(CancellationToken ct)
    {
        var now = b.Calendar.NowSeconds;
        // A coarse listing that uses the two-seat deadline for all rooms; the loop below applies
        // the deadline for the real seat count. This holds as long as no room size has a shorter
        // deadline than two seats.
        var rooms = await b.Database.ReadAsync(c => c.QueryAsync<(long TournamentId, long RoundStart, long RoomNo, long Seats)>(
            """
            SELECT DISTINCT r.tournament_id, r.round_start, r.room_no, t.no_players
            FROM registrations r JOIN tournaments t ON t.id = r.tournament_id
            WHERE r.state = 'registered' AND r.round_start <= @latest
            """, new { latest = now - b.Options.Rooms.DeadlineAfterStartSeconds(2) }), ct);
        var refunded = 0;
        foreach (var room in rooms.Where(r => r.RoundStart + b.Options.Rooms.DeadlineAfterStartSeconds(r.Seats) <= now))
        {
            // One transaction per room keeps the rooms already expired when a later one fails.
            // False means a result was found, so the room is not counted.
            if (await b.Database.WriteAsync((c, tx) => ExpireAsync(c, tx, room.TournamentId, room.RoundStart, room.RoomNo), ct))
            {
                refunded++;
            }
        }
        return refunded;
    }

    private async Task<bool> ExpireAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long t, long round, long room)
    {
        // The listing joined this tournament, so the row is expected to exist.
        var tournament = (await Tournaments.FindAsync(c, tx, t, b.ForUpdate))!;
        var key = new { t, round, room };
        // A result that arrived since the listing settled the room already.
        if (await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM room_results WHERE tournament_id = @t AND round_start = @round AND room_no = @room", key, tx) > 0)
        {
            return false;
        }
        // Seats in any other state are left out, so only those still registered are refunded.
        // Ordering by player id makes the player locks below follow a fixed order, which helps to
        // avoid deadlocks.
        var seats = await c.QueryAsync<RegistrationRow>(
            $"""
            SELECT {Tournaments.RegistrationColumns} FROM registrations
            WHERE tournament_id = @t AND round_start = @round AND room_no = @room AND state = 'registered' ORDER BY player_id
            """, key, tx);
        // This row is what stops a later attempt: the count above then finds it and returns false.
        await c.ExecuteAsync(
            """
            INSERT INTO room_results (tournament_id, round_start, room_no, outcome, reported_played, ranking, events, created_at)
            VALUES (@t, @round, @room, @outcome, 0, '', 0, @at)
            """, new { t, round, room, outcome = RoomOutcome.Expired, at = b.Calendar.NowMs }, tx);
        foreach (var seat in seats)
        {
            await Players.LockAsync(c, tx, seat.PlayerId, b.ForUpdate);
            await SeatRefund.RunAsync(b, c, tx, tournament, seat);
        }
        return true;
    }

    private void Release(DateTimeOffset began)
    {
        lock (_gate)
        {
            _lastSweepBegan = began;
            // Copied to a list first, because the loop removes entries from the collection it was
            // selected from.
            foreach (var waiter in _waiters.Where(w => w.Since <= began).ToList())
            {
                waiter.Done.TrySetResult();
                _waiters.Remove(waiter);
            }
        }
    }

    /// <summary>
    /// Turns cancellation at shutdown into false, so the loop ends normally instead of by an
    /// exception.
    /// </summary>
    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken ct)
    {
        try
        {
            return await timer.WaitForNextTickAsync(ct);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
