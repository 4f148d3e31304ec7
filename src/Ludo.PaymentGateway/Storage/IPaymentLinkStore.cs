using Ludo.PaymentGateway.Links;

namespace Ludo.PaymentGateway.Storage;

public enum AddResult { Added, DuplicateId, DuplicateReference }

/// <summary>Keeps payment links. Every call is atomic with respect to every other.</summary>
public interface IPaymentLinkStore
{
    PaymentLink? Find(string id);

    /// <summary>The link created with this reference id, if any (reference ids are unique).</summary>
    PaymentLink? FindByReference(string referenceId);

    /// <summary>Every link, newest first.</summary>
    IReadOnlyList<PaymentLink> All();

    /// <summary>Adds the link unless its id or (non-empty) reference id is already taken.</summary>
    AddResult TryAdd(PaymentLink link);

    /// <summary>
    /// Runs <paramref name="change"/> on the current link and keeps the link it returns when accepted,
    /// with no other change in between. Null when the id is unknown.
    /// </summary>
    PaymentOutcome? Change(string id, Func<PaymentLink, PaymentOutcome> change);
}
