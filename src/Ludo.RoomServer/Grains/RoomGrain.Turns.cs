using Ludo.RoomProtocol;

namespace Ludo.RoomServer.Grains;

/// <summary>
/// The room's one-change-at-a-time rule across its two ways in. Orleans turns (joins, departures, timers, and any call from
/// another node) and the direct calls of members connected to this node (their events and acknowledgements, the hot path)
/// pass the same gate, so the room still takes one change at a time and numbers its notices in one order. A direct call runs
/// on the hub's thread: it costs no Orleans message and no hop to the grain's scheduler and back, and when the room's members
/// are all on this node it completes before the hub's call returns. What only an Orleans turn may do (register or stop a
/// timer, deactivate) is left for a short turn right after it.
/// </summary>
internal sealed partial class RoomGrain : IIncomingGrainCallFilter
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private bool _outsideTurn;
    private bool _housekeepingDue;
    private bool _deactivated;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        here.Add(Name, this);
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        _deactivated = true;
        here.Remove(Name, this);
        return Task.CompletedTask;
    }

    // Every call, a timer's tick included (Orleans delivers those as calls too).
    async Task IIncomingGrainCallFilter.Invoke(IIncomingGrainCallContext call)
    {
        await _gate.WaitAsync();
        try
        {
            await call.Invoke();
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary><see cref="Raise"/> for a member connected to this node, on the caller's thread. Null when this activation is
    /// gone; the caller then goes through Orleans, which finds or makes the room's current one.</summary>
    public async ValueTask<Outcome<long>?> RaiseHere(string userId, string connectionId, int code, IReadOnlyDictionary<string, WireValue> data, long senderSequence)
    {
        await _gate.WaitAsync();
        try
        {
            if (_deactivated) return null;
            _outsideTurn = true;
            return await Raise(userId, connectionId, code, data, senderSequence);
        }
        finally
        {
            EndDirectCall();
        }
    }

    /// <summary><see cref="Acknowledge"/> for a member connected to this node; false when this activation is gone.</summary>
    public async ValueTask<bool> AcknowledgeHere(string userId, long sequence)
    {
        await _gate.WaitAsync();
        try
        {
            if (_deactivated) return false;
            _outsideTurn = true;
            await Acknowledge(userId, sequence);
            return true;
        }
        finally
        {
            EndDirectCall();
        }
    }

    public Task Housekeep()
    {
        if (_setup is null)
        {
            DeactivateIfEmpty();
            return Task.CompletedTask;
        }
        if (_members.Seats.Any(seat => !seat.IsActive)) EnsureSeatTimer();
        KeepRefereeTimer();
        return Task.CompletedTask;
    }

    /// <summary>Whether what only a turn may do must wait for <see cref="Housekeep"/>: true inside a direct call, which asks for it.</summary>
    private bool LeftForHousekeeping()
    {
        if (!_outsideTurn) return false;
        _housekeepingDue = true;
        return true;
    }

    private void EndDirectCall()
    {
        _outsideTurn = false;
        var due = _housekeepingDue;
        _housekeepingDue = false;
        _gate.Release();
        if (due) _ = HousekeepAsync();
    }

    private async Task HousekeepAsync()
    {
        try
        {
            await grains.GetGrain<IRoomGrain>(Name).Housekeep();
        }
        catch (Exception failure)
        {
            log.LogWarning("Room {Room}: its timers could not be set: {Failure}", Name, failure.GetBaseException().GetType().Name);
        }
    }
}
