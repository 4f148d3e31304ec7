/*
 * Serves the wallet requests of the signed-in player: crediting paid gateway links, referral
 * rewards, coupon state, history and withdrawal requests. LoadAmount reads the form and hands it
 * to the referral, match-result or top-up path, while the other handlers each serve one route.
 * Forms and limits count in rupees, whereas the ledger and the tables count in paise, so amounts
 * are converted at the edges. The handlers that change data here lock the player's row first and
 * then check and write inside one WriteAsync callback, because those checks depend on rows that a
 * parallel request could add.
 */
using System.Text.RegularExpressions;
using Dapper;
using Ludo.Backend.Domain;
using Ludo.Backend.Gateway;
using Ludo.Backend.Hosting;
using Ludo.Backend.Ledger;

namespace Ludo.Backend.Api;

/// <summary>Top-up credits, match results, referral rewards, coupons, history and withdrawals.</summary>
internal static partial class WalletEndpoints
{
    /// <summary>
    /// Used in both directions: TopUp strips it from the form's notes to find the reference and
    /// writes it into the ledger notes. Changing it would stop notes in the present form from being
    /// recognised.
    /// </summary>
    private const string TopUpNotesPrefix = "top-up Ref-id: ";

    /// <summary>
    /// The class [0-9] keeps this to ASCII digits; \d in .NET would also match digits of other
    /// scripts.
    /// </summary>
    [GeneratedRegex("^[0-9]{10}$")]
    private static partial Regex MobilePattern();

    [GeneratedRegex("^[0-9]{6,20}$")]
    private static partial Regex AccountPattern();

