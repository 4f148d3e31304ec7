/*
 * Handles sign-in, session checks, player details, profile changes and referral codes for the game
 * client. Login runs without a token and issues one; the other handlers sit behind the group's
 * token filter and take the acting player from http.PlayerId(). Update checks that the form names
 * that same player, then passes the work to CheckMobile, Redeem or SaveProfile. Writes go through
 * b.Database.WriteAsync, whose callbacks return an outcome that is turned into an answer after the
 * call. Unique-key violations are caught where two requests can race for one e-mail address or
 * mobile number.
 */
using System.Text.RegularExpressions;
using Dapper;
using Ludo.Backend.Domain;
using Ludo.Backend.Hosting;
using Ludo.Backend.Ledger;
using Ludo.Backend.Security;

namespace Ludo.Backend.Api;

/// <summary>Sign-in, player details, profile updates and referral-code look-ups.</summary>
internal static partial class PlayerEndpoints
{
    public const string ProfileSaved = "Player Profile Image Update Successfully";
    public const string DetailsSaved = "Players Details Updated Successfully";
    public const string NumberNotVerified = "Mobile Number Not Verified";

    [GeneratedRegex(@"^[^@\s]{1,64}@[^@\s]{1,190}\.[^@\s]{1,63}$")]
    private static partial Regex EmailPattern();

    /// <summary>Ten digits, typed without the country code.</summary>
    [GeneratedRegex("^[0-9]{10}$")]
    private static partial Regex MobilePattern();

    /// <summary>
    /// A connection without a remote address counts as not local, so Login refuses it when the
    /// trusting verifier is in use.
    /// </summary>
    private static bool IsLoopback(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } address && System.Net.IPAddress.IsLoopback(address);

    public static void Map(WebApplication app, RouteGroupBuilder api)
    {
        // Mapped on the app and not on the group, because a player who is signing in has no token
        // yet. The handlers on the group depend on its filter, which stores the id that PlayerId()
        // reads.
        app.MapPost("/api/login", Login);
        api.MapPost("/players/details", Details);
        // For the game's other services: whose token is this (the room server checks a claimed id with it).
        api.MapGet("/session", Session);
        api.MapPost("/players/update", Update);
        api.MapPost("/get/referal", ReferralLookup);
    }

    /// <summary>A well-signed token is not enough: its player must exist (and not be banned), or another service would seat a ghost.</summary>
    private static async Task<IResult> Session(HttpContext http, BackendContext b)
    {
        var playerId = http.PlayerId();
        // The token proves only that the id was issued, so the row is read again on each call. A
        // missing player gives 401 and a banned one 403, which lets the calling service tell the
        // two apart.
        var player = await b.Database.ReadAsync(c => Players.FindAsync(c, null, playerId), http.RequestAborted);
        if (player is null)
        {
            return Answers.Unauthorized("No such player");
        }
        if (player.Banned != 0)
        {
            return Answers.Forbidden("This player is banned");
        }
        return Answers.Ok(new { status = "Success", player_id = Answers.Text(playerId) });
    }

    private static async Task<IResult> Login(HttpContext http, BackendContext b)
    {
        if (b.Identity is TrustingIdentityVerifier && !IsLoopback(http))
        {
            // The trust-the-form sign-in hands out any player's token by e-mail: nobody off this machine gets it.
            return Answers.Forbidden("Sign-in by e-mail alone is only for programs on this machine");
        }
        // Requests without an address share the single bucket "login:unknown". The limit is taken
        // before the form is read and the identity verified, so refused attempts count too and
        // cost little work.
        var ip = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!b.Limiter.TryAcquire($"login:{ip}", b.Options.LoginRequestsPerMinute, TimeSpan.FromMinutes(1)))
        {
            return Answers.TooManyRequests();
        }
        var form = await RequestForm.ReadAsync(http.Request);
        var attempt = new LoginAttempt(form["email"], form["first_name"], form["device_type"], NullIfEmpty(form["id_token"]));
        var verdict = await b.Identity.VerifyAsync(attempt, http.RequestAborted);
        if (!verdict.Accepted)
        {
            // An identity service that cannot be reached gives 503, so the client can tell a
            // temporary failure from a refused sign-in, which gives 401.
            return verdict.ServiceUnavailable
                ? Answers.Unavailable(verdict.Reason ?? "The identity service cannot be reached")
                : Answers.Unauthorized(verdict.Reason ?? "Sign-in refused");
        }
        var email = verdict.Email.Trim().ToLowerInvariant();
        if (email.Length > 254 || !EmailPattern().IsMatch(email))
        {
            return Answers.BadRequest("A valid email is required");
        }
        var name = CleanName(form["first_name"]);
        if (name.Length == 0)
        {
            name = email[..email.IndexOf('@')];
        }
        // A device type over 20 characters is dropped, not cut, and does not stop the sign-in.
        var deviceType = form["device_type"].Length <= 20 ? form["device_type"] : "";

