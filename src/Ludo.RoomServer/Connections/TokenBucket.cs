namespace Ludo.RoomServer.Connections;

/// <summary>Calls allowed per connection: <c>burst</c> at once, refilled at <c>ratePerSecond</c>, measured on the server clock.</summary>
internal sealed class TokenBucket(double ratePerSecond, int burst, DateTimeOffset now)
{
    private readonly Lock _gate = new();
    private double _tokens = burst;
    private DateTimeOffset _refilledAt = now;

    public bool TryTake(DateTimeOffset now)
    {
        lock (_gate)
        {
            var elapsed = (now - _refilledAt).TotalSeconds;
            if (elapsed > 0)
            {
                _tokens = Math.Min(burst, _tokens + elapsed * ratePerSecond);
                _refilledAt = now;
            }
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}
