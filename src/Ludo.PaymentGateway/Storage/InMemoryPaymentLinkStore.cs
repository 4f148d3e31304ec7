using Ludo.PaymentGateway.Links;

namespace Ludo.PaymentGateway.Storage;

/// <summary>
/// Links in memory behind one lock, optionally mirrored to a snapshot file after every change.
/// One lock keeps the reference-id check and the insert together and makes a payment a single
/// read-decide-write step, which is what stops two payers from both paying in full.
/// </summary>
public sealed class InMemoryPaymentLinkStore : IPaymentLinkStore
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, PaymentLink> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _idByReference = new(StringComparer.Ordinal);
    private readonly LinkSnapshotFile? _file;

    public InMemoryPaymentLinkStore(LinkSnapshotFile? file = null)
    {
        _file = file;
        if (_file is null) return;
        foreach (var link in _file.Load()) Index(link);
    }

    public PaymentLink? Find(string id)
    {
        lock (_gate) return _byId.GetValueOrDefault(id);
    }

    public PaymentLink? FindByReference(string referenceId)
    {
        lock (_gate) return _idByReference.TryGetValue(referenceId, out var id) ? _byId.GetValueOrDefault(id) : null;
    }

    public IReadOnlyList<PaymentLink> All()
    {
        lock (_gate) return _byId.Values.OrderByDescending(l => l.CreatedAt).ToList();
    }

    public AddResult TryAdd(PaymentLink link)
    {
        lock (_gate)
        {
            if (_byId.ContainsKey(link.Id)) return AddResult.DuplicateId;
            if (!string.IsNullOrEmpty(link.ReferenceId) && _idByReference.ContainsKey(link.ReferenceId))
                return AddResult.DuplicateReference;
            Index(link);
            Persist();
            return AddResult.Added;
        }
    }

    public PaymentOutcome? Change(string id, Func<PaymentLink, PaymentOutcome> change)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(id, out var current)) return null;
            var outcome = change(current);
            if (outcome.Accepted && outcome.Link is { } updated)
            {
                _byId[id] = updated;
                Persist();
            }
            return outcome;
        }
    }

    private void Index(PaymentLink link)
    {
        _byId[link.Id] = link;
        if (!string.IsNullOrEmpty(link.ReferenceId)) _idByReference[link.ReferenceId] = link.Id;
    }

    private void Persist() => _file?.Save(_byId.Values);
}
