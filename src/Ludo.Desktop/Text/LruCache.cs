/*
 * Pairs a dictionary, for lookup by key, with a linked list that keeps entries in order of use,
 * newest first. Both share the same nodes, so a hit moves its node to the front and a full insert
 * drops the one at the back, without a search.
 */
namespace Ludo.Desktop.Text;

/// <summary>
/// Bounded map that drops the least recently used entry when full. Not thread-safe.
/// </summary>
internal sealed class LruCache<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> _nodes;
    private readonly LinkedList<(TKey Key, TValue Value)> _recency = new();
    private readonly Action<TValue>? _onEvicted;

    public LruCache(int capacity, Action<TValue>? onEvicted = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        _nodes = new Dictionary<TKey, LinkedListNode<(TKey, TValue)>>(capacity);
        _onEvicted = onEvicted;
    }

    public int Capacity { get; }

    public int Count => _nodes.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (_nodes.TryGetValue(key, out var node))
        {
            _recency.Remove(node);
            _recency.AddFirst(node);
            value = node.Value.Value;
            return true;
        }

        value = default!;
        return false;
    }

    public TValue GetOrAdd(TKey key, Func<TKey, TValue> create)
    {
        if (TryGet(key, out var existing))
        {
            return existing;
        }

        // Runs before any eviction, so if create throws, the existing entries stay.
        var value = create(key);
        if (_nodes.Count >= Capacity)
        {
            // Capacity is at least 1, so a full cache has a last node. With capacity 2, adding A
            // and B, reading A, then adding C drops B.
            var oldest = _recency.Last!;
            _recency.RemoveLast();
            _nodes.Remove(oldest.Value.Key);
            _onEvicted?.Invoke(oldest.Value.Value);
        }

        _nodes[key] = _recency.AddFirst((key, value));
        return value;
    }

    /// <summary>Empties the cache, handing every value to the eviction callback.</summary>
    public void Clear()
    {
        // Values are copied out first, so the callbacks run against an already empty cache.
        var values = _recency.Select(entry => entry.Value).ToList();
        _recency.Clear();
        _nodes.Clear();
        if (_onEvicted is not null)
        {
            values.ForEach(_onEvicted);
        }
    }
}
