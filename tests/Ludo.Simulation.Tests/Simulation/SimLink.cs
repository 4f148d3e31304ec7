using Ludo.Engine.Timing;

namespace Ludo.Simulation.Tests.Simulation;

/// <summary>
/// One client's connection to the room: each way a queue in order (one sender's messages never pass each other) with a
/// random delay per message, so messages of different senders reach the room in any order. A cut loses whatever is on
/// its way, both ways.
/// </summary>
internal sealed class SimLink(IClock clock, Random random, double minDelay, double maxDelay, double spikeChance)
{
    private readonly Queue<(double At, Action Deliver)> _toRoom = new();
    private readonly Queue<(double At, ToClient Item)> _toClient = new();
    private double _lastToRoom;
    private double _lastToClient;

    public bool IsUp { get; private set; } = true;

    /// <summary>The room gave the seat up: nothing more comes through until a new link.</summary>
    public bool IsClosed { get; private set; }

    public void ToRoom(Action deliver)
    {
        if (!IsUp) return;
        _lastToRoom = Math.Max(_lastToRoom, clock.CurrentTime + Delay());
        _toRoom.Enqueue((_lastToRoom, deliver));
    }

    public void ToClient(Notice notice) => Enqueue(new ToClient(notice, null));

    /// <summary>The room's answer to one of this client's calls, in order with the notices.</summary>
    public void ToClientCall(Action answer) => Enqueue(new ToClient(null, answer));

    private void Enqueue(ToClient item)
    {
        if (!IsUp) return;
        _lastToClient = Math.Max(_lastToClient, clock.CurrentTime + Delay());
        _toClient.Enqueue((_lastToClient, item));
    }

    /// <summary>The room-bound messages due by now, earliest first; the caller interleaves the links by time.</summary>
    public double NextToRoom => _toRoom.TryPeek(out var next) ? next.At : double.MaxValue;

    public void DeliverOneToRoom() => _toRoom.Dequeue().Deliver();

    public IEnumerable<ToClient> DueToClient()
    {
        while (_toClient.TryPeek(out var next) && next.At <= clock.CurrentTime) yield return _toClient.Dequeue().Item;
    }

    public void Cut()
    {
        IsUp = false;
        _toRoom.Clear();
        _toClient.Clear();
    }

    public void Restore()
    {
        if (!IsClosed) IsUp = true;
    }

    public void Close()
    {
        IsClosed = true;
        Cut();
    }

    private double Delay()
    {
        var delay = minDelay + random.NextDouble() * (maxDelay - minDelay);
        return random.NextDouble() < spikeChance ? delay + 0.5 + random.NextDouble() * 1.5 : delay;
    }
}

/// <summary>What reaches a client: a notice of the room's log, or the answer to a call of its own.</summary>
internal sealed record ToClient(Notice? Notice, Action? Call);
