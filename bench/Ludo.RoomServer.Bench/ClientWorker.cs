using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ludo.RoomProtocol;

namespace Ludo.RoomServer.Bench;

/// <summary>
/// A process of client connections: it forms four-player rooms when told to ("grow N" and N room lines), keeps every room
/// raising <see cref="EventsPerSecond"/> events spread evenly over time and every member pinging with what it has received, as a
/// game client does, and times each delivery to the other members
/// ("measure seconds"). A room's four members live in one worker, so sender and receivers read the same clock, and connect to
/// the same server node, as a sticky load balancer would send them.
/// </summary>
internal sealed class ClientWorker
{
    public const int PlayersPerRoom = 4;
    public const double EventsPerSecond = 2;
    private const int FormingAtOnce = 32;
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(5);
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    private readonly IReadOnlyList<Uri> _hubs;
    private readonly HttpMessageInvoker _dialer;
    private readonly string _prefix;
    private readonly List<BenchRoom> _rooms = [];
    private readonly Lock _roomsGate = new();
    private readonly LatencyHistogram _latencies = new();
    private readonly long _period = (long)(Stopwatch.Frequency / EventsPerSecond);
    // As often as a game client pings under the server's default keep-alive of 10 s (a third of it).
    private readonly long _pingPeriod = Stopwatch.Frequency * 10 / 3;
    private long _windowStart = long.MaxValue;
    private long _windowEnd = long.MaxValue;
    private long _sent;
    private long _expected;
    private long _received;
    private long _sendFailures;
    private int _closed;
    private int _nextRoom;

    private ClientWorker(IReadOnlyList<Uri> hubs, int index)
    {
        _hubs = hubs;
        _prefix = $"bench-{index}";
        // Each worker dials from its own loopback address, so the workers never share one pool of ephemeral ports.
        _dialer = Dialer(new IPAddress([127, 0, (byte)(1 + index / 250), (byte)(2 + index % 250)]));
    }

