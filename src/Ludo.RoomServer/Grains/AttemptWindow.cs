namespace Ludo.RoomServer.Grains;

/// <summary>At most <c>limit</c> attempts in any sliding window; once spent, the next one waits for the oldest to age out.</summary>
internal sealed class AttemptWindow(int limit, TimeSpan window)
{
    private readonly Queue<DateTimeOffset> _attempts = new();

    /// <summary>Zero when an attempt may go ahead now, else how long until one may.</summary>
    public TimeSpan WaitBefore(DateTimeOffset now)
    {
        while (_attempts.Count > 0 && now - _attempts.Peek() >= window) _attempts.Dequeue();
        return _attempts.Count < limit ? TimeSpan.Zero : _attempts.Peek() + window - now;
    }

    public void Record(DateTimeOffset now) => _attempts.Enqueue(now);

    /// <summary>How long the latest attempt still counts; zero when none does.</summary>
    public TimeSpan RememberedFor(DateTimeOffset now)
    {
        if (_attempts.Count == 0) return TimeSpan.Zero;
        var left = _attempts.Last() + window - now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
