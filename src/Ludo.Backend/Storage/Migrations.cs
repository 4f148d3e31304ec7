/*
 * Brings the database up to the current schema by running the SQL of each version that
 * schema_migrations does not list yet. ApplyAsync runs the dialect's start-up statements, creates
 * that table, then walks the versions in list order, each in a write transaction of its own.
 * Initial and RoomResults only produce statement text, asking the SqlDialect for the parts that
 * depend on the database. List order matters, since RoomResults refers to tables that Initial
 * creates.
 */
using Dapper;
using Ludo.Backend.Ledger;

namespace Ludo.Backend.Storage;

/// <summary>Creates and upgrades the schema at start; applied versions are kept in schema_migrations.</summary>
internal static class Migrations
{
    /// <summary>Each version's statements, in order; a version once shipped is never edited, only followed.</summary>
    private static IReadOnlyList<(int Version, Func<SqlDialect, IEnumerable<string>> Statements)> All { get; } =
    [
        (1, Initial),
        (2, RoomResults),
    ];

    /// <summary>
    /// A failing version stops the run with its exception. Versions before it stay committed, so
    /// the next call skips them and starts again at the one that failed.
    /// </summary>
    public static async Task ApplyAsync(Database database, CancellationToken ct)
    {
        await using (var connection = await database.OpenAsync(ct))
        {
            // These run on each call, outside the versions' transactions and unrecorded, so they
            // must bear repeating.
            foreach (var statement in database.Dialect.StartupStatements)
            {
                await connection.ExecuteAsync(statement);
            }
            // Has to exist before the loop, because each version begins by querying it.
            await connection.ExecuteAsync(
                "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)");
        }

        foreach (var (version, statements) in All)
        {
            // The schema changes and the version row commit together, so a version is never half
            // applied yet listed. WriteAsync may run this delegate again after a transient error;
            // it therefore keeps nothing between runs and asks for the statements afresh.
            await database.WriteAsync(async (connection, transaction) =>
            {
                var applied = await connection.ExecuteScalarAsync<long>(
                    "SELECT COUNT(*) FROM schema_migrations WHERE version = @version", new { version }, transaction);
                if (applied > 0)
                {
                    return false;
                }
                // The statements come from a lazy iterator: each one is executed before the next
                // is produced, so an index can follow its table directly.
                foreach (var statement in statements(database.Dialect))
                {
                    await connection.ExecuteAsync(statement, transaction: transaction);
                }
                await connection.ExecuteAsync(
                    "INSERT INTO schema_migrations (version, applied_at) VALUES (@version, @at)",
                    new { version, at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, transaction);
                return true;
            }, ct);
        }
    }

    /// <summary>
    /// Tables come in foreign key order, each after those it references. Round starts are Unix
    /// seconds, while settled_at is written in milliseconds; the two can't be compared without
    /// converting.
    /// </summary>
    private static IEnumerable<string> Initial(SqlDialect d)
    {
        var id = d.IdentityColumn;
        // mobile_no is unique only where present, as NULLs do not collide in a unique column on
        // either database.
        yield return $"""
            CREATE TABLE players (
                id {id},
                email TEXT NOT NULL UNIQUE,
                first_name TEXT NOT NULL,
                mobile_no TEXT NULL UNIQUE,
                refer_code TEXT NOT NULL UNIQUE,
                join_code TEXT NULL,
                referrer_id BIGINT NULL REFERENCES players (id),
                banned BIGINT NOT NULL DEFAULT 0,
                wins BIGINT NOT NULL DEFAULT 0,
                losses BIGINT NOT NULL DEFAULT 0,
                profile_image TEXT NULL,
                device_type TEXT NULL,
                created_at BIGINT NOT NULL)
            """;
        // Wallet accounts of players may never go below zero. House accounts keep no stored balance: theirs is
        // the sum of their entries.
        yield return $"""
            CREATE TABLE accounts (
                id {id},
                code TEXT NOT NULL UNIQUE,
                player_id BIGINT NULL REFERENCES players (id),
                wallet TEXT NOT NULL,
                balance BIGINT NOT NULL DEFAULT 0,
                CHECK (wallet = 'house' OR balance >= 0))
            """;
        yield return "CREATE INDEX ix_accounts_player ON accounts (player_id)";
        // The unique idempotency_key makes the database refuse a second transaction with the same
        // key; rows with a NULL key are not limited.
        yield return $"""
            CREATE TABLE ledger_transactions (
                id {id},
                kind TEXT NOT NULL,
                player_id BIGINT NULL REFERENCES players (id),
                idempotency_key TEXT NULL UNIQUE,
                notes TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """;
        // Amounts are signed. A prize of 50 is posted as -50 on the prize pool and 50 on the
        // player's wallet, which sums to zero.
        yield return $"""
            CREATE TABLE ledger_entries (
                id {id},
                transaction_id BIGINT NOT NULL REFERENCES ledger_transactions (id),
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                amount BIGINT NOT NULL)
            """;
        // Lets one account's entries be summed, or read in id order, without scanning the others.
        yield return "CREATE INDEX ix_entries_account ON ledger_entries (account_id, id)";
        // The guard names its table, so it is yielded only after that table is created.
        foreach (var statement in d.AppendOnlyGuard("ledger_entries"))
        {
            yield return statement;
        }
        foreach (var statement in d.AppendOnlyGuard("ledger_transactions"))
        {
            yield return statement;
        }
        // Rounds start at first_start plus whole multiples of interval_seconds: with 1000 and 300
        // they are 1000, 1300, 1600. RoomSettlement divides by the interval, so it must be above
        // zero.
        yield return $"""
            CREATE TABLE tournaments (
                id {id},
                name TEXT NOT NULL,
                bet BIGINT NOT NULL,
                no_players BIGINT NOT NULL,
                no_of_winners BIGINT NOT NULL,
                prize_two BIGINT NOT NULL,
                prize_1 BIGINT NOT NULL,
                prize_2 BIGINT NOT NULL,
                prize_3 BIGINT NOT NULL,
                first_start BIGINT NOT NULL,
                interval_seconds BIGINT NOT NULL,
                active BIGINT NOT NULL DEFAULT 1,
                created_at BIGINT NOT NULL)
            """;
        // The three paid columns keep the split by wallet, which SeatRefund needs to return each
        // part to its source. The unique key ignores state, so a refunded row still occupies that
        // player's one entry in the round.
        yield return $"""
            CREATE TABLE registrations (
                id {id},
                tournament_id BIGINT NOT NULL REFERENCES tournaments (id),
                player_id BIGINT NOT NULL REFERENCES players (id),
                round_start BIGINT NOT NULL,
                seat_no BIGINT NOT NULL,
                room_no BIGINT NOT NULL,
                is_creator BIGINT NOT NULL,
                play_paid BIGINT NOT NULL,
                winning_paid BIGINT NOT NULL,
                bonus_paid BIGINT NOT NULL,
                state TEXT NOT NULL,
                place BIGINT NULL,
                prize BIGINT NULL,
                settled_at BIGINT NULL,
                created_at BIGINT NOT NULL,
                UNIQUE (tournament_id, round_start, player_id))
            """;
        yield return "CREATE INDEX ix_registrations_player ON registrations (player_id, round_start)";
        // No two seats of a room can be settled at the same place. Open and refunded seats have a
        // NULL place and do not collide.
        yield return "CREATE UNIQUE INDEX ux_registrations_place ON registrations (tournament_id, round_start, room_no, place)";
        yield return $"""
            CREATE TABLE topups (
                id {id},
                player_id BIGINT NOT NULL REFERENCES players (id),
                link_id TEXT NOT NULL UNIQUE,
                reference_id TEXT NOT NULL,
                amount BIGINT NOT NULL,
                method TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """;
        yield return $"""
            CREATE TABLE coupon_uses (
                id {id},
                player_id BIGINT NOT NULL REFERENCES players (id),
                coupon TEXT NOT NULL,
                used_on TEXT NOT NULL,
                link_id TEXT NOT NULL UNIQUE,
                amount BIGINT NOT NULL,
                created_at BIGINT NOT NULL)
            """;
        yield return "CREATE INDEX ix_coupon_uses_player ON coupon_uses (player_id, coupon)";
        yield return $"""
            CREATE TABLE withdrawals (
                id {id},
                player_id BIGINT NOT NULL REFERENCES players (id),
                amount BIGINT NOT NULL,
                payment_type TEXT NOT NULL,
                mobile_number TEXT NULL,
                account_number TEXT NULL,
                ifsc_code TEXT NULL,
                status TEXT NOT NULL,
                transaction_number TEXT NULL,
                created_at BIGINT NOT NULL,
                decided_at BIGINT NULL)
            """;
        // One pending request per player, held by the database as well as by the code.
        yield return "CREATE UNIQUE INDEX ux_withdrawals_pending ON withdrawals (player_id) WHERE status = '1'";
        // One reward of each kind per referred player, however many paid matches that player
        // settles.
        yield return $"""
            CREATE TABLE referral_rewards (
                id {id},
                referred_id BIGINT NOT NULL REFERENCES players (id),
                referrer_id BIGINT NOT NULL REFERENCES players (id),
                kind TEXT NOT NULL,
                amount BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                UNIQUE (referred_id, kind))
            """;
        yield return $"""
            CREATE TABLE banners (
                id {id},
                title TEXT NOT NULL,
                image {d.BlobType} NOT NULL,
                content_type TEXT NOT NULL,
                sort_order BIGINT NOT NULL,
                active BIGINT NOT NULL DEFAULT 1,
                created_at BIGINT NOT NULL)
            """;
        yield return "CREATE TABLE settings (name TEXT PRIMARY KEY, value TEXT NOT NULL)";
        // Runs only with version 1, so an account added to HouseAccounts.All later needs a new
        // version to reach existing databases.
        foreach (var house in HouseAccounts.All)
        {
            yield return $"INSERT INTO accounts (code, player_id, wallet, balance) VALUES ('{house}', NULL, 'house', 0)";
        }
    }

    /// <summary>One row per tournament room: the room server's report, or the refund at its deadline.</summary>
    private static IEnumerable<string> RoomResults(SqlDialect d)
    {
        // reported_played keeps the room server's claim apart from the outcome: a match reported
        // as played but with fewer than two open, ranked seats is stored as 1 and 'unplayed'.
        // RoomSettlement compares a repeated report with the claim, not the outcome.
        yield return $"""
            CREATE TABLE room_results (
                id {d.IdentityColumn},
                tournament_id BIGINT NOT NULL REFERENCES tournaments (id),
                round_start BIGINT NOT NULL,
                room_no BIGINT NOT NULL,
                outcome TEXT NOT NULL,
                reported_played BIGINT NOT NULL,
                ranking TEXT NOT NULL,
                events BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                UNIQUE (tournament_id, round_start, room_no))
            """;
        // With state first, a search for registered rows up to a given start passes over the
        // settled ones.
        yield return "CREATE INDEX ix_registrations_open ON registrations (state, round_start)";
    }
}
