/*
 * Runs the operations on payment links against the store and logs how changes turn out. Create
 * turns a request body into a draft and gives it an id, while Pay and Cancel hand a PaymentRules
 * decision to the store's Change, which runs it on the current link and keeps the link it returns
 * when accepted. No link is held here, so atomicity rests on the store.
 */
using System.Text.Json;
using Ludo.PaymentGateway.Api;
using Ludo.PaymentGateway.Storage;

namespace Ludo.PaymentGateway.Links;

/// <summary>Creating, reading, paying and cancelling links, on the injected clock.</summary>
public sealed class PaymentLinkService(IPaymentLinkStore store, TimeProvider time, ILogger<PaymentLinkService> log)
{
    public long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public (PaymentLink? Link, GatewayError? Error) Create(JsonElement body)
    {
        var now = Now;
        var (draft, error) = CreateLinkReader.Read(body, now);
        if (draft is null) return (null, error);

        // Only an id clash goes round again, with a fresh id on the same draft; a taken reference
        // id would not change between tries, so it ends the loop with an error.
        while (true)
        {
            var link = draft with { Id = Ids.NewLinkId() };
            switch (store.TryAdd(link))
            {
                case AddResult.Added:
                    log.LogInformation("Created payment link {LinkId} for {Amount} paise, reference {ReferenceId}",
                        link.Id, link.Amount, link.ReferenceId);
                    return (link, null);
                case AddResult.DuplicateReference:
                    log.LogInformation("Refused a link: reference {ReferenceId} is taken", link.ReferenceId);
                    return (null, GatewayError.Validation("payment link with given reference_id already exists", "reference_id"));
                case AddResult.DuplicateId:
                    continue;
            }
        }
    }

    public PaymentLink? Find(string id) => store.Find(id);

    /// <summary>Links with this reference id (at most one), or every link when none is given.</summary>
    public IReadOnlyList<PaymentLink> List(string? referenceId) =>
        string.IsNullOrEmpty(referenceId)
            ? store.All()
            : store.FindByReference(referenceId) is { } link ? new[] { link } : Array.Empty<PaymentLink>();

    /// <summary>Null when the link is unknown.</summary>
    public PaymentOutcome? Pay(string id, PaymentAttempt attempt)
    {
        var now = Now;
        // The rules run inside the store's change step, so no other payment can alter the amount
        // due between the check and the write. A payment id is drawn even when the attempt is then
        // refused.
        var outcome = store.Change(id, link => PaymentRules.Apply(link, attempt, now, Ids.NewPaymentId()));
        // A null outcome, meaning an unknown link, matches neither pattern and goes back unlogged.
        if (outcome is { Payment: { } payment, Link: { } paid })
            log.LogInformation("Captured {PaymentId}: {Amount} paise by {Method} on {LinkId}, now {Status}",
                payment.PaymentId, payment.Amount, payment.Method, id, paid.Status);
        else if (outcome is { Refusal: { } reason })
            log.LogInformation("Refused a payment on {LinkId}: {Reason}", id, reason);
        return outcome;
    }

    public PaymentOutcome? Cancel(string id)
    {
        var now = Now;
        var outcome = store.Change(id, link => PaymentRules.Cancel(link, now));
        if (outcome is { Accepted: true }) log.LogInformation("Cancelled payment link {LinkId}", id);
        return outcome;
    }
}
