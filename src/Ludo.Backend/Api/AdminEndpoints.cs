/*
 * Serves the operator's HTTP routes for tournaments, banners, settings, withdrawals, bans and the
 * ledger check. Map puts them all in one group whose filter, RequireAdminKey, runs before any
 * handler. The handlers validate their input first, then read or write through the database in
 * BackendContext, and answer with JSON. Writes report the number of rows they touched or a refusal
 * text, which the handler turns into success, 404 or 409. Approving a withdrawal is the only route
 * here that posts to the ledger.
 */
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Ludo.Backend.Domain;
using Ludo.Backend.Hosting;
using Ludo.Backend.Ledger;

namespace Ludo.Backend.Api;

/// <summary>
/// Operator tools under /admin, guarded by the header "X-Admin-Key". Bodies are JSON; amounts are rupees
/// given as text ("18", "12.5").
/// </summary>
internal static class AdminEndpoints
{
    /// <summary>
    /// The lower bound also keeps the interval above zero, which matters because SaveTournament
    /// divides by it.
    /// </summary>
    private const long MinIntervalSeconds = 60;
    /// <summary>
    /// 2,592,000 seconds; the L makes the multiplication 64-bit.
    /// </summary>
    private const long MaxIntervalSeconds = 30L * 24 * 3600;
    private const long MaxFirstStartDistanceSeconds = 366L * 24 * 3600;

    public const string KeyHeader = "X-Admin-Key";

    /// <summary>
    /// Amounts stay text until SaveTournament parses them. The plain numbers are zero when left
    /// out, so a body without NoPlayers or IntervalSeconds is refused by the range checks. A
    /// missing Active means active.
    /// </summary>
    public sealed record TournamentInput(
        string? Name, string? BetAmount, int NoPlayers, int NoOfWinners, string? TwoPlayerWinning,
        string? FourPlayerWinning1, string? FourPlayerWinning2, string? FourPlayerWinning3,
        long? FirstStart, long IntervalSeconds, bool? Active);

    public sealed record BannerInput(string? Title, string? ImageBase64, int SortOrder);

    /// <summary>
    /// A null field leaves that setting unchanged, so a caller can send just the ones to change.
    /// </summary>
    public sealed record SettingsInput(string? VersionControl, string? AppLink, string? BoatStatus, string? BoatComplexity);

    public sealed record ApprovalInput(string? TransactionNumber);

    public static void Map(WebApplication app)
    {
        // The filter belongs to the group, so a new operator route must be mapped on admin, not on
        // app, to be checked for the key.
        var admin = app.MapGroup("/admin").AddEndpointFilter(RequireAdminKey);
        admin.MapGet("/tournaments", ListTournaments);
        // Creating and updating share one handler; a null id means a new row.
        admin.MapPost("/tournaments", (TournamentInput input, BackendContext b, CancellationToken ct) => SaveTournament(null, input, b, ct));
        admin.MapPut("/tournaments/{id:long}", (long id, TournamentInput input, BackendContext b, CancellationToken ct) => SaveTournament(id, input, b, ct));
        // Deleting only clears the active flag. The row stays, and a PUT can make the tournament
        // active again.
        admin.MapDelete("/tournaments/{id:long}", (long id, BackendContext b, CancellationToken ct) => SetActive("tournaments", id, false, b, ct));
        admin.MapPost("/banners", AddBanner);
        admin.MapDelete("/banners/{id:long}", (long id, BackendContext b, CancellationToken ct) => SetActive("banners", id, false, b, ct));
        admin.MapPut("/settings", SaveSettings);
        admin.MapGet("/withdrawals", ListWithdrawals);
        admin.MapPost("/withdrawals/{id:long}/approve", Approve);
        admin.MapPost("/withdrawals/{id:long}/reject", Reject);
        admin.MapPost("/players/{id:long}/ban", (long id, BackendContext b, CancellationToken ct) => SetBanned(id, true, b, ct));
        admin.MapPost("/players/{id:long}/unban", (long id, BackendContext b, CancellationToken ct) => SetBanned(id, false, b, ct));
        admin.MapGet("/ledger/check", async (BackendContext b, CancellationToken ct) => Answers.Ok(await LedgerCheck.RunAsync(b.Database, ct)));
    }

