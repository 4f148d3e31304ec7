using System.Data.Common;
using Dapper;
using Ludo.Backend.Ledger;
using Ludo.Backend.Storage;

namespace Ludo.Backend.Domain;

/// <summary>A tournament: amounts in paise, starts every <see cref="IntervalSeconds"/> from <see cref="FirstStart"/>.</summary>
internal sealed class TournamentRow
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public long Bet { get; set; }
    public long NoPlayers { get; set; }
    public long NoOfWinners { get; set; }
    public long PrizeTwo { get; set; }
    public long Prize1 { get; set; }
    public long Prize2 { get; set; }
    public long Prize3 { get; set; }
    public long FirstStart { get; set; }
    public long IntervalSeconds { get; set; }
    public long Active { get; set; }

    /// <summary>The first start strictly after <paramref name="nowSeconds"/>, in Unix seconds.</summary>
    public long NextStart(long nowSeconds)
    {
        if (nowSeconds < FirstStart)
        {
            return FirstStart;
        }
        var rounds = (nowSeconds - FirstStart) / IntervalSeconds + 1;
        return FirstStart + rounds * IntervalSeconds;
    }

    /// <summary>The prize of a finishing place (1-based), or 0 for a place that is not paid.</summary>
    public long PrizeFor(long place)
    {
        if (NoPlayers == 2)
        {
            return place == 1 ? PrizeTwo : 0;
        }
        if (place < 1 || place > Math.Min(NoOfWinners, 3))
        {
            return 0;
        }
        return place switch { 1 => Prize1, 2 => Prize2, _ => Prize3 };
    }

    /// <summary>The member set the client reads from a list entry and from the room's tournament info.</summary>
    public object ToAnswer(long nowSeconds) => new
    {
        id = Text(Id),
        tournament_name = Name,
        bet_amount = Money.Format(Bet),
        no_players = Text(NoPlayers),
        no_of_winners = Text(NoOfWinners),
        two_player_winning = Money.Format(NoPlayers == 2 ? PrizeTwo : 0),
        four_player_winning_1 = Money.Format(NoPlayers == 2 ? 0 : Prize1),
        four_player_winning_2 = Money.Format(NoPlayers == 2 || NoOfWinners < 2 ? 0 : Prize2),
        four_player_winning_3 = Money.Format(NoPlayers == 2 || NoOfWinners < 3 ? 0 : Prize3),
        remainingtime = Text(NextStart(nowSeconds) - nowSeconds),
        start_time = Text(NextStart(nowSeconds)),
    };

    private static string Text(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Registration states: registered until a result or a refund settles it.</summary>
internal static class RegistrationState
{
    public const string Registered = "registered";
    public const string Won = "won";
    public const string Lost = "lost";
    public const string Refunded = "refunded";
}

internal sealed class RegistrationRow
{
    public long Id { get; set; }
    public long TournamentId { get; set; }
    public long PlayerId { get; set; }
    public long RoundStart { get; set; }
    public long SeatNo { get; set; }
    public long RoomNo { get; set; }
    public long IsCreator { get; set; }
    public long PlayPaid { get; set; }
    public long WinningPaid { get; set; }
    public long BonusPaid { get; set; }
    public string State { get; set; } = "";
    public long? Place { get; set; }

    /// <summary>What came out of the main wallet, as the client calls it "playmoney".</summary>
    public long MainPaid => PlayPaid + WinningPaid;
}

/// <summary>A player about to register: ban flag and wallets, and the seats taken in the round.</summary>
internal sealed record Registrant(long Banned, PlayerWallet Wallet, long Seats, long Mine);

internal static class Tournaments
{
    public const string Columns =
        "id, name, bet, no_players, no_of_winners, prize_two, prize_1, prize_2, prize_3, first_start, interval_seconds, active";

    public const string RegistrationColumns =
        "id, tournament_id, player_id, round_start, seat_no, room_no, is_creator, play_paid, winning_paid, bonus_paid, state, place";

    public static async Task<TournamentRow?> FindAsync(DbConnection c, DbTransaction? tx, long id, string forUpdate = "")
    {
        using var statement = c.Statement(tx, forUpdate.Length == 0 ? FindSql : FindSql + forUpdate).Bind("@id", id);
        await using var rows = await statement.ReaderAsync();
        return await rows.ReadAsync() ? Read(rows) : null;
    }

    private const string FindSql = $"SELECT {Columns} FROM tournaments WHERE id = @id";

    /// <summary>A row of <see cref="Columns"/>, in their order.</summary>
    private static TournamentRow Read(DbDataReader row) => new()
    {
        Id = row.GetInt64(0),
        Name = row.GetString(1),
        Bet = row.GetInt64(2),
        NoPlayers = row.GetInt64(3),
        NoOfWinners = row.GetInt64(4),
        PrizeTwo = row.GetInt64(5),
        Prize1 = row.GetInt64(6),
        Prize2 = row.GetInt64(7),
        Prize3 = row.GetInt64(8),
        FirstStart = row.GetInt64(9),
        IntervalSeconds = row.GetInt64(10),
        Active = row.GetInt64(11),
    };

    /// <summary>
    /// The player's ban flag and wallets with the round's seats taken (and how many of them are the player's), in one
    /// statement; the player's row is locked until commit when <paramref name="forUpdate"/> says so (PostgreSQL; its
    /// wallet rows are not locked, as elsewhere). The seats are counted after the tournament's lock was taken, by an
    /// earlier statement, so they include every registration that held it before. Null when there is no such player.
    /// </summary>
    public static async Task<Registrant?> RegistrantAsync(DbConnection c, DbTransaction tx, long tournamentId, long round,
        long playerId, string forUpdate)
    {
        var lockPlayer = forUpdate.Length > 0 ? " FOR UPDATE OF p" : "";
        using var statement = c.Statement(tx,
            $"""
            SELECT p.banned, a.id, a.wallet, a.balance,
                (SELECT COUNT(*) FROM registrations WHERE tournament_id = @tournamentId AND round_start = @round),
                (SELECT COUNT(*) FROM registrations WHERE tournament_id = @tournamentId AND round_start = @round AND player_id = @playerId)
            FROM players p JOIN accounts a ON a.player_id = p.id WHERE p.id = @playerId{lockPlayer}
            """).Bind("@tournamentId", tournamentId).Bind("@round", round).Bind("@playerId", playerId);
        var rows = new List<(long Id, string Wallet, long Balance)>(3);
        long banned = 0, seats = 0, mine = 0;
        await using (var reader = await statement.ReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                rows.Add((reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3)));
                (banned, seats, mine) = (reader.GetInt64(0), reader.GetInt64(4), reader.GetInt64(5));
            }
        }
        return rows.Count == 0 ? null : new Registrant(banned, PlayerWallet.FromRows(rows), seats, mine);
    }

    public static Task<IEnumerable<TournamentRow>> ActiveAsync(DbConnection c) =>
        c.QueryAsync<TournamentRow>($"SELECT {Columns} FROM tournaments WHERE active = 1 ORDER BY id");
}