    /// <summary>
    /// Four capitals, a zero, then six capitals or digits, as in "ABCD0123456". Lower case does not
    /// match, so the caller upper-cases the input first.
    /// </summary>
    [GeneratedRegex("^[A-Z]{4}0[A-Z0-9]{6}$")]
    private static partial Regex IfscPattern();

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/wallet/load/amount", LoadAmount);
        api.MapPost("/bonus/wallet/load/amount", BonusLoadAmount);
        // Despite its path this only reports coupon use; it loads no money.
        api.MapPost("/wallet/game/load", CouponAvailability);
        api.MapPost("/wallet/history", History);
        api.MapPost("/withdraw/request", RequestWithdrawal);
        // Lists earlier requests, whereas the similar "/withdraw/request" creates one.
        api.MapPost("/wallet/withdraw/request", WithdrawalList);
        PaymentLinks.PaymentLinkEndpoints.Map(api);
    }

    /// <summary>One path for three movements, told apart by the fields each sender uses.</summary>
    private static async Task<IResult> LoadAmount(HttpContext http, BackendContext b)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        var useOf = form["use_of"];
        // Has to come before the self check, because a referral form carries the referrer in
        // player_id and not the caller.
        if (useOf.StartsWith("Refer", StringComparison.Ordinal))
        {
            return await ReferralReward(http, b, form, ReferralRewards.TopUp);
        }
        if (http.RequireSelf(form) is { } refusal)
        {
            return refusal;
        }
        // Tested before use_of, so a form with after_match "yes" or a game_status goes to
        // settlement even if it also says "top-up".
        if (form["after_match"] == "yes" || form.Has("game_status"))
        {
            return await MatchResults.SettleAsync(http, b, form);
        }
        if (useOf == "top-up")
        {
            return await TopUp(http, b, form);
        }
        return Answers.BadRequest("use_of must be top-up, winning or a referral");
    }

    /// <summary>
    /// The route alone fixes the reward kind as registration; use_of only serves the ownership
    /// check in ReferralReward.
    /// </summary>
    private static async Task<IResult> BonusLoadAmount(HttpContext http, BackendContext b)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        return await ReferralReward(http, b, form, ReferralRewards.Registration);
    }

    /// <summary>
    /// Sent by the referred player for the referrer ("player_id" is the referrer). The amount is the
    /// backend's, and the reward is paid only when it is due and not yet paid.
    /// </summary>
    private static async Task<IResult> ReferralReward(HttpContext http, BackendContext b, RequestForm form, string kind)
    {
        if (!form.TryId("player_id", out var referrerId))
        {
            return Answers.BadRequest("player_id is required");
        }
        var self = http.PlayerId();
        // "Refer: 42" is reduced to "42", which must be the caller's own id. A bare "Refer" leaves
        // nothing and passes, so the stored referrer decides below.
        var named = form["use_of"].Replace("Refer", "").Replace(":", "").Trim();
        if (named.Length > 0 && named != Answers.Text(self))
        {
            return Answers.Forbidden("A reward can only be claimed for one's own referral");
        }
        var outcome = await b.Database.WriteAsync(async (c, tx) =>
        {
            var player = await Players.LockAsync(c, tx, self, b.ForUpdate);
            // A missing player yields null here and so takes the same path as a player with a
            // different referrer.
            if (player?.ReferrerId != referrerId)
            {
                return (RewardOutcome?)null;
            }
            return await ReferralRewards.TryPayAsync(b, c, tx, self, kind);
        }, http.RequestAborted);
        // Null means the referrer did not match, as distinct from the outcomes of TryPayAsync. An
        // already paid reward is answered as a success, so repeating the request does not look
        // like an error to the client.
        return outcome switch
        {
            null => Answers.Fail("player_id is not this player's referrer"),
            RewardOutcome.Paid => Answers.Ok(new { status = "Success", message = "Referral reward paid" }),
            RewardOutcome.AlreadyPaid => Answers.Ok(new { status = "Success", message = "Referral reward already paid" }),
            _ => Answers.Fail("No referral reward is due"),
        };
    }

    /// <summary>
    /// Credits what the gateway reports for the link; no amount is read from the form. The gateway
    /// is asked before the transaction opens, so a slow answer does not hold the player's row lock.
    /// </summary>
    private static async Task<IResult> TopUp(HttpContext http, BackendContext b, RequestForm form)
    {
        var playerId = http.PlayerId();
        var notes = form["notes"];
        // reference_id wins; otherwise notes such as "top-up Ref-id: R1" give "R1", and notes
        // without the prefix give an empty reference.
        var reference = form["reference_id"].Length > 0 ? form["reference_id"]
            : notes.StartsWith(TopUpNotesPrefix, StringComparison.Ordinal) ? notes[TopUpNotesPrefix.Length..].Trim() : "";
        var linkId = form["payment_link_id"];
        // Either identifier is enough on its own; only when both are empty, or one is too long, is
        // the request refused.
        if ((reference.Length == 0 && linkId.Length == 0) || reference.Length > 200 || linkId.Length > 64)
        {
            return Answers.BadRequest("The payment reference is missing");
        }

        PaymentLink? link;
        try
        {
            link = linkId.Length > 0 ? await b.Gateway.FetchAsync(linkId, http.RequestAborted) : await FindByReferenceAsync(b, reference, http.RequestAborted);
        }
        catch (GatewayUnavailableException error)
        {
            // Nothing has been written at this point, so the client can repeat the request with
            // the same reference.
            b.Loggers.CreateLogger("Ludo.Backend.TopUp").LogWarning("Top-up of player {PlayerId} not checked: {Reason}", playerId, error.Message);
            return Answers.Unavailable("The payment gateway cannot be reached, try again");
        }
        // When a link id and a reference are both sent they must name the same payment. With a
        // link id alone the comparison is skipped.
        if (link is null || (reference.Length > 0 && link.ReferenceId != reference))
        {
            return Answers.Fail("No payment was found for this reference");
        }
        // The order reference starts with its player id: a link made for someone else is refused.
        if (!PaymentLinks.OrderReference.BelongsTo(link.ReferenceId, playerId))
        {
            return Answers.Fail("This payment belongs to another player");
        }
        if (!link.IsPaidInFull)
        {
            return Answers.Fail("The payment is not complete");
        }

        var result = await b.Database.WriteAsync(async (c, tx) =>
        {
            // The returned player is not needed, only the lock. It precedes the count so that a
            // second request of this player for the same link waits and then finds the first one's
            // row.
            await Players.LockAsync(c, tx, playerId, b.ForUpdate);
            if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM topups WHERE link_id = @id", new { id = link.Id }, tx) > 0)
            {
                return TopUpResult.AlreadyCredited;
            }
            var wallet = await PlayerWallet.ReadAsync(c, tx, playerId);
            var amount = link.AmountPaid;
            var now = b.Calendar.NowMs;
            // The two postings must cancel out: a payment of 10000 paise puts -10000 on the
            // gateway clearing account and +10000 on the play wallet. The key built from the link
            // id identifies the credit, and a null result is treated as already credited.
            var posted = await b.Ledger.PostAsync(c, tx, "top_up", playerId, $"topup:{link.Id}", TopUpNotesPrefix + link.ReferenceId,
                [new Posting(b.Ledger.House(HouseAccounts.GatewayClearing), -amount), new Posting(wallet.PlayId, amount)], now);
            if (posted is null)
            {
                return TopUpResult.AlreadyCredited;
            }
            // This row is what the count above looks for when the same link is sent again.
            await c.ExecuteAsync(
                """
                INSERT INTO topups (player_id, link_id, reference_id, amount, method, created_at)
                VALUES (@playerId, @id, @reference, @amount, @method, @now)
                """,
                new { playerId, id = link.Id, reference = link.ReferenceId, amount, method = link.FirstMethod, now }, tx);
            // The coupon and the referral reward use the same connection and transaction as the
            // credit, so they are committed or rolled back with it. The reward's outcome is not
            // examined, since a top-up is valid without one.
            var cashBack = await ApplyCouponAsync(b, c, tx, playerId, wallet, link, form["coupon_name"]);
            await ReferralRewards.TryPayAsync(b, c, tx, playerId, ReferralRewards.TopUp);
            return new TopUpResult(true, amount, cashBack);
        }, http.RequestAborted);

        if (!result.Credited)
        {
            return Answers.Fail("This payment was already credited");
        }
        b.Loggers.CreateLogger("Ludo.Backend.TopUp").LogInformation(
            "Credited link {LinkId} to player {PlayerId}: {Amount} paise, cash-back {CashBack}", link.Id, playerId, result.Amount, result.CashBack);
        return Answers.Ok(new
        {
            status = "Success",
            message = $"₹ {Money.Format(result.Amount)} Added on your wallet",
            amount = Money.Format(result.Amount),
            coupon_applied = result.CashBack > 0 ? "1" : "0",
            coupon_amount = Money.Format(result.CashBack),
        });
    }

    private static async Task<PaymentLink?> FindByReferenceAsync(BackendContext b, string reference, CancellationToken ct)
    {
        var listed = await b.Gateway.FindByReferenceAsync(reference, ct);
        // The list is a search; the single fetch is the gateway's word on this link.
        return listed is null ? null : await b.Gateway.FetchAsync(listed.Id, ct);
    }

    /// <summary>
    /// Returns the cash-back in paise, or 0 when the coupon is unknown or does not apply, which
    /// leaves the top-up itself standing. Call it inside the top-up transaction with the player
    /// locked, because it reads the last uses and then adds one.
    /// </summary>
    private static async Task<long> ApplyCouponAsync(
        BackendContext b, System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx,
        long playerId, PlayerWallet wallet, PaymentLink link, string code)
    {
        var coupon = Coupons.Find(code);
        // The payment method is the one the gateway reports on the link, not a claim in the form.
        if (coupon is null || (coupon.UpiOnly && link.FirstMethod != "upi"))
        {
            return 0;
        }
        // Read once, so the availability check and the stored used_on agree even if midnight
        // passes in between.
        var today = b.Calendar.Today;
        var lastUses = await Coupons.LastUsesAsync(c, tx, playerId);
        // A coupon without an earlier use is passed as null rather than as a default date.
        if (!Coupons.Available(coupon, lastUses.TryGetValue(coupon.Code, out var last) ? last : null, today))
        {
            return 0;
        }
        // Coupons calculate in rupees: 10000 paise goes in as 100, and a result of 20 comes back
        // as 2000 paise.
        var cashBack = Money.FromRupees(coupon.CashBackFor(link.AmountPaid / Money.PaisePerRupee));
        if (cashBack <= 0)
        {
            return 0;
        }
        var now = b.Calendar.NowMs;
        // The promotions account pays, and the coupon itself names the wallet that receives. The
        // "coupon:" prefix keeps this key apart from the "topup:" key of the same link.
        await b.Ledger.PostAsync(c, tx, "coupon", playerId, $"coupon:{link.Id}", $"Cash Back ({coupon.Code})",
            [new Posting(b.Ledger.House(HouseAccounts.Promotions), -cashBack), new Posting(wallet.AccountFor(coupon.Wallet), cashBack)], now);
        await c.ExecuteAsync(
            """
            INSERT INTO coupon_uses (player_id, coupon, used_on, link_id, amount, created_at)
            VALUES (@playerId, @code, @day, @linkId, @cashBack, @now)
            """,
            new { playerId, code = coupon.Code, day = Calendar.Date(today), linkId = link.Id, cashBack, now }, tx);
        return cashBack;
    }

    private static async Task<IResult> CouponAvailability(HttpContext http, BackendContext b)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        if (http.RequireSelf(form) is { } refusal)
        {
            return refusal;
        }
        var lastUses = await b.Database.ReadAsync(c => Coupons.LastUsesAsync(c, null, http.PlayerId()), http.RequestAborted);
        // "1" means used at least once, on whatever day.
        string Used(string code) => lastUses.ContainsKey(code) ? "1" : "0";
        // A coupon never used gives the four-letter text "null", not a JSON null.
        string LastUsed(string code) => lastUses.TryGetValue(code, out var day) ? Calendar.Date(day) : "null";
        return Answers.Ok(new
        {
            status = "Success",
            data = new
            {
                win_twenty = Used("win_twenty"),
                coupon_bonus = Used("coupon_bonus"),
                upi_money = Used("upi_money"),
                offer = Used("offer"),
                cool_twenty = Used("cool_twenty"),
                xtra_ten_lastused = LastUsed("xtra_ten"),
                play_ten_lastused = LastUsed("play_ten"),
                upi_offer_lastused = LastUsed("upi_offer"),
            },
            today = Calendar.Date(b.Calendar.Today),
        });
    }

    private static async Task<IResult> History(HttpContext http, BackendContext b)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        if (http.RequireSelf(form) is { } refusal)
        {
            return refusal;
        }
        var playerId = http.PlayerId();
        // Every entry, oldest first: the client sums the whole list into its balances.
        var rows = await b.Database.ReadAsync(c => c.QueryAsync<(long Id, long Amount, string Wallet, string Kind, string Notes, long CreatedAt)>(
            """
            SELECT e.id, e.amount, a.wallet, t.kind, t.notes, t.created_at
            FROM ledger_entries e
            JOIN accounts a ON a.id = e.account_id
            JOIN ledger_transactions t ON t.id = e.transaction_id
            WHERE a.player_id = @playerId
            ORDER BY e.id
            """, new { playerId }), http.RequestAborted);
        // The sign moves into type and the amount is sent without it: -6000 paise becomes a debit
        // of 6000 paise, formatted. Zero counts as a credit.
        return Answers.Ok(new
        {
            status = "Success",
            data = rows.Select(r => new
            {
                id = Answers.Text(r.Id),
                notes = r.Notes,
                amount = Money.Format(Math.Abs(r.Amount)),
                type = r.Amount >= 0 ? "credit" : "debit",
                wallet_type = r.Wallet,
                use_of = UseOf(r.Kind),
                created_at = b.Calendar.DateTime(r.CreatedAt),
            }).ToList(),
        });
    }

    /// <summary>
    /// Translates ledger kinds into the words used in replies. Top-ups and coupon cash-back both
    /// become "top-up", so only their notes tell them apart; a kind not listed passes through
    /// unchanged.
    /// </summary>
    private static string UseOf(string kind) => kind switch
    {
        "top_up" or "coupon" => "top-up",
        "winning" => "winning",
        "register" => "register",
        "refund" => "play_money",
        "referral" => "Refer",
        "withdrawal" => "withdraw",
        _ => kind,
    };

    /// <summary>
    /// Records a request and posts nothing to the ledger, so the winning balance is not changed
    /// here.
    /// </summary>
    private static async Task<IResult> RequestWithdrawal(HttpContext http, BackendContext b)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        if (http.RequireSelf(form) is { } refusal)
        {
            return refusal;
        }
        var rules = b.Options.Money;
        if (!Money.TryParseWholeRupees(form["amt_withdraw"], out var rupees))
        {
            return Answers.Fail("Amount must be a whole number of rupees");
        }
        // Both limits are inclusive and compared in rupees: with the default options 60 and 5000
        // are accepted, 59 and 5001 refused.
        if (rupees < rules.WithdrawalMinimum)
        {
            return Answers.Fail($"Request amount must Rs.{rules.WithdrawalMinimum} or above");
        }
        if (rupees > rules.WithdrawalMaximum)
        {
            return Answers.Fail($"Request amount must Rs.{rules.WithdrawalMaximum} or below");
        }
        var type = form["payment_type"];
        // Only the chosen method's fields get filled; the others are stored as NULL.
        string? mobile = null, account = null, ifsc = null;
        if (type == "PAYTM")
        {
            mobile = form["mobile_number"];
            if (!MobilePattern().IsMatch(mobile))
            {
                return Answers.Fail("PAYTM number must have 10 digits");
            }
        }
        else if (type == "BANK TRANSFER")
        {
            account = form["account_number"];
            ifsc = form["ifsc_code"].ToUpperInvariant();
            if (!AccountPattern().IsMatch(account))
            {
                return Answers.Fail("Account number must have 6 to 20 digits");
            }
            if (!IfscPattern().IsMatch(ifsc))
            {
                return Answers.Fail("IFSC CODE is not valid");
            }
        }
        else
        {
            return Answers.Fail("payment_type must be PAYTM or BANK TRANSFER");
        }

        var playerId = http.PlayerId();
        var amount = Money.FromRupees(rupees);
        try
        {
            // The callback returns the refusal text, or null once the request has been stored.
            var outcome = await b.Database.WriteAsync(async (c, tx) =>
            {
                var player = await Players.LockAsync(c, tx, playerId, b.ForUpdate);
                if (player is null || player.Banned != 0)
                {
                    return "This account is blocked";
                }
                if (await Withdrawals.PendingAmountAsync(c, tx, playerId) > 0)
                {
                    return "A withdrawal is already pending";
                }
                var wallet = await PlayerWallet.ReadAsync(c, tx, playerId);
                // Only winnings can be withdrawn; the play balance does not count. Both sides are
                // in paise.
                if (wallet.Winning < amount)
                {
                    return "Insufficient Balance";
                }
                await c.ExecuteAsync(
                    """
                    INSERT INTO withdrawals (player_id, amount, payment_type, mobile_number, account_number, ifsc_code, status, created_at)
                    VALUES (@playerId, @amount, @type, @mobile, @account, @ifsc, '1', @now)
                    """,
                    new { playerId, amount, type, mobile, account, ifsc, now = b.Calendar.NowMs }, tx);
                return null;
            }, http.RequestAborted);
            return outcome is null ? Answers.Ok(new { status = "Success", message = "Withdraw Requested" }) : Answers.Fail(outcome);
        }
        catch (Exception error) when (b.Database.Dialect.IsUniqueViolation(error))
        {
            // Covers an insert that collides after the pending check has passed, and gives the
            // same answer as that check.
            return Answers.Fail("A withdrawal is already pending");
        }
    }

    private static async Task<IResult> WithdrawalList(HttpContext http, BackendContext b)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        if (http.RequireSelf(form) is { } refusal)
        {
            return refusal;
        }
        var playerId = http.PlayerId();
        // The column list is spliced in from a constant of the code, while the player id stays a
        // parameter. Ordering by id puts the earliest request first.
        var rows = await b.Database.ReadAsync(c => c.QueryAsync<WithdrawalRow>(
            $"SELECT {Withdrawals.Columns} FROM withdrawals WHERE player_id = @playerId ORDER BY id", new { playerId }), http.RequestAborted);
        // The key transcation_number is sent with exactly this spelling, so correcting it would
        // change the reply. It is empty while no number is stored.
        return Answers.Ok(new
        {
            status = "Success",
            data = rows.Select(r => new
            {
                id = Answers.Text(r.Id),
                status = r.Status,
                amt_withdraw = Money.Format(r.Amount),
                transcation_number = r.TransactionNumber ?? "",
                payment_type = r.PaymentType,
                created_at = b.Calendar.DateTime(r.CreatedAt),
            }).ToList(),
        });
    }

    /// <summary>
    /// Carries the outcome out of the transaction callback, with both amounts in paise.
    /// </summary>
    private sealed record TopUpResult(bool Credited, long Amount, long CashBack)
    {
        /// <summary>
        /// Stands for both ways of finding a duplicate, the topups row and the refused ledger key;
        /// the amounts are zero because this request added nothing.
        /// </summary>
        public static TopUpResult AlreadyCredited { get; } = new(false, 0, 0);
    }
}