    private static async ValueTask<object?> RequireAdminKey(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var b = invocation.HttpContext.RequestServices.GetRequiredService<BackendContext>();
        // Without a configured key, every operator route answers 404, and the header is not looked
        // at.
        if (string.IsNullOrEmpty(b.Options.AdminKey))
        {
            return Results.Json(new { status = "fail", message = "Operator tools are switched off" }, Answers.Json, statusCode: 404);
        }
        var given = Encoding.UTF8.GetBytes(invocation.HttpContext.Request.Headers[KeyHeader].ToString());
        var expected = Encoding.UTF8.GetBytes(b.Options.AdminKey);
        // FixedTimeEquals returns at once when lengths differ. Hashing both sides first gives it
        // 32 bytes each, so the time of the comparison depends neither on the key's length nor on
        // how many leading characters match.
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), SHA256.HashData(expected)))
        {
            return Answers.Unauthorized("The admin key is missing or wrong");
        }
        return await next(invocation);
    }

    private static async Task<IResult> ListTournaments(BackendContext b, CancellationToken ct)
    {
        var rows = await b.Database.ReadAsync(c => c.QueryAsync<TournamentRow>(
            $"SELECT {Tournaments.Columns} FROM tournaments ORDER BY id"), ct);
        // Read once, so that all rows are described as of the same moment.
        var now = b.Calendar.NowSeconds;
        return Answers.Ok(new
        {
            status = "Success",
            data = rows.Select(t => new { tournament = t.ToAnswer(now), active = t.Active == 1, interval_seconds = t.IntervalSeconds, first_start = t.FirstStart }).ToList(),
        });
    }

    /// <summary>
    /// Validates the whole input before touching the database, then inserts or updates. An update
    /// replaces all editable columns rather than merging: an amount left out becomes zero, a
    /// missing Active switches the tournament on, and a missing FirstStart is worked out afresh.
    /// </summary>
    private static async Task<IResult> SaveTournament(long? id, TournamentInput input, BackendContext b, CancellationToken ct)
    {
        // Trimmed before it is measured, so a name made only of spaces counts as empty.
        var name = (input.Name ?? "").Trim();
        if (name.Length is 0 or > 60)
        {
            return Answers.BadRequest("Name must have 1 to 60 characters");
        }
        if (input.NoPlayers is not (2 or 4))
        {
            return Answers.BadRequest("NoPlayers must be 2 or 4");
        }
        // A two-player tournament has one winner whatever the caller sent: NoPlayers 2 with
        // NoOfWinners 0 is accepted and stored as 1.
        var winners = input.NoPlayers == 2 ? 1 : input.NoOfWinners;
        if (winners is < 1 or > 3)
        {
            return Answers.BadRequest("NoOfWinners must be 1, 2 or 3");
        }
        if (input.IntervalSeconds is < MinIntervalSeconds or > MaxIntervalSeconds)
        {
            return Answers.BadRequest($"IntervalSeconds must be {MinIntervalSeconds} to {MaxIntervalSeconds} (30 days)");
        }
        // A start far from today is a typo, and far enough ones overflow the schedule's arithmetic.
        if (input.FirstStart is { } firstStart && Math.Abs(firstStart - b.Calendar.NowSeconds) > MaxFirstStartDistanceSeconds)
        {
            return Answers.BadRequest("FirstStart must be within a year of now (Unix seconds)");
        }
        // Blank text is valid and means zero, since the prizes that apply depend on the number of
        // players. The result is set first because the parser does not run for blank text.
        static bool Amount(string? text, out long paise)
        {
            paise = 0;
            return string.IsNullOrWhiteSpace(text) || Money.TryParseRupees(text, out paise);
        }
        // The chain stops at the first amount that fails to parse; past this check all five hold
        // values in paise.
        if (!Amount(input.BetAmount, out var bet) || !Amount(input.TwoPlayerWinning, out var two)
            || !Amount(input.FourPlayerWinning1, out var p1) || !Amount(input.FourPlayerWinning2, out var p2)
            || !Amount(input.FourPlayerWinning3, out var p3))
        {
            return Answers.BadRequest("Amounts must be rupees such as 18 or 12.5");
        }
        // Integer division rounds the present time down to a multiple of the interval. At
        // 1,000,050 with an interval of 3,600 it gives 277 * 3,600 = 997,200, so a default start
        // is never in the future.
        var first = input.FirstStart ?? b.Calendar.NowSeconds / input.IntervalSeconds * input.IntervalSeconds;
        // The property names must match the @ parameters in both statements below. Flags are
        // stored as 0 or 1, and at is used only by the insert, so an update keeps the creation
        // time.
        var values = new
        {
            id, name, bet, seats = (long)input.NoPlayers, winners = (long)winners, two, p1, p2, p3, first,
            interval = input.IntervalSeconds, active = input.Active == false ? 0L : 1L, at = b.Calendar.NowMs,
        };
        // Both branches yield an id: the insert returns the new one, and the update returns the
        // given one if it touched exactly one row. Zero stands for no such row and becomes the 404
        // below.
        var savedId = await b.Database.WriteAsync(async (c, tx) => id is null
            ? await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO tournaments (name, bet, no_players, no_of_winners, prize_two, prize_1, prize_2, prize_3,
                    first_start, interval_seconds, active, created_at)
                VALUES (@name, @bet, @seats, @winners, @two, @p1, @p2, @p3, @first, @interval, @active, @at) RETURNING id
                """, values, tx)
            : await c.ExecuteAsync(
                """
                UPDATE tournaments SET name = @name, bet = @bet, no_players = @seats, no_of_winners = @winners, prize_two = @two,
                    prize_1 = @p1, prize_2 = @p2, prize_3 = @p3, first_start = @first, interval_seconds = @interval, active = @active
                WHERE id = @id
                """, values, tx) == 1 ? id.Value : 0, ct);
        return savedId == 0
            ? Results.Json(new { status = "fail", message = "No such tournament" }, Answers.Json, statusCode: 404)
            : Answers.Ok(new { status = "Success", id = Answers.Text(savedId) });
    }

    /// <summary>
    /// Shared by tournaments and banners. Any table name other than "banners" selects the
    /// tournaments statement, so a third table needs a branch of its own.
    /// </summary>
    private static async Task<IResult> SetActive(string table, long id, bool active, BackendContext b, CancellationToken ct)
    {
        // The table name is one of two constants, never input.
        var sql = table == "banners" ? "UPDATE banners SET active = @value WHERE id = @id" : "UPDATE tournaments SET active = @value WHERE id = @id";
        var changed = await b.Database.WriteAsync((c, tx) => c.ExecuteAsync(sql, new { value = active ? 1L : 0L, id }, tx), ct);
        return changed == 1
            ? Answers.Ok(new { status = "Success" })
            : Results.Json(new { status = "fail", message = "Not found" }, Answers.Json, statusCode: 404);
    }

    private static async Task<IResult> AddBanner(BannerInput input, BackendContext b, CancellationToken ct)
    {
        byte[] image;
        try
        {
            // A missing picture decodes to an empty array, which then fails the type check below.
            image = Convert.FromBase64String(input.ImageBase64 ?? "");
        }
        catch (FormatException)
        {
            return Answers.BadRequest("ImageBase64 is not base64");
        }
        // The content type comes from the leading bytes, not from the caller: 0x89 0x50 for PNG,
        // 0xFF 0xD8 for JPEG. The length is tested first, so a very short array is never indexed
        // past its end.
        var type = image.Length > 8 && image[0] == 0x89 && image[1] == 0x50 ? "image/png"
            : image.Length > 3 && image[0] == 0xFF && image[1] == 0xD8 ? "image/jpeg" : null;
        // The limit applies to the decoded bytes, 2,097,152 of them; the base64 text is about a
        // third longer.
        if (type is null || image.Length > 2 * 1024 * 1024)
        {
            return Answers.BadRequest("A PNG or JPEG picture of at most 2 MiB is required");
        }
        var title = (input.Title ?? "").Trim();
        var id = await b.Database.WriteAsync((c, tx) => c.ExecuteScalarAsync<long>(
            """
            INSERT INTO banners (title, image, content_type, sort_order, active, created_at)
            VALUES (@title, @image, @type, @order, 1, @at) RETURNING id
            """, new { title, image, type, order = (long)input.SortOrder, at = b.Calendar.NowMs }, tx), ct);
        return Answers.Ok(new { status = "Success", id = Answers.Text(id) });
    }

    private static async Task<IResult> SaveSettings(SettingsInput input, BackendContext b, CancellationToken ct)
    {
        // Holds only the settings that were sent. An empty string is kept as a value, unlike null.
        var changes = new Dictionary<string, string>();
        void Add(string name, string? value)
        {
            if (value is not null)
            {
                changes[name] = value.Trim();
            }
        }
        Add(AppSettingsStore.VersionControl, input.VersionControl);
        Add(AppSettingsStore.AppLink, input.AppLink);
        Add(AppSettingsStore.BotStatus, input.BoatStatus);
        Add(AppSettingsStore.BotComplexity, input.BoatComplexity);
        // Checked before anything is stored, so one value that is too long refuses the whole
        // request.
        if (changes.Values.Any(v => v.Length > 500))
        {
            return Answers.BadRequest("Values are limited to 500 characters");
        }
        await b.Settings.SetAsync(changes, ct);
        return Answers.Ok(new { status = "Success" });
    }

    private static async Task<IResult> ListWithdrawals(string? status, BackendContext b, CancellationToken ct)
    {
        // Without a status in the query the pending requests are listed. The value goes in as a
        // parameter, and one that matches no row gives an empty list.
        var wanted = status ?? WithdrawalStatus.Pending;
        var rows = await b.Database.ReadAsync(c => c.QueryAsync<WithdrawalRow>(
            $"SELECT {Withdrawals.Columns} FROM withdrawals WHERE status = @wanted ORDER BY id", new { wanted }), ct);
        return Answers.Ok(new
        {
            status = "Success",
            data = rows.Select(r => new
            {
                id = Answers.Text(r.Id),
                player_id = Answers.Text(r.PlayerId),
                amt_withdraw = Money.Format(r.Amount),
                payment_type = r.PaymentType,
                mobile_number = r.MobileNumber ?? "",
                account_number = r.AccountNumber ?? "",
                ifsc_code = r.IfscCode ?? "",
                status = r.Status,
                transcation_number = r.TransactionNumber ?? "",
                created_at = b.Calendar.DateTime(r.CreatedAt),
            }).ToList(),
        });
    }

    /// <summary>The payout has been made by hand: the winnings leave the ledger now, under the payout's reference.</summary>
    private static async Task<IResult> Approve(long id, ApprovalInput input, BackendContext b, CancellationToken ct)
    {
        // The reference is required because it goes into both the ledger text and the withdrawal
        // row.
        var number = (input.TransactionNumber ?? "").Trim();
        if (number.Length is 0 or > 64)
        {
            return Answers.BadRequest("TransactionNumber is required");
        }
        // The callback returns a refusal text, or null on success. Both refusals return before
        // anything is written, and the caller turns the text into a 409.
        var refusal = await b.Database.WriteAsync(async (c, tx) =>
        {
            var request = await c.QuerySingleOrDefaultAsync<WithdrawalRow>(
                $"SELECT {Withdrawals.Columns} FROM withdrawals WHERE id = @id", new { id }, tx);
            if (request is null || request.Status != WithdrawalStatus.Pending)
            {
                return "No pending withdrawal with this id";
            }
            // The lock has to come before the wallet is read, so that the balance checked is still
            // the balance when the posting is made.
            await Players.LockAsync(c, tx, request.PlayerId, b.ForUpdate);
            var wallet = await PlayerWallet.ReadAsync(c, tx, request.PlayerId);
            // Winnings may have been spent since the request was made, so cover is checked again
            // here. An exact match is enough.
            if (wallet.Winning < request.Amount)
            {
                return "The player's winnings no longer cover this request";
            }
            // The two postings cancel out: an amount of 50,000 takes 50,000 from the winnings and
            // adds 50,000 to the payouts account. The reference is built from the withdrawal's id,
            // such as "withdrawal:7".
            await b.Ledger.PostAsync(c, tx, "withdrawal", request.PlayerId, $"withdrawal:{id}",
                $"withdrawn by {request.PaymentType}, transaction {number}",
                [new Posting(wallet.WinningId, -request.Amount), new Posting(b.Ledger.House(HouseAccounts.Payouts), request.Amount)],
                b.Calendar.NowMs);
            // Uses the same transaction as the posting, so the new status and the movement of
            // money are stored together or not at all.
            await c.ExecuteAsync(
                "UPDATE withdrawals SET status = '4', transaction_number = @number, decided_at = @at WHERE id = @id",
                new { number, at = b.Calendar.NowMs, id }, tx);
            return null;
        }, ct);
        return refusal is null ? Answers.Ok(new { status = "Success" }) : Results.Json(new { status = "fail", message = refusal }, Answers.Json, statusCode: 409);
    }

    private static async Task<IResult> Reject(long id, BackendContext b, CancellationToken ct)
    {
        // The status test is part of the UPDATE, so check and change are one step. A request
        // already decided matches no row and gets the 409. Nothing is posted, since the winnings
        // leave the ledger only on approval.
        var changed = await b.Database.WriteAsync((c, tx) => c.ExecuteAsync(
            "UPDATE withdrawals SET status = '2', decided_at = @at WHERE id = @id AND status = '1'",
            new { at = b.Calendar.NowMs, id }, tx), ct);
        return changed == 1 ? Answers.Ok(new { status = "Success" }) : Results.Json(new { status = "fail", message = "No pending withdrawal with this id" }, Answers.Json, statusCode: 409);
    }

    /// <summary>
    /// Serves both ban and unban. Only the flag on the player's row changes; the wallet and open
    /// withdrawals are not touched here.
    /// </summary>
    private static async Task<IResult> SetBanned(long id, bool banned, BackendContext b, CancellationToken ct)
    {
        var changed = await b.Database.WriteAsync((c, tx) => c.ExecuteAsync(
            "UPDATE players SET banned = @value WHERE id = @id", new { value = banned ? 1L : 0L, id }, tx), ct);
        return changed == 1 ? Answers.Ok(new { status = "Success" }) : Results.Json(new { status = "fail", message = "No such player" }, Answers.Json, statusCode: 404);
    }
}
