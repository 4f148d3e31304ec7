using Ludo.RoomProtocol;

namespace Ludo.Client.Network.Rooms;

/// <summary>
/// This client's events that the room has not yet put in its order, oldest first. Each has a sender sequence; the echo
/// of an event acknowledges it and every earlier one (the room keeps one sender's events in the order sent). Main thread only.
/// </summary>
internal sealed class Outbox(long firstSequence)
{
    private readonly List<RaiseEventRequest> _waiting = new();
    private long _next = firstSequence;

    public int Count => _waiting.Count;

    public IReadOnlyList<RaiseEventRequest> Waiting => _waiting;

    /// <summary>Numbers the event and keeps it until its echo.</summary>
    public RaiseEventRequest Add(string room, int code, IReadOnlyDictionary<string, WireValue> data)
    {
        var request = new RaiseEventRequest(room, code, data, _next++);
        _waiting.Add(request);
        return request;
    }

    /// <summary>The room has this client's event <paramref name="senderSequence"/>, and so every one before it.</summary>
    public void Acknowledge(long senderSequence) => _waiting.RemoveAll(request => request.SenderSequence <= senderSequence);

    /// <summary>The room refused the event for good: it will never be echoed.</summary>
    public void Forget(long senderSequence) => _waiting.RemoveAll(request => request.SenderSequence == senderSequence);

    public void Clear() => _waiting.Clear();
}
