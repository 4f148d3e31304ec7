using System.Collections.Concurrent;
using Ludo.RoomServer.Grains;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Connections;

internal enum HubKind
{
    Rooms,
    Chat,
}

/// <summary>
/// One client connection on this node: who it is, when it was last heard from, its call budget, and its outbox. Everything
/// pushed to the client goes through the outbox, one write after the other, so the order grains deliver in is the order
/// the client receives in. While nothing is queued a message is written at once on the caller's thread (into the
/// connection's pipe, which normally takes it without waiting); only when a write has to wait do later ones queue behind
/// it. A client too slow to keep its outbox below the limit is disconnected (it can resume).
/// </summary>
internal sealed class ClientSession
{
    private const int OutboxCapacity = 4096;

    private readonly HubConnectionContext? _connection;
    private readonly Queue<Outgoing> _outbox = new();
    private readonly Lock _outboxGate = new();
    private readonly Action _abort;
    private readonly ILogger _log;
    private bool _writing;
    private bool _completed;
    private long _lastSeenTicks;
    private long _lastRefusalLoggedTicks;
    private int _closing;
    private int _farewellQueued;
    private string _nickName;
    private RoomReference? _room;
    private ConcurrentDictionary<string, byte>? _channels;

    /// <summary><paramref name="connection"/> is where messages are written; without one (a connection SignalR has already
    /// let go of) nothing is sent.</summary>
    public ClientSession(string connectionId, string userId, string nickName, HubKind kind, MemberEndpoint endpoint,
        TokenBucket bucket, HubConnectionContext? connection, Action abort, DateTimeOffset now, ILogger log)
    {
        ConnectionId = connectionId;
        UserId = userId;
        _nickName = nickName;
        Kind = kind;
        Endpoint = endpoint;
        Bucket = bucket;
        _connection = connection;
        _abort = abort;
        _log = log;
        _lastSeenTicks = now.UtcTicks;
    }
    public string ConnectionId { get; }
    public string UserId { get; }
    public HubKind Kind { get; }
    public MemberEndpoint Endpoint { get; }
    public TokenBucket Bucket { get; }
    public string NickName
    {
        get => Volatile.Read(ref _nickName);
        set => Volatile.Write(ref _nickName, value);
    }

    /// <summary>Chat channels this connection subscribed to, to unsubscribe when it closes. Made on first use: room connections
    /// never subscribe, and an empty concurrent dictionary costs some hundred bytes per connection.</summary>
    public ConcurrentDictionary<string, byte> Channels =>
        Volatile.Read(ref _channels) ?? Interlocked.CompareExchange(ref _channels, new(StringComparer.Ordinal), null) ?? _channels!;

    /// <summary>The grain of room <paramref name="name"/>. Making a grain reference costs more than the call made through it, so
    /// the one of the room this connection last called is kept.</summary>
    public IRoomGrain Room(string name, IGrainFactory grains)
    {
        var kept = Volatile.Read(ref _room);
        if (kept is not null && string.Equals(kept.Name, name, StringComparison.Ordinal)) return kept.Grain;
        var made = new RoomReference(name, grains.GetGrain<IRoomGrain>(name));
        Volatile.Write(ref _room, made);
        return made.Grain;
    }

    public DateTimeOffset LastSeen => new(Interlocked.Read(ref _lastSeenTicks), TimeSpan.Zero);

    public bool IsClosing => Volatile.Read(ref _closing) != 0;

    public void Touch(DateTimeOffset now) => Interlocked.Exchange(ref _lastSeenTicks, now.UtcTicks);

    /// <summary>Whether to log a refused call now: at most one line a second per connection.</summary>
    public bool ShouldLogRefusal(DateTimeOffset now)
    {
        var last = Interlocked.Read(ref _lastRefusalLoggedTicks);
        if (now.UtcTicks - last < TimeSpan.TicksPerSecond) return false;
        return Interlocked.CompareExchange(ref _lastRefusalLoggedTicks, now.UtcTicks, last) == last;
    }

