/*
 * Decides payments and cancellations from the link, the time and the payment id passed in, without
 * touching a store or a clock. Links are not modified: an accepted outcome carries a changed copy,
 * which the caller has to keep. Both decisions go by StatusAt, so an overdue link is refused even
 * while its stored status still says created.
 */
namespace Ludo.PaymentGateway.Links;

/// <summary>What a payer offers: the method, how much (null = everything still due) and the instrument.</summary>
public sealed record PaymentAttempt(string Method, long? Amount, string? Vpa = null, string? CardLast4 = null);

/// <summary>Either the link after the payment and the payment itself, or why it was refused.</summary>
public sealed record PaymentOutcome(PaymentLink? Link, LinkPayment? Payment, string? Refusal, string? Field = null)
{
    /// <summary>
    /// Rests on Refusal alone, because an accepted cancellation has a link but no payment.
    /// </summary>
    public bool Accepted => Refusal is null;

    public static PaymentOutcome Refused(string reason, string? field = null) => new(null, null, reason, field);
}

/// <summary>Decides whether a payment may be taken and what the link looks like afterwards.</summary>
public static class PaymentRules
{
    /// <summary>The smallest payment the interface accepts: one rupee.</summary>
    public const long MinimumAmount = 100;

    public static PaymentOutcome Apply(PaymentLink link, PaymentAttempt attempt, long now, string paymentId)
    {
        // Created and partially_paid match no case and go on to the checks below.
        switch (link.StatusAt(now))
        {
            case LinkStatus.Expired: return PaymentOutcome.Refused("This payment link has expired.");
            case LinkStatus.Cancelled: return PaymentOutcome.Refused("This payment link has been cancelled.");
            case LinkStatus.Paid: return PaymentOutcome.Refused("This payment link has already been paid.");
        }
        if (!PaymentMethod.IsKnown(attempt.Method))
            return PaymentOutcome.Refused("The payment method must be upi or card.", "method");

        var due = link.AmountDue;
        var amount = attempt.Amount ?? due;
        // Paying exactly what is due skips the partial-payment checks, so a last balance of 50
        // paise can be settled although it is under the minimum.
        if (amount != due)
        {
            if (!link.AcceptPartial)
                return PaymentOutcome.Refused("This payment link does not accept partial payments.", "amount");
            if (amount > due)
                return PaymentOutcome.Refused("The amount exceeds the amount due.", "amount");
            // The link's own minimum binds only the first payment: with FirstMinPartialAmount at
            // 3000, that one needs 3000 paise and later ones 100. With 0, the floor is 100 from
            // the start.
            var minimum = link.AmountPaid == 0 ? Math.Max(link.FirstMinPartialAmount, MinimumAmount) : MinimumAmount;
            if (amount < minimum)
                return PaymentOutcome.Refused($"The amount must be at least {Money.Rupees(minimum)}.", "amount");
        }

        var payment = new LinkPayment(paymentId, amount, now, attempt.Method, attempt.Vpa, attempt.CardLast4);
        var paid = link.AmountPaid + amount;
        // The amount is at most what was due, so the total cannot pass Amount: 3000 and then 7000
        // on a link of 10000 ends as paid.
        var updated = link with
        {
            AmountPaid = paid,
            Status = paid == link.Amount ? LinkStatus.Paid : LinkStatus.PartiallyPaid,
            Payments = [.. link.Payments, payment],
            UpdatedAt = now,
        };
        return new PaymentOutcome(updated, payment, null);
    }

    /// <summary>
    /// A partially paid link can be cancelled too; its AmountPaid and Payments stay as they were.
    /// </summary>
    public static PaymentOutcome Cancel(PaymentLink link, long now) => link.StatusAt(now) switch
    {
        LinkStatus.Paid => PaymentOutcome.Refused("Payment link cannot be cancelled as it is already paid."),
        LinkStatus.Cancelled => PaymentOutcome.Refused("Payment link is already cancelled."),
        LinkStatus.Expired => PaymentOutcome.Refused("Payment link cannot be cancelled as it has expired."),
        _ => new PaymentOutcome(link with { Status = LinkStatus.Cancelled, CancelledAt = now, UpdatedAt = now }, null, null),
    };
}
