using System.Text.Json.Serialization;

namespace Ludo.PaymentGateway.Links;

/// <summary>Statuses as the payment-links interface spells them.</summary>
public static class LinkStatus
{
    public const string Created = "created";
    public const string PartiallyPaid = "partially_paid";
    public const string Paid = "paid";
    public const string Cancelled = "cancelled";
    public const string Expired = "expired";
}

public static class PaymentMethod
{
    public const string Upi = "upi";
    public const string Card = "card";

    public static bool IsKnown(string method) => method is Upi or Card;
}

public sealed record LinkCustomer(string? Name, string? Email, string? Contact);

public sealed record LinkNotify(bool Sms, bool Email);

/// <summary>A captured payment. Card payments keep only the last four digits.</summary>
public sealed record LinkPayment(
    string PaymentId,
    long Amount,
    long CreatedAt,
    string Method,
    string? Vpa = null,
    string? CardLast4 = null);

/// <summary>
/// A payment link as stored. <see cref="Status"/> is the stored state; expiry is derived from the
/// clock on every read, so a link never needs a background sweep to become "expired".
/// </summary>
public sealed record PaymentLink
{
    public required string Id { get; init; }
    public required long Amount { get; init; }
    public required string Currency { get; init; }
    public bool AcceptPartial { get; init; }
    public long FirstMinPartialAmount { get; init; }
    public string? ReferenceId { get; init; }
    public string? Description { get; init; }
    public LinkCustomer? Customer { get; init; }
    public LinkNotify Notify { get; init; } = new(false, false);
    public bool ReminderEnable { get; init; }
    public IReadOnlyDictionary<string, string>? Notes { get; init; }
    public string? CallbackUrl { get; init; }
    public string? CallbackMethod { get; init; }
    public long ExpireBy { get; init; }
    public long CreatedAt { get; init; }
    public long UpdatedAt { get; init; }
    public long CancelledAt { get; init; }
    public string Status { get; init; } = LinkStatus.Created;
    public long AmountPaid { get; init; }
    public IReadOnlyList<LinkPayment> Payments { get; init; } = [];

    [JsonIgnore]
    public long AmountDue => Amount - AmountPaid;

    public bool HasExpiredAt(long now) =>
        ExpireBy > 0 && now >= ExpireBy && Status is LinkStatus.Created or LinkStatus.PartiallyPaid;

    public string StatusAt(long now) => HasExpiredAt(now) ? LinkStatus.Expired : Status;
}