    /// <summary>Queues a message for the client (see the type's notes on when it is written).</summary>
    public void Send(SerializedHubMessage message) => Enqueue(new Outgoing(message, CloseAfter: false));

    /// <summary>Sends a last message after everything queued, then closes the connection.</summary>
    public void CloseAfter(SerializedHubMessage farewell)
    {
        MarkClosing();
        if (Interlocked.Exchange(ref _farewellQueued, 1) != 0) return;
        Enqueue(new Outgoing(farewell, CloseAfter: true));
    }

    public void MarkClosing() => Interlocked.Exchange(ref _closing, 1);

    /// <summary>The connection is gone: nothing more is sent.</summary>
    public void Complete()
    {
        MarkClosing();
        lock (_outboxGate)
        {
            _completed = true;
            _outbox.Clear();
        }
    }

    private void Enqueue(Outgoing outgoing)
    {
        bool writeNow;
        lock (_outboxGate)
        {
            if (_completed) return;
            writeNow = !_writing;
            if (writeNow) _writing = true;
            else if (_outbox.Count < OutboxCapacity)
            {
                _outbox.Enqueue(outgoing);
                return;
            }
        }
        if (writeNow)
        {
            WriteFrom(outgoing);
            return;
        }
        // The outbox is full. A connection already closing is on its way out; a farewell that finds no room closes at once.
        if (IsClosing && !outgoing.CloseAfter) return;
        if (!outgoing.CloseAfter) _log.LogWarning("Connection {ConnectionId} of {UserId} is not reading; closing it", ConnectionId, UserId);
        Abort();
    }

    /// <summary>Writes <paramref name="next"/> and then whatever queued meanwhile, until the outbox is empty or a write has to wait;
    /// that write's completion carries on.</summary>
    private void WriteFrom(Outgoing next)
    {
        while (true)
        {
            var written = Write(next);
            if (!written.IsCompleted)
            {
                _ = AwaitThenWriteOnAsync(written, next);
                return;
            }
            if (Finish(written, next) && TryTakeNext(out next)) continue;
            return;
        }
    }

    private async Task AwaitThenWriteOnAsync(ValueTask written, Outgoing current)
    {
        try
        {
            await written;
        }
        catch (Exception failure)
        {
            LogFailedSend(failure);
        }
        if (current.CloseAfter)
        {
            Abort();
            return;
        }
        if (TryTakeNext(out var next)) WriteFrom(next);
    }

    private ValueTask Write(Outgoing outgoing)
    {
        if (_connection is null) return ValueTask.CompletedTask;
        try
        {
            return _connection.WriteAsync(outgoing.Message);
        }
        catch (Exception failure)
        {
            return ValueTask.FromException(failure);
        }
    }

    /// <summary>Whether more may be written after <paramref name="outgoing"/>: not after a farewell, which closes the connection.</summary>
    private bool Finish(ValueTask written, Outgoing outgoing)
    {
        if (written.IsFaulted)
        {
            try
            {
                written.GetAwaiter().GetResult();
            }
            catch (Exception failure)
            {
                LogFailedSend(failure);
            }
        }
        if (!outgoing.CloseAfter) return true;
        Abort();
        return false;
    }

    private bool TryTakeNext(out Outgoing next)
    {
        lock (_outboxGate)
        {
            if (!_completed && _outbox.TryDequeue(out next)) return true;
            _writing = false;
            next = default;
            return false;
        }
    }

    private void LogFailedSend(Exception failure) =>
        _log.LogDebug("Send to connection {ConnectionId} failed: {Failure}", ConnectionId, failure.GetType().Name);

    private void Abort()
    {
        Interlocked.Exchange(ref _closing, 1);
        lock (_outboxGate)
        {
            _completed = true;
            _outbox.Clear();
        }
        _abort();
    }

    private readonly record struct Outgoing(SerializedHubMessage Message, bool CloseAfter);
}

internal sealed record RoomReference(string Name, IRoomGrain Grain);
