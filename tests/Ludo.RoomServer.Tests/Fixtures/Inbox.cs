/*
 * Collects received items of any type in one list and lets tests wait for those they need. Add
 * appends an item and wakes the waiters, which scan the list again from its start. Items are not
 * consumed, so a repeated wait returns the same first matches.
 */
namespace Ludo.RoomServer.Tests.Fixtures;

/// <summary>Everything a test client received, in arrival order, with bounded waits for what is still to come.</summary>
public sealed class Inbox
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly List<object> _items = [];
    private readonly Lock _gate = new();
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Add(object item)
    {
        TaskCompletionSource changed;
        lock (_gate)
        {
            _items.Add(item);
            // The signal is swapped together with the append, and completed outside the lock so
            // that waiters do not contend for it.
            changed = _changed;
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        changed.TrySetResult();
    }

    public IReadOnlyList<T> All<T>()
    {
        lock (_gate) return _items.OfType<T>().ToList();
    }

    public async Task<T> WaitFor<T>(Func<T, bool>? match = null) => (await WaitForCount(1, match))[0];

    /// <summary>The first <paramref name="count"/> items of type T (matching, if given), once that many have arrived.</summary>
    public async Task<IReadOnlyList<T>> WaitForCount<T>(int count, Func<T, bool>? match = null)
    {
        using var patience = new CancellationTokenSource(Patience);
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                var found = _items.OfType<T>().Where(item => match?.Invoke(item) ?? true).Take(count).ToList();
                if (found.Count == count) return found;
                // Taken under the same lock as the scan, so an item added just afterwards
                // completes this very task and no wake-up is missed.
                changed = _changed.Task;
            }
            try
            {
                // One token spans all rounds, so unrelated arrivals do not extend the wait.
                await changed.WaitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                // The reported number counts all items of type T, including those the match
                // rejected.
                throw new TimeoutException($"Waited {Patience.TotalSeconds} s for {count} × {typeof(T).Name}; have {All<T>().Count}.");
            }
        }
    }
}
