/*
 * Flattens a PaymentLink and its payments into the records that are serialized as the reply. The
 * caller supplies the time and the short URL, so From reads no clock, and one moment decides both
 * Status and ExpiredAt.
 */
using System.Text.Json.Serialization;
using Ludo.PaymentGateway.Links;

namespace Ludo.PaymentGateway.Api;

/// <summary>A link as the interface answers it, with its status read at the moment of asking.</summary>
public sealed record LinkView(
    bool AcceptPartial,
    long Amount,
    long AmountPaid,
    string CallbackMethod,
    string CallbackUrl,
    long CancelledAt,
    long CreatedAt,
    string Currency,
    CustomerView Customer,
    string Description,
    long ExpireBy,
    long ExpiredAt,
    long FirstMinPartialAmount,
    string Id,
    IReadOnlyDictionary<string, string>? Notes,
    LinkNotify Notify,
    IReadOnlyList<PaymentView>? Payments,
    string ReferenceId,
    bool ReminderEnable,
    IReadOnlyList<object> Reminders,
    string ShortUrl,
    string Status,
    long UpdatedAt,
    bool UpiLink,
    string UserId)
{
    /// <summary>
    /// Arguments are matched by position, and many neighbours share the type long or string, so a
    /// swapped pair would compile and silently send wrong data. Missing texts become "" and not
    /// null. ExpiredAt repeats ExpireBy once the link has expired: with ExpireBy 1000 it is 1000
    /// after expiry and 0 before.
    /// </summary>
    public static LinkView From(PaymentLink link, long now, string shortUrl) => new(
        link.AcceptPartial,
        link.Amount,
        link.AmountPaid,
        link.CallbackMethod ?? "",
        link.CallbackUrl ?? "",
        link.CancelledAt,
        link.CreatedAt,
        link.Currency,
        new CustomerView(link.Customer?.Name, link.Customer?.Email, link.Customer?.Contact),
        link.Description ?? "",
        link.ExpireBy,
        link.HasExpiredAt(now) ? link.ExpireBy : 0,
        link.FirstMinPartialAmount,
        link.Id,
        link.Notes,
        link.Notify,
        // The interface answers null until the first payment, then an array.
        link.Payments.Count == 0 ? null : link.Payments.Select(p => PaymentView.From(p, link.Id)).ToList(),
        link.ReferenceId ?? "",
        link.ReminderEnable,
        [],
        shortUrl,
        link.StatusAt(now),
        link.UpdatedAt,
        UpiLink: false,
        UserId: "");
}

/// <summary>
/// Null parts are left out of the JSON, so a link without a customer answers with an empty object,
/// not null.
/// </summary>
public sealed record CustomerView(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Name,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Email,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Contact);

public sealed record PaymentView(string PaymentId, long Amount, long CreatedAt, string Method, string PlinkId, string Status)
{
    /// <summary>
    /// The link id is passed in to fill PlinkId, and the status is fixed, since From is given only
    /// payments the link has recorded.
    /// </summary>
    public static PaymentView From(LinkPayment payment, string linkId) =>
        new(payment.PaymentId, payment.Amount, payment.CreatedAt, payment.Method, linkId, "captured");
}
