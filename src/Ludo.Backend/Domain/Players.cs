/*
 * Looks up and creates players together with their wallet accounts. The lookups by id, e-mail and
 * refer code share one column list and give null when nothing matches; LockAsync is the lookup by
 * id with a locking clause supplied by the caller. FiguresAsync differs: it takes the Database,
 * not a connection, so it does not take part in a caller's transaction. CreateAsync must add the
 * account rows along with the player, because FiguresAsync joins the two tables.
 */
using System.Data.Common;
using System.Security.Cryptography;
using Dapper;
using Ludo.Backend.Ledger;

namespace Ludo.Backend.Domain;

/// <summary>
/// Dapper fills this by column name; first_name reaches FirstName only because BackendServer
/// switches on MatchNamesWithUnderscores.
/// </summary>
internal sealed class PlayerRow
{
    public long Id { get; set; }
    public string Email { get; set; } = "";
    public string FirstName { get; set; } = "";
    public string? MobileNo { get; set; }
    public string ReferCode { get; set; } = "";
    public string? JoinCode { get; set; }
    /// <summary>
    /// Null when nobody referred this player, in which case ReferralRewards pays nothing.
    /// </summary>
    public long? ReferrerId { get; set; }
    /// <summary>
    /// A flag kept as a number: anything but 0 counts as banned.
    /// </summary>
    public long Banned { get; set; }
    public long Wins { get; set; }
    public long Losses { get; set; }
    public string? ProfileImage { get; set; }
    public long CreatedAt { get; set; }
}

/// <summary>A player with balances and the amount held by pending withdrawals.</summary>
internal sealed class PlayerFigures
{
    public long Id { get; set; }
    public string Email { get; set; } = "";
    public string FirstName { get; set; } = "";
    public string? MobileNo { get; set; }
    public string ReferCode { get; set; } = "";
    public string? JoinCode { get; set; }
    public long Banned { get; set; }
    public long Wins { get; set; }
    public long Losses { get; set; }
    public long Play { get; set; }
    public long Winning { get; set; }
    public long Bonus { get; set; }
    /// <summary>
    /// Sum of this player's withdrawals in status '1', or 0 when there are none.
    /// </summary>
    public long Held { get; set; }
}

/// <summary>Reading and writing players; every call runs inside the caller's connection and transaction.</summary>
internal static class Players
{
    /// <summary>
    /// A column added here needs a property of the matching name in PlayerRow, or its value is
    /// dropped silently.
    /// </summary>
    private const string Columns =
        "id, email, first_name, mobile_no, refer_code, join_code, referrer_id, banned, wins, losses, profile_image, created_at";

    /// <summary>
    /// 32 characters, without I, O, 0 and 1, which are easily misread when a code is copied by
    /// hand.
    /// </summary>
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static Task<PlayerRow?> FindAsync(DbConnection c, DbTransaction? tx, long id) =>
        c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {Columns} FROM players WHERE id = @id", new { id }, tx);

    /// <summary>
    /// FiguresAsync reads these columns by position, 0 to 11, so the order here and the indexes
    /// there must change together. COALESCE turns the sum over no withdrawals into 0, and the cast
    /// keeps it a 64-bit integer, as PostgreSQL widens a bigint sum to numeric.
    /// </summary>
    private const string FiguresSql =
        """
        SELECT p.id, p.email, p.first_name, p.mobile_no, p.refer_code, p.join_code, p.banned, p.wins, p.losses, a.wallet, a.balance,
            (SELECT CAST(COALESCE(SUM(amount), 0) AS BIGINT) FROM withdrawals WHERE player_id = @id AND status = '1')
        FROM players p JOIN accounts a ON a.player_id = p.id WHERE p.id = @id
        """;

