/*
 * Tests LruCache through its eviction callback, which collects values in a list, and through
 * lookups that show which entries remain.
 */
using Ludo.Desktop.Text;

namespace Ludo.Desktop.Tests.Text;

public sealed class LruCacheTests
{
    [Fact]
    public void Evicts_the_least_recently_used_entry_and_reports_it()
    {
        var evicted = new List<string>();
        var cache = new LruCache<int, string>(2, evicted.Add);
        cache.GetOrAdd(1, _ => "one");
        cache.GetOrAdd(2, _ => "two");
        Assert.True(cache.TryGet(1, out _)); // 2 is now the oldest

        cache.GetOrAdd(3, _ => "three");

        Assert.Equal(["two"], evicted);
        Assert.False(cache.TryGet(2, out _));
        // Getting "one" back instead of "again" shows that the entry survived and its factory was
        // not run.
        Assert.Equal("one", cache.GetOrAdd(1, _ => "again"));
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void Clear_hands_every_value_to_the_callback()
    {
        var evicted = new List<string>();
        var cache = new LruCache<int, string>(4, evicted.Add);
        cache.GetOrAdd(1, _ => "one");
        cache.GetOrAdd(2, _ => "two");

        cache.Clear();

        // Sorted first, so the test does not fix the order in which Clear hands values over.
        Assert.Equal(["one", "two"], evicted.Order());
        Assert.Equal(0, cache.Count);
    }
}