        var (player, known) = await FindOrCreateAsync(b, email, name, deviceType, http.RequestAborted);
        b.Loggers.CreateLogger("Ludo.Backend.Login").LogInformation(
            "Player {PlayerId} signed in ({Kind})", player.Id, known ? "known" : "new");
        // A banned player still gets an answer here, with the ban in its own field; Session is
        // where the ban becomes a refusal.
        return Answers.Ok(new
        {
            status = known ? "Login" : "Register",
            message = known ? "Welcome back" : "Account created, complete the profile",
            player_id = Answers.Text(player.Id),
            token = b.Tokens.Issue(player.Id),
            mobilenumber = player.MobileNo ?? "",
            first_name = player.FirstName,
            email = player.Email,
            banned = Answers.Text(player.Banned),
        });
    }

    /// <summary>
    /// Looks the address up and creates the player within one write. Name and device type are used
    /// only for a new row, so a returning player keeps the stored name whatever the form says.
    /// Known tells Login whether to answer "Login" or "Register".
    /// </summary>
    private static async Task<(PlayerRow Player, bool Known)> FindOrCreateAsync(
        BackendContext b, string email, string name, string deviceType, CancellationToken ct)
    {
        try
        {
            return await b.Database.WriteAsync(async (c, tx) =>
            {
                var existing = await Players.FindByEmailAsync(c, tx, email);
                if (existing is not null)
                {
                    return (existing, true);
                }
                var id = await Players.CreateAsync(c, tx, email, name, deviceType, b.Calendar.NowMs);
                // The new row is read back in the same transaction, so the caller gets the stored
                // values, including those the form did not supply.
                return ((await Players.FindAsync(c, tx, id))!, false);
            }, ct);
        }
        catch (Exception error) when (b.Database.Dialect.IsUniqueViolation(error))
        {
            // Two first logins of one address at once: the other one created the player.
            var player = await b.Database.ReadAsync(c => Players.FindByEmailAsync(c, null, email), ct);
            // This read runs outside the failed write. The player counts as known, so the request
            // that lost the race answers "Login" while the other answers "Register".
            return (player!, true);
        }
    }

    private static async Task<IResult> Details(HttpContext http, BackendContext b)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        if (!form.TryId("player_id", out var playerId))
        {
            return Answers.BadRequest("player_id is required");
        }
        var player = await Players.FiguresAsync(b.Database, playerId, http.RequestAborted);
        // The figures were loaded for the id in the form; the token decides how much of them is
        // shown. This test must stay ahead of the full answer, which holds contact details and
        // balances. An unknown id here gives status "fail" with an empty name and zero counts.
        if (playerId != http.PlayerId())
        {
            // Another seat at the table: only what the match screen shows.
            return Answers.Ok(new
            {
                status = player is null ? "fail" : "Success",
                players = new
                {
                    id = Answers.Text(playerId),
                    first_name = player?.FirstName ?? "",
                    no_of_total_win = Answers.Text(player?.Wins ?? 0),
                    no_of_loose = Answers.Text(player?.Losses ?? 0),
                },
            });
        }
        if (player is null)
        {
            return Answers.Unauthorized("The token's player no longer exists");
        }
        // The wallet's current amount is play plus winnings: 50 and 20 give 70. Held and bonus
        // amounts are reported in their own fields and are not part of that sum.
        return Answers.Ok(new
        {
            status = "Success",
            players = new
            {
                id = Answers.Text(player.Id),
                user_id = Answers.Text(player.Id),
                first_name = player.FirstName,
                email = player.Email,
                mobile_no = player.MobileNo ?? "",
                refer_code = player.ReferCode,
                join_code = player.JoinCode ?? "",
                banned = Answers.Text(player.Banned),
                no_of_total_win = Answers.Text(player.Wins),
                no_of_loose = Answers.Text(player.Losses),
            },
            wallet = new
            {
                current_amount = Money.Format(player.Play + player.Winning),
                play_balance = Money.Format(player.Play),
                winning_balance = Money.Format(player.Winning),
                amount_in_hold = Money.Format(player.Held),
            },
            bonus_wallet = new { current_amount = Money.Format(player.Bonus) },
            mobile = player.MobileNo ?? "",
            bot = new
            {
                boat_status = b.Settings[AppSettingsStore.BotStatus],
                boat_complexity = b.Settings[AppSettingsStore.BotComplexity],
            },
            App = new
            {
                version_control = b.Settings[AppSettingsStore.VersionControl],
                app_link = b.Settings[AppSettingsStore.AppLink],
            },
        });
    }

    /// <summary>One path, three jobs, told apart by their fields as the client sends them.</summary>
    private static async Task<IResult> Update(HttpContext http, BackendContext b)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        if (http.RequireSelf(form) is { } refusal)
        {
            return refusal;
        }
        var playerId = http.PlayerId();
        // The order of the tests decides which job runs. A form that asks for mobile validation is
        // only checked, even if it also carries a join_code, and a form with a join_code never
        // reaches SaveProfile.
        if (form["mobile_no_validation"] == "yes")
        {
            return await CheckMobile(b, playerId, form["mobile_no"], http.RequestAborted);
        }
        if (form.Has("join_code"))
        {
            return await Redeem(b, playerId, form["join_code"], http.RequestAborted);
        }
        return await SaveProfile(b, playerId, form, http.RequestAborted);
    }

    /// <summary>
    /// Only reads, and reserves nothing: the number can be taken before the profile is saved, so
    /// SaveProfile looks again inside its write.
    /// </summary>
    private static async Task<IResult> CheckMobile(BackendContext b, long playerId, string mobile, CancellationToken ct)
    {
        // Taken before the format test, so malformed numbers use up the player's allowance as
        // well.
        if (!b.CodeRequestAllowed(playerId))
        {
            return Answers.TooManyRequests();
        }
        if (!MobilePattern().IsMatch(mobile))
        {
            return Answers.Fail("Invalid mobile number");
        }
        var owner = await b.Database.ReadAsync(
            c => c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE mobile_no = @mobile", new { mobile }), ct);
        // No owner, or the player's own number, counts as free; only another player's number is
        // refused.
        return owner is not null && owner != playerId
            ? Answers.Fail("This Mobile Number Already Registered")
            : Answers.Ok(new { status = "Success", message = "Mobile number is free" });
    }

    private static async Task<IResult> SaveProfile(BackendContext b, long playerId, RequestForm form, CancellationToken ct)
    {
        var name = CleanName(form["first_name"]);
        var mobile = form["mobile_no"];
        if (name.Length == 0)
        {
            return Answers.Ok(new { status = "fail", message = "Name is required" });
        }
        if (!MobilePattern().IsMatch(mobile))
        {
            return Answers.Ok(new { status = "fail", message = "Invalid mobile number" });
        }
        // A player with no number yet has null here, which differs from any typed number, so a
        // first number needs proof. The proof is checked before the write begins, so the
        // transaction does not wait for it.
        var stored = await b.Database.ReadAsync(
            c => c.ExecuteScalarAsync<string?>("SELECT mobile_no FROM players WHERE id = @playerId", new { playerId }), ct);
        // Keeping the number already stored (a new name only) needs no new proof.
        if (stored != mobile && await b.PhoneProof.RefusalAsync(mobile, NullIfEmpty(form["phone_token"]), ct) is { } refusal)
        {
            return Answers.Ok(new { status = "fail", message = NumberNotVerified, reason = refusal });
        }
        try
        {
            // The callback returns true when another player holds the number, and then nothing is
            // updated. Two requests can both find the number free; the database's unique key stops
            // the second, and the catch below gives it the same message as the ordinary check.
            var taken = await b.Database.WriteAsync(async (c, tx) =>
            {
                var owner = await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE mobile_no = @mobile", new { mobile }, tx);
                if (owner is not null && owner != playerId)
                {
                    return true;
                }
                await c.ExecuteAsync("UPDATE players SET first_name = @name, mobile_no = @mobile WHERE id = @playerId",
                    new { name, mobile, playerId }, tx);
                return false;
            }, ct);
            return taken
                ? Answers.Ok(new { status = "fail", message = "This Mobile Number Already Registered" })
                : Answers.Ok(new { status = "Success", message = DetailsSaved });
        }
        catch (Exception error) when (b.Database.Dialect.IsUniqueViolation(error))
        {
            return Answers.Ok(new { status = "fail", message = "This Mobile Number Already Registered" });
        }
    }

    private static async Task<IResult> Redeem(BackendContext b, long playerId, string typed, CancellationToken ct)
    {
        if (!b.CodeRequestAllowed(playerId))
        {
            return Answers.TooManyRequests();
        }
        // Codes are compared in upper case without outer spaces, so " ab12 " is looked up as
        // "AB12". The length test follows the trim, so a code of spaces only is refused without a
        // query.
        var code = typed.Trim().ToUpperInvariant();
        if (code.Length is 0 or > 32)
        {
            return Answers.Fail("enter valid code");
        }
        // The callback returns null for success, or the refusal text that Fail later sends to the
        // client as it stands.
        var outcome = await b.Database.WriteAsync(async (c, tx) =>
        {
            // The player's own row is read through LockAsync in the transaction that later writes
            // join_code. The test for an earlier code and the update therefore belong together;
            // moving the read out would let two requests both find the code unset.
            var self = await Players.LockAsync(c, tx, playerId, b.ForUpdate);
            var owner = await Players.FindByReferCodeAsync(c, tx, code);
            if (self is null || owner is null)
            {
                return "wrong code";
            }
            if (!string.IsNullOrEmpty(self.JoinCode))
            {
                return "A code was already redeemed";
            }
            // A lower id means an earlier account. Player 30 may redeem the code of player 12, but
            // not of 30 or 31. Links written here thus point to a lower id, so a chain of
            // referrers cannot form a loop.
            if (owner.Id >= self.Id)
            {
                // Also refuses one's own code: a referrer must have joined first.
                return "This user joined after you";
            }
            await c.ExecuteAsync("UPDATE players SET join_code = @code, referrer_id = @owner WHERE id = @playerId",
                new { code, owner = owner.Id, playerId }, tx);
            return null;
        }, ct);
        return outcome is null ? Answers.Ok(new { status = "Success", message = "Code Redeemed" }) : Answers.Fail(outcome);
    }

    private static async Task<IResult> ReferralLookup(HttpContext http, BackendContext b)
    {
        if (!b.CodeRequestAllowed(http.PlayerId()))
        {
            return Answers.TooManyRequests();
        }
        var form = await RequestForm.ReadAsync(http.Request);
        var code = form["refer_code"].ToUpperInvariant();
        if (code.Length is 0 or > 32)
        {
            return Answers.Fail("wrong code");
        }
        var owner = await b.Database.ReadAsync(c => Players.FindByReferCodeAsync(c, null, code), http.RequestAborted);
        // This status is "success" in lower case, unlike the "Success" of the other handlers here,
        // and the serializer sends it unchanged. A client that compares the text exactly would
        // notice a change.
        return owner is null
            ? Answers.Fail("wrong code")
            : Answers.Ok(new
            {
                status = "success",
                players = new { user_id = Answers.Text(owner.Id), first_name = owner.FirstName },
            });
    }

    /// <summary>
    /// Control characters are removed, not replaced, so a tab between "A" and "B" gives "AB". They
    /// go before the trim, so spaces they were hiding at the ends are trimmed too. The result has
    /// at most 60 characters and may be empty: Login then falls back to the e-mail address, and
    /// SaveProfile refuses.
    /// </summary>
    private static string CleanName(string name)
    {
        var cleaned = new string(name.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        return cleaned.Length <= 60 ? cleaned : cleaned[..60];
    }

    /// <summary>
    /// Passes an empty id_token or phone_token on as null, so the verifiers receive a missing proof
    /// in one form only.
    /// </summary>
    private static string? NullIfEmpty(string text) => text.Length == 0 ? null : text;
}