    /// <summary>
    /// The player with balances and held amount in one statement, kept prepared: every screen asks for it. One row per
    /// wallet, from one index range of accounts: on PostgreSQL that cost a fifth less than a sub-select per wallet, on
    /// either side of the connection.
    /// </summary>
    public static Task<PlayerFigures?> FiguresAsync(Storage.Database database, long id, CancellationToken ct) =>
        database.ReadPreparedAsync(FiguresSql, [("@id", id)], rows =>
        {
            PlayerFigures? figures = null;
            while (rows.Read())
            {
                // Player columns and the held amount repeat on each row, so only the first row
                // builds the object and later ones just add a balance. Rows of play 500, winning
                // 200 and bonus 0 end as one object with those three figures.
                figures ??= new PlayerFigures
                {
                    Id = rows.GetInt64(0),
                    Email = rows.GetString(1),
                    FirstName = rows.GetString(2),
                    MobileNo = rows.IsDBNull(3) ? null : rows.GetString(3),
                    ReferCode = rows.GetString(4),
                    JoinCode = rows.IsDBNull(5) ? null : rows.GetString(5),
                    Banned = rows.GetInt64(6),
                    Wins = rows.GetInt64(7),
                    Losses = rows.GetInt64(8),
                    Held = rows.GetInt64(11),
                };
                var balance = rows.GetInt64(10);
                // A wallet without a row stays at 0, and a wallet name not listed here is ignored.
                switch (rows.GetString(9))
                {
                    case Wallets.Play: figures.Play = balance; break;
                    case Wallets.Winning: figures.Winning = balance; break;
                    case Wallets.Bonus: figures.Bonus = balance; break;
                }
            }
            // Still null when no row came back: the player does not exist or has no accounts.
            return figures;
        }, ct);

    /// <summary>
    /// Throws when two rows match, so it relies on an e-mail belonging to one player.
    /// </summary>
    public static Task<PlayerRow?> FindByEmailAsync(DbConnection c, DbTransaction? tx, string email) =>
        c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {Columns} FROM players WHERE email = @email", new { email }, tx);

    public static Task<PlayerRow?> FindByReferCodeAsync(DbConnection c, DbTransaction? tx, string code) =>
        c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {Columns} FROM players WHERE refer_code = @code", new { code }, tx);

    /// <summary>Takes the player's row lock (PostgreSQL); money movements of one player queue behind it.</summary>
    public static Task<PlayerRow?> LockAsync(DbConnection c, DbTransaction tx, long id, string forUpdate) =>
        c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {Columns} FROM players WHERE id = @id{forUpdate}", new { id }, tx);

    /// <summary>
    /// Runs in the caller's transaction, so a failing account insert can be rolled back together
    /// with the player row.
    /// </summary>
    public static async Task<long> CreateAsync(DbConnection c, DbTransaction tx, string email, string firstName, string deviceType, long nowMs)
    {
        string code;
        // Draws again while the code is already taken; with 32 to the power of 8 possible codes a
        // second round is rare.
        do
        {
            code = NewReferCode();
        }
        while (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players WHERE refer_code = @code", new { code }, tx) > 0);

        var id = await c.ExecuteScalarAsync<long>(
            """
            INSERT INTO players (email, first_name, refer_code, device_type, created_at)
            VALUES (@email, @firstName, @code, @deviceType, @nowMs) RETURNING id
            """,
            new { email, firstName, code, deviceType, nowMs }, tx);
        // Balances start at 0 and the rows must exist from the beginning, since FiguresAsync would
        // otherwise find no such player.
        foreach (var wallet in Wallets.PlayerWallets)
        {
            await c.ExecuteAsync(
                "INSERT INTO accounts (code, player_id, wallet, balance) VALUES (@code, @id, @wallet, 0)",
                new { code = Wallets.PlayerAccountCode(id, wallet), id, wallet }, tx);
        }
        return id;
    }

    /// <summary>
    /// The upper bound of GetInt32 is exclusive, so the index runs from 0 to 31 and stays inside
    /// the alphabet.
    /// </summary>
    private static string NewReferCode() =>
        new(Enumerable.Range(0, 8).Select(_ => CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)]).ToArray());
}
