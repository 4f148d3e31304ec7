using System.Collections.Concurrent;
using System.Threading.Channels;
using Ludo.RoomServer.Grains;

namespace Ludo.RoomServer.Connections;

internal enum HubKind
{
    Rooms,
    Chat,
}

/// <summary>
/// One client connection on this node: who it is, when it was last heard from, its call budget, and its outbox. Everything
/// pushed to the client goes through the outbox, one send after the other, so the order grains deliver in is the order
/// the client receives in; a client too slow to keep its outbox below the limit is disconnected (it can resume).
/// </summary>
internal sealed class ClientSession
{
    private const int OutboxCapacity = 4096;

    private readonly Channel<Func<Task>> _outbox = Channel.CreateBounded<Func<Task>>(
        new BoundedChannelOptions(OutboxCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Action _abort;
    private readonly ILogger _log;
    private long _lastSeenTicks;
    private long _lastRefusalLoggedTicks;
    private int _closing;
    private int _farewellQueued;
    private string _nickName;
    private RoomReference? _room;

    public ClientSession(string connectionId, string userId, string nickName, HubKind kind, MemberEndpoint endpoint,
        TokenBucket bucket, Action abort, DateTimeOffset now, ILogger log)
    {
        ConnectionId = connectionId;
        UserId = userId;
        _nickName = nickName;
        Kind = kind;
        Endpoint = endpoint;
        Bucket = bucket;
        _abort = abort;
        _log = log;
        _lastSeenTicks = now.UtcTicks;
        _ = PumpAsync();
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

    /// <summary>Chat channels this connection subscribed to, to unsubscribe when it closes.</summary>
    public ConcurrentDictionary<string, byte> Channels { get; } = new(StringComparer.Ordinal);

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

    public void Send(Func<Task> send)
    {
        if (_outbox.Writer.TryWrite(send) || IsClosing) return;
        _log.LogWarning("Connection {ConnectionId} of {UserId} is not reading; closing it", ConnectionId, UserId);
        Abort();
    }

    /// <summary>Sends a last message after everything queued, then closes the connection.</summary>
    public void CloseAfter(Func<Task> farewell)
    {
        MarkClosing();
        if (Interlocked.Exchange(ref _farewellQueued, 1) != 0) return;
        if (!_outbox.Writer.TryWrite(async () =>
            {
                await farewell();
                _abort();
            }))
            _abort();
    }

    public void MarkClosing() => Interlocked.Exchange(ref _closing, 1);

    /// <summary>The connection is gone: nothing more is sent.</summary>
    public void Complete()
    {
        MarkClosing();
        _outbox.Writer.TryComplete();
    }

    private void Abort()
    {
        Interlocked.Exchange(ref _closing, 1);
        _outbox.Writer.TryComplete();
        _abort();
    }

    private async Task PumpAsync()
    {
        await foreach (var send in _outbox.Reader.ReadAllAsync())
        {
            try
            {
                await send();
            }
            catch (Exception failure)
            {
                _log.LogDebug("Send to connection {ConnectionId} failed: {Failure}", ConnectionId, failure.GetType().Name);
            }
        }
    }
}

internal sealed record RoomReference(string Name, IRoomGrain Grain);
