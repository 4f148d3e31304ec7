using Ludo.Client.Rooms;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ludo.Client.Network.Rooms;

/// <summary>
/// Waits 1, 2, 4 … seconds (at most <see cref="MaxDelay"/>) between reconnection attempts and gives up once the drop has
/// lasted <see cref="GiveUpAfter"/>, or at once when <see cref="Stop"/> was called (the server replaced this connection).
/// </summary>
public sealed class ReconnectBackoff : IRetryPolicy
{
    public static readonly TimeSpan MaxDelay = ReconnectSchedule.MaxDelay;

    private volatile bool _stopped;
    private long _giveUpTicks;

    public ReconnectBackoff(TimeSpan giveUpAfter) => GiveUpAfter = giveUpAfter;

    /// <summary>How long a drop may last before the connection counts as lost; the seat is gone by then anyway.</summary>
    public TimeSpan GiveUpAfter
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _giveUpTicks));
        set => Interlocked.Exchange(ref _giveUpTicks, value.Ticks);
    }

    public void Stop() => _stopped = true;

    public bool IsStopped => _stopped;

    public static TimeSpan DelayBefore(long attempt) => ReconnectSchedule.DelayBefore(attempt);

    public TimeSpan? NextRetryDelay(RetryContext retryContext)
    {
        if (_stopped || retryContext.ElapsedTime >= GiveUpAfter) return null;
        return DelayBefore(retryContext.PreviousRetryCount);
    }
}
