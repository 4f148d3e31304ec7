/*
 * Shows tournaments, takes and returns entry fees, and answers players' claims after a match.
 * Register and Refund each do their work in one write transaction that locks the tournament first
 * and the player second, so the seat, the balances and the ledger postings agree. The registration
 * row remembers what each wallet paid, and Refund reads that split to pay it back. Refusals leave
 * the transaction as values, which the handlers turn into fail answers. MatchResults only checks
 * the form of a claim and passes it to Settlement.MatchClaims, which decides the outcome.
 */
using System.Data.Common;
using Dapper;
using Ludo.Backend.Domain;
using Ludo.Backend.Hosting;
using Ludo.Backend.Ledger;
using Ludo.Backend.Storage;

namespace Ludo.Backend.Api;

/// <summary>Tournament list, card details, registration and refunds.</summary>
internal static class TournamentEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/tournament/list", List);
        api.MapPost("/tournament/update", Details);
        api.MapPost("/tournament/registration", Registration);
    }

    private static async Task<IResult> List(HttpContext http, BackendContext b)
    {
        var rows = await b.Database.ReadAsync(Tournaments.ActiveAsync, http.RequestAborted);
        var now = b.Calendar.NowSeconds;
        return Answers.Ok(new { status = "Success", data = rows.Select(t => t.ToAnswer(now)).ToList() });
    }

    /// <summary>
    /// The card's refresh (with "player_id") and the game screen's tournament info (without it). Both get the
    /// tournament in "data"; the registration members describe the token's player and the next start.
    /// </summary>
    private static async Task<IResult> Details(HttpContext http, BackendContext b)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        // A player_id in the form is only checked against the caller; the queries below use the
        // token's player either way.
        if (form.Has("player_id") && http.RequireSelf(form) is { } refusal)
        {
            return refusal;
        }
        if (!form.TryId("id", out var tournamentId))
        {
            return Answers.BadRequest("id is required");
        }
        var playerId = http.PlayerId();
        var now = b.Calendar.NowSeconds;
        // Plain reads without a transaction or row locks, so these figures are for display.
        // Register works out the round and the seat again under its own locks.
        await using var c = await b.Database.OpenAsync(http.RequestAborted);
        var tournament = await Tournaments.FindAsync(c, null, tournamentId);
        if (tournament is null)
        {
            return Answers.Fail("No such tournament");
        }
        var round = tournament.NextStart(now);
        var count = await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM registrations WHERE tournament_id = @tournamentId AND round_start = @round AND state <> 'refunded'",
            new { tournamentId, round });
        // QuerySingleOrDefault throws on a second row. Leaving out refunded rows lets a player who
        // was refunded and registered again for the same round still yield one.
        var mine = await c.QuerySingleOrDefaultAsync<RegistrationRow>(
            $"""
            SELECT {Tournaments.RegistrationColumns} FROM registrations
            WHERE tournament_id = @tournamentId AND round_start = @round AND player_id = @playerId AND state <> 'refunded'
            """, new { tournamentId, round, playerId });
        // Numbers and flags go out as text. Without a registration the seat and payment members
        // are empty text, so they differ from a free entry, which has a formatted zero.
        return Answers.Ok(new
        {
            status = "Success",
            remainingtime = Answers.Text(round - now),
            count = Answers.Text(count),
            registered = mine is null ? "0" : "1",
            @operator = mine is null ? "" : mine.IsCreator == 1 ? "creater" : "joiner",
            room_no = mine is null ? "" : Answers.Text(mine.RoomNo),
            playmoney = mine is null ? "" : Money.Format(mine.MainPaid),
            bonusmoney = mine is null ? "" : Money.Format(mine.BonusPaid),
            data = tournament.ToAnswer(now),
        });
    }

    private static async Task<IResult> Registration(HttpContext http, BackendContext b)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        if (http.RequireSelf(form) is { } refusal)
        {
            return refusal;
        }
        if (!form.TryId("tournament_id", out var tournamentId))
        {
            return Answers.BadRequest("tournament_id is required");
        }
        // Only the exact text "1" asks for a refund; any other value, or none, registers the
        // player.
        return form["refund"] == "1"
            ? await Refund(http, b, tournamentId)
            : await Register(http, b, form, tournamentId);
    }

    private static async Task<IResult> Register(HttpContext http, BackendContext b, RequestForm form, long tournamentId)
    {
        var playerId = http.PlayerId();
        // The amount sent only says whether bonus money is wanted. How much is used is worked out
        // below from the fee and the wallet.
        var wantsBonus = Money.TryParseRupees(form["bonus_amount"], out var bonusAsked) && bonusAsked > 0;
        try
        {
            // Every refusal in this block returns before the first write, so a refused attempt
            // leaves no row behind.
            var outcome = await b.Database.WriteAsync(async (c, tx) =>
            {
                // Lock order everywhere: tournament, then player.
                var tournament = await Tournaments.FindAsync(c, tx, tournamentId, b.ForUpdate);
                if (tournament is null || tournament.Active == 0)
                {
                    return RegisterOutcome.Refused("No such tournament");
                }
                // An optional cross-check: a form without "players" skips it, while a number that
                // differs from the tournament's is refused.
                if (form["players"].Length > 0 && form["players"] != Answers.Text(tournament.NoPlayers))
                {
                    return RegisterOutcome.Refused("players does not match the tournament");
                }
                var now = b.Calendar.NowSeconds;
                var round = tournament.NextStart(now);
                // The limit itself counts as closed: with a limit of 30 seconds, 31 seconds left
                // is accepted and 30 is refused.
                if (round - now <= b.Options.Money.RegistrationClosesSeconds)
                {
                    return RegisterOutcome.Refused("Registration is closed");
                }
                // The player's lock, wallets and the seats in one statement: balances read under the locks are what is debited.
                var player = await Tournaments.RegistrantAsync(c, tx, tournamentId, round, playerId, b.ForUpdate);
                // The pattern also fails for null, so a player that was not found gets the same
                // refusal as a banned one.
                if (player is not { Banned: 0 })
                {
                    return RegisterOutcome.Refused("This account is blocked");
                }
                if (player.Mine > 0)
                {
                    return RegisterOutcome.Refused("Already registered");
                }

                // The count of seats serves as the new zero-based seat number. It holds because
                // the tournament row stays locked until this transaction ends.
                var seat = player.Seats;
                var wallet = player.Wallet;
                var fee = tournament.Bet;
                // Bonus covers at most a tenth of the fee, rounded down by integer division. With
                // a fee of 1005 and 80 in bonus, min(100, 80) gives 80 and leaves 925 for the
                // other wallets.
                var bonusPart = wantsBonus ? Math.Min(fee / 10, wallet.Bonus) : 0;
                var mainPart = fee - bonusPart;
                var playPart = Math.Min(mainPart, wallet.Play);
                // Play money goes first and winnings cover the rest: of 925 with 600 in play, 325
                // comes from winnings. With 500 won and 300 pending withdrawal only 200 is free,
                // so that is refused. The pending sum is queried only when winnings are needed.
                var winningPart = mainPart - playPart;
                // Winnings held by a pending withdrawal are not spendable.
                if (winningPart > 0 && winningPart > Math.Max(0, wallet.Winning - await Withdrawals.PendingAmountAsync(c, tx, playerId)))
                {
                    return RegisterOutcome.Refused("Insufficient balance");
                }

                // With four players, seats 0 to 3 fall in room 1 and seat 4 opens room 2. The
                // first seat of each room is its creator.
                var roomNo = seat / tournament.NoPlayers + 1;
                var creator = seat % tournament.NoPlayers == 0 ? 1L : 0L;
                long registrationId;
                // Inserted before the ledger posting because the new id goes into the posting's
                // reference. The three paid columns are what Refund later gives back.
                using (var insert = c.Statement(tx,
                    """
                    INSERT INTO registrations (tournament_id, player_id, round_start, seat_no, room_no, is_creator,
                        play_paid, winning_paid, bonus_paid, state, created_at)
                    VALUES (@tournamentId, @playerId, @round, @seat, @roomNo, @creator, @playPart, @winningPart, @bonusPart, 'registered', @nowMs)
                    RETURNING id
                    """))
                {
                    registrationId = (await insert.Bind("@tournamentId", tournamentId).Bind("@playerId", playerId).Bind("@round", round)
                        .Bind("@seat", seat).Bind("@roomNo", roomNo).Bind("@creator", creator).Bind("@playPart", playPart)
                        .Bind("@winningPart", winningPart).Bind("@bonusPart", bonusPart).Bind("@nowMs", b.Calendar.NowMs).ScalarAsync())!.Value;
                }
                // A free tournament moves no money, so the registration row stands alone.
                if (fee > 0)
                {
                    // The postings sum to zero: -600, -325 and -80 from the wallets against +1005
                    // to the prize pool. A change to the split must keep that balance.
                    await b.Ledger.PostAsync(c, tx, "register", playerId, $"register:{registrationId}",
                        $"debited for {tournament.Name} registration",
                        [
                            new Posting(wallet.PlayId, -playPart),
                            new Posting(wallet.WinningId, -winningPart),
                            new Posting(wallet.BonusId, -bonusPart),
                            new Posting(b.Ledger.House(HouseAccounts.PrizePool), fee),
                        ], b.Calendar.NowMs);
                }
                return new RegisterOutcome(null, creator == 1, roomNo, playPart + winningPart, bonusPart);
            }, http.RequestAborted);

            if (outcome.Refusal is not null)
            {
                return Answers.Fail(outcome.Refusal);
            }
            return Answers.Ok(new
            {
                status = "Success",
                message = "Registered",
                @operator = outcome.Creator ? "creater" : "joiner",
                room_no = Answers.Text(outcome.RoomNo),
                playmoney = Money.Format(outcome.MainPaid),
                bonusmoney = Money.Format(outcome.BonusPaid),
            });
        }
        catch (InsufficientFundsException)
        {
            // The ledger can still refuse the debit after the check above has passed; the player
            // gets the same answer in both cases.
            return Answers.Fail("Insufficient balance");
        }
        catch (Exception error) when (b.Database.Dialect.IsUniqueViolation(error))
        {
            // A unique violation is answered like the Mine check, as a registration that already
            // exists, and not as a server error.
            return Answers.Fail("Already registered");
        }
    }

    /// <summary>
    /// Gives back exactly what a registration took, once, while its room has not been played: the room flow
    /// asks for it when the room did not fill in time.
    /// </summary>
    private static async Task<IResult> Refund(HttpContext http, BackendContext b, long tournamentId)
    {
        var playerId = http.PlayerId();
        var outcome = await b.Database.WriteAsync(async (c, tx) =>
        {
            var tournament = await Tournaments.FindAsync(c, tx, tournamentId, b.ForUpdate);
            // Taken even when the tournament was not found, and always after the tournament, the
            // same order as in Register; reversing it in one of them could deadlock the two.
            await Players.LockAsync(c, tx, playerId, b.ForUpdate);
            if (tournament is null)
            {
                return "No such tournament";
            }
            var now = b.Calendar.NowSeconds;
            // A refund opens at the moment registration closes and ends RefundWindow after the
            // start. With a 30-second limit, a 600-second window and now at 1000, rounds starting
            // from 400 to 1030 qualify.
            var earliest = now - (long)b.Options.Money.RefundWindow.TotalSeconds;
            var latest = now + b.Options.Money.RegistrationClosesSeconds;
            // Only state 'registered' qualifies, so a second request does not find a registration
            // that was already refunded. If several rounds fall in the window, the latest is
            // taken.
            var registration = await c.QuerySingleOrDefaultAsync<RegistrationRow>(
                $"""
                SELECT {Tournaments.RegistrationColumns} FROM registrations
                WHERE tournament_id = @tournamentId AND player_id = @playerId AND state = 'registered'
                  AND round_start >= @earliest AND round_start <= @latest
                ORDER BY round_start DESC LIMIT 1
                """, new { tournamentId, playerId, earliest, latest }, tx);
            if (registration is null)
            {
                return "Nothing to refund";
            }
            // Looks at the whole room, not just the caller's seat: one seat settled as won or lost
            // blocks the refund for everyone in it.
            var played = await c.ExecuteScalarAsync<long>(
                """
                SELECT COUNT(*) FROM registrations
                WHERE tournament_id = @tournamentId AND round_start = @round AND room_no = @room AND state IN ('won', 'lost')
                """, new { tournamentId, round = registration.RoundStart, room = registration.RoomNo }, tx);
            if (played > 0)
            {
                return "This room was played";
            }
            var wallet = await PlayerWallet.ReadAsync(c, tx, playerId);
            var total = registration.MainPaid + registration.BonusPaid;
            if (total > 0)
            {
                // The entry reversed: the prize pool pays the total and each wallet gets back its
                // own part. MainPaid must equal PlayPaid plus WinningPaid, or the postings would
                // not sum to zero.
                await b.Ledger.PostAsync(c, tx, "refund", playerId, $"refund:{registration.Id}",
                    $"refunded for {tournament.Name} registration",
                    [
                        new Posting(b.Ledger.House(HouseAccounts.PrizePool), -total),
                        new Posting(wallet.PlayId, registration.PlayPaid),
                        new Posting(wallet.WinningId, registration.WinningPaid),
                        new Posting(wallet.BonusId, registration.BonusPaid),
                    ], b.Calendar.NowMs);
            }
            // The row is kept and only changes state, in the same transaction as the postings, so
            // money and state change together. The seat then no longer counts in Details.
            await c.ExecuteAsync("UPDATE registrations SET state = 'refunded', settled_at = @at WHERE id = @id",
                new { at = b.Calendar.NowMs, id = registration.Id }, tx);
            // Null means success here; any text is the reason for refusal shown to the client.
            return null;
        }, http.RequestAborted);
        return outcome is null
            ? Answers.Ok(new { status = "refunded", message = "Refund Issued" })
            : Answers.Fail(outcome);
    }

    /// <summary>
    /// A null Refusal marks success, and only then do the other members carry meaning. MainPaid
    /// joins the play and winning parts, as the answer shows them in one figure.
    /// </summary>
    private sealed record RegisterOutcome(string? Refusal, bool Creator, long RoomNo, long MainPaid, long BonusPaid)
    {
        public static RegisterOutcome Refused(string why) => new(why, false, 0, 0, 0);
    }
}