    public static async Task<int> RunAsync(BenchArguments args)
    {
        var hubs = (args.Server ?? throw new ArgumentException("--server is needed for the clients role."))
            .Split(',').Select(hub => new Uri(hub)).ToArray();
        var worker = new ClientWorker(hubs, args.Index);
        using var stop = new CancellationTokenSource();
        var sending = worker.SendLoopAsync(stop.Token);
        Console.WriteLine(BenchProtocol.Ready);
        while (await Console.In.ReadLineAsync() is { } line)
        {
            var parts = line.Split(' ', 2);
            switch (parts[0])
            {
                case BenchProtocol.Grow:
                    var rooms = new List<RoomPlan>();
                    for (var i = 0; i < int.Parse(parts[1]); i++) rooms.Add(RoomPlan.Parse(await Console.In.ReadLineAsync() ?? ""));
                    Console.WriteLine(BenchProtocol.Line(BenchProtocol.Grown, await worker.GrowAsync(rooms)));
                    break;
                case BenchProtocol.Measure:
                    var reply = await worker.MeasureAsync(TimeSpan.FromSeconds(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
                    Console.WriteLine(BenchProtocol.Line(BenchProtocol.Measured, reply));
                    break;
            }
        }
        await stop.CancelAsync();
        await sending.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        return 0;
    }

    private async Task<GrowReply> GrowAsync(List<RoomPlan> plans)
    {
        var started = Stopwatch.GetTimestamp();
        var failures = 0;
        string? firstError = null;
        using var forming = new SemaphoreSlim(FormingAtOnce);
        var rooms = plans.Select(async plan =>
        {
            await forming.WaitAsync();
            try
            {
                var room = await FormRoomAsync(_hubs[plan.Node], plan.Members);
                lock (_roomsGate) _rooms.Add(room);
            }
            catch (Exception failure)
            {
                Interlocked.Increment(ref failures);
                Interlocked.CompareExchange(ref firstError, $"{failure.GetType().Name}: {failure.Message}", null);
            }
            finally
            {
                forming.Release();
            }
        });
        await Task.WhenAll(rooms);
        int count;
        lock (_roomsGate) count = _rooms.Count;
        return new GrowReply(count, count * PlayersPerRoom, failures, Stopwatch.GetElapsedTime(started).TotalSeconds, firstError);
    }

    private async Task<BenchRoom> FormRoomAsync(Uri hub, IReadOnlyList<(string User, string Token)> members)
    {
        var clients = await Task.WhenAll(members.Select(member =>
            RoomClient.ConnectAsync(hub, member.User, member.Token, OnEvent, OnClosed, _dialer)));
        var name = $"{_prefix}-{Interlocked.Increment(ref _nextRoom)}";
        await clients[0].CreateAsync(name, PlayersPerRoom);
        await Task.WhenAll(clients.Skip(1).Select(client => client.JoinAsync(name)));
        // A random phase spreads the rooms' sends over the period instead of bursting on one tick.
        return new BenchRoom(clients, Stopwatch.GetTimestamp() + Random.Shared.NextInt64(_period));
    }

    /// <summary>One handler for all of this worker's connections (an upgraded connection leaves its pool, so they never mix).</summary>
    private static HttpMessageInvoker Dialer(IPAddress source) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellation) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });

    private async Task<MeasureReply> MeasureAsync(TimeSpan window)
    {
        _latencies.Clear();
        Interlocked.Exchange(ref _sent, 0);
        Interlocked.Exchange(ref _expected, 0);
        Interlocked.Exchange(ref _received, 0);
        Interlocked.Exchange(ref _sendFailures, 0);
        Interlocked.Exchange(ref _windowEnd, long.MaxValue);
        var pausedBefore = GC.GetTotalPauseDuration();
        Interlocked.Exchange(ref _windowStart, Stopwatch.GetTimestamp());
        await Task.Delay(window);
        var paused = GC.GetTotalPauseDuration() - pausedBefore;
        Interlocked.Exchange(ref _windowEnd, Stopwatch.GetTimestamp());
        // Deliveries of the window's last events may still be on their way; later than this they count as missing.
        await Task.Delay(Grace);
        var reply = new MeasureReply(Interlocked.Read(ref _sent), Interlocked.Read(ref _expected), Interlocked.Read(ref _received),
            Interlocked.Read(ref _sendFailures), Volatile.Read(ref _closed), _latencies.ToSparse(), paused.TotalMilliseconds);
        Interlocked.Exchange(ref _windowStart, long.MaxValue);
        return reply;
    }

    private bool InWindow(long stamp) => stamp >= Interlocked.Read(ref _windowStart) && stamp < Interlocked.Read(ref _windowEnd);

    private void OnEvent(RoomClient self, RoomEventNotice notice)
    {
        if (notice.SenderUserId == self.UserId) return;
        var now = Stopwatch.GetTimestamp();
        var sentAt = RoomClient.SentAt(notice);
        if (!InWindow(sentAt)) return;
        _latencies.RecordTicks(now - sentAt);
        Interlocked.Increment(ref _received);
    }

    private void OnClosed(Exception? failure) => Interlocked.Increment(ref _closed);

    private async Task SendLoopAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Tick);
        var due = new List<BenchRoom>();
        var pinging = new List<BenchRoom>();
        while (await timer.WaitForNextTickAsync(stop))
        {
            var now = Stopwatch.GetTimestamp();
            due.Clear();
            lock (_roomsGate)
            {
                foreach (var room in _rooms)
                {
                    if (room.NextSendAt > now) continue;
                    room.NextSendAt += _period;
                    // A worker that fell far behind skips the missed sends rather than bursting them.
                    if (room.NextSendAt < now) room.NextSendAt = now + _period;
                    due.Add(room);
                }
                foreach (var room in _rooms)
                {
                    if (room.NextPingAt > now) continue;
                    room.NextPingAt = now + _pingPeriod;
                    pinging.Add(room);
                }
            }
            foreach (var room in due) _ = RaiseAsync(room.NextSender());
            foreach (var room in pinging)
            {
                foreach (var member in room.Members) _ = PingAsync(member);
            }
            pinging.Clear();
        }
    }

    private static async Task PingAsync(RoomClient member)
    {
        try
        {
            await member.PingAsync();
        }
        catch (Exception)
        {
            // A lost ping only leaves the room's log longer; a closed connection is counted by OnClosed.
        }
    }

    private async Task RaiseAsync(RoomClient sender)
    {
        var sentAt = Stopwatch.GetTimestamp();
        if (InWindow(sentAt))
        {
            Interlocked.Increment(ref _sent);
            Interlocked.Add(ref _expected, PlayersPerRoom - 1);
        }
        try
        {
            await sender.RaiseAsync(sentAt);
        }
        catch (Exception)
        {
            Interlocked.Increment(ref _sendFailures);
        }
    }

    private sealed class BenchRoom(RoomClient[] members, long firstSendAt)
    {
        private int _turn;

        public long NextSendAt { get; set; } = firstSendAt;

        public long NextPingAt { get; set; } = firstSendAt;

        public IReadOnlyList<RoomClient> Members => members;

        /// <summary>The members take turns, as players do.</summary>
        public RoomClient NextSender() => members[_turn++ % members.Length];
    }
}
