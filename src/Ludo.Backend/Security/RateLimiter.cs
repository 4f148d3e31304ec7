using System.Collections.Concurrent;

namespace Ludo.Backend.Security;

/// <summary>
/// Fixed-window request counting per key, on the injected clock so that tests need no waiting.
/// Kept in memory: one backend process serves all requests.
/// </summary>
public sealed class RateLimiter(TimeProvider time)
{
    private readonly ConcurrentDictionary<string, Window> _windows = new();

    public bool TryAcquire(string key, int limit, TimeSpan period)
    {
        if (limit <= 0)
        {
            return true;
        }
        var now = time.GetUtcNow();
        if (_windows.Count > 50_000)
        {
            foreach (var stale in _windows.Where(w => w.Value.Ends <= now).Select(w => w.Key).ToList())
            {
                _windows.TryRemove(stale, out _);
            }
        }
        var window = _windows.AddOrUpdate(
            key,
            _ => new Window(now + period, 1),
            (_, current) => current.Ends <= now ? new Window(now + period, 1) : current with { Count = current.Count + 1 });
        return window.Count <= limit;
    }

    private sealed record Window(DateTimeOffset Ends, int Count);
}