/// <summary>"win" and "lose" after a match, answered from the room's result: the client's word moves no money.</summary>
internal static class MatchResults
{
    // "\d" would also match other scripts' digits, which no parse of ours reads: the rank is whatever follows, checked below.
    private static readonly System.Text.RegularExpressions.Regex RankPattern = new(@"Got Rank\s*(\S*)", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Bounds TryPlace and appears in its error message; it equals the largest ranking that the
    /// room result endpoint accepts.
    /// </summary>
    private const long MaxPlace = 4;

    /// <summary>
    /// Checks the shape of the claim, then lets MatchClaims answer for the token's player. Neither
    /// the form's player nor its amount is passed on.
    /// </summary>
    public static async Task<IResult> SettleAsync(HttpContext http, BackendContext b, RequestForm form)
    {
        var status = form["game_status"];
        if (status is not ("win" or "lose"))
        {
            return Answers.BadRequest("game_status must be win or lose");
        }
        var win = status == "win";
        var rankMatch = RankPattern.Match(form["notes"]);
        // Notes without "Got Rank" leave this at 1, for "lose" as well as "win".
        var place = 1L;
        // "Got Rank 3" gives 3, while "Got Rank 3." and a bare "Got Rank" are refused, since the
        // captured text must be digits only.
        if (rankMatch.Success && !TryPlace(rankMatch.Groups[1].Value, out place))
        {
            return Answers.BadRequest($"The rank in notes (\"Got Rank N\") must be 1 to {MaxPlace} in the digits 0-9");
        }
        // A win has to name a positive amount to go further, but the figure is only tested; the
        // amount answered comes from MatchClaims.
        if (win && (!Money.TryParseRupees(form["loaded_amount"], out var claimed) || claimed <= 0))
        {
            return Answers.Fail("No prize to credit");
        }
        var answer = await Settlement.MatchClaims.AnswerAsync(b, http.PlayerId(), win, place, http.RequestAborted);
        return answer.Kind switch
        {
            Settlement.ClaimAnswerKind.Settled => Answers.Ok(new { status = "Success", message = answer.Message, amount = Money.Format(answer.Amount) }),
            // Not a refusal: the client keeps asking until the room's result is in.
            Settlement.ClaimAnswerKind.Pending => Answers.Ok(new { status = "pending", message = answer.Message }),
            _ => Answers.Fail(answer.Message),
        };
    }

    private static bool TryPlace(string text, out long place)
    {
        // Set first because the checks below can stop before the parse assigns it. "04" reads as
        // 4, while "0", "5" and "10" fail the range; the value counts only when the method returns
        // true.
        place = 0;
        return text.Length is 1 or 2 && text.All(char.IsAsciiDigit)
            && long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out place)
            && place is >= 1 and <= MaxPlace;
    }
}
