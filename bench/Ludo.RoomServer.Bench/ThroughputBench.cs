/*
 * Measures the rate at which one sender's events pass through a room of four, once on the room
 * server and once on the bare hub. RunAsync runs the two measurements one after the other, and
 * they differ only in the callback that connects the members. MeasureAsync starts a background
 * send loop, reads the counters at both ends of a timed window, then stops the loop and drains it
 * before working out the loss. The counters are changed from several threads at once, so they are
 * accessed through Interlocked. User ids must have the form "tp-N", because N picks the receiver's
 * counter.
 */
using System.Diagnostics;
using System.Globalization;
using Ludo.Testing;

namespace Ludo.RoomServer.Bench;

/// <summary>Events one sender gets through one room in a second: raised, and received by every other member.</summary>
internal sealed record ThroughputResult(string Name, double RaisedPerSecond, double DeliveredPerSecond, long Lost)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name,-52} {RaisedPerSecond,8:0} events/s raised, {DeliveredPerSecond,8:0} events/s to every receiver, {Lost} lost");
}

/// <summary>
/// One sender raising events as fast as the room takes them, with up to <see cref="InFlight"/> calls outstanding, into a
/// four-player room whose three other members count what they receive; beside it, the same through the bare SignalR hub.
/// Each is warmed up for a few seconds before its window.
/// </summary>
internal static class ThroughputBench
{
    /// <summary>
    /// Both the size of the semaphore and the number of slots taken back at the end of the send
    /// loop, so the two must stay equal.
    /// </summary>
    private const int InFlight = 64;
    private const int Receivers = 3;

    public static async Task<IReadOnlyList<ThroughputResult>> RunAsync(BenchArguments args, BackendStub backend, Uri roomsHub, Uri bareHub)
    {
        var warmUp = TimeSpan.FromSeconds(args.Quick ? 2 : 4);
        var window = TimeSpan.FromSeconds(args.Quick ? 3 : 8);
        var room = await MeasureAsync("one sender through one room", warmUp, window, async onEvent =>
        {
            var members = new List<RoomClient>();
            for (var i = 0; i <= Receivers; i++)
            {
                var user = $"tp-{i}";
                members.Add(await RoomClient.ConnectAsync(roomsHub, user, backend.Issue(user), onEvent));
            }
            await members[0].CreateAsync("throughput", maxPlayers: 4);
            foreach (var member in members.Skip(1)) await member.JoinAsync("throughput");
            return members;
        });
        var bare = await MeasureAsync("one sender through the bare SignalR hub", warmUp, window, async onEvent =>
        {
            var members = new List<RoomClient>();
            for (var i = 0; i <= Receivers; i++)
            {
                var member = await RoomClient.ConnectAsync(bareHub, $"tp-{i}", "none", onEvent);
                member.UseRoom("bare");
                members.Add(member);
            }
            return members;
        });
        return [room, bare];
    }

    private static async Task<ThroughputResult> MeasureAsync(string name, TimeSpan warmUp, TimeSpan window,
        Func<Action<RoomClient, Ludo.RoomProtocol.RoomEventNotice>, Task<List<RoomClient>>> connect)
    {
        // Slot 0 belongs to the sender and stays at zero, because members skip their own events;
        // Counts therefore starts at 1.
        var received = new long[Receivers + 1];
        var members = await connect((self, notice) =>
        {
            if (notice.SenderUserId == self.UserId) return;
            // Skipping the three characters of "tp-" leaves the index: "tp-2" adds to received[2].
            Interlocked.Increment(ref received[int.Parse(self.UserId.AsSpan(3), CultureInfo.InvariantCulture)]);
        });
        try
        {
            var sender = members[0];
            using var stop = new CancellationTokenSource();
            long raised = 0;
            var sending = Task.Run(async () =>
            {
                using var slots = new SemaphoreSlim(InFlight);
                while (!stop.IsCancellationRequested)
                {
                    await slots.WaitAsync();
                    // The call is not awaited here, so the loop goes on until the slots run out.
                    // The continuation counts the call when it ends, not when it starts, and gives
                    // the slot back.
                    _ = sender.RaiseAsync(Stopwatch.GetTimestamp()).ContinueWith(_ =>
                    {
                        Interlocked.Increment(ref raised);
                        slots.Release();
                    }, TaskScheduler.Default);
                }
                // All the slots can be taken only when no call is outstanding, so raised is final
                // once this task has ended.
                for (var i = 0; i < InFlight; i++) await slots.WaitAsync();
            });
            await Task.Delay(warmUp);
            var raisedBefore = Interlocked.Read(ref raised);
            var receivedBefore = Counts(received);
            var clock = Stopwatch.StartNew();
            await Task.Delay(window);
            var seconds = clock.Elapsed.TotalSeconds;
            var raisedIn = Interlocked.Read(ref raised) - raisedBefore;
            // The slowest receiver sets the figure: gains of 800, 780 and 810 give 780.
            var deliveredIn = Counts(received).Zip(receivedBefore, (after, before) => after - before).Min();
            await stop.CancelAsync();
            await sending;
            // Whatever is still on its way arrives within a moment; what does not is lost.
            await Task.Delay(TimeSpan.FromSeconds(1));
            var total = Interlocked.Read(ref raised);
            // Compares totals since the start, warm-up included: 1000 raised against counts of
            // 1000, 998 and 1000 gives 2 lost.
            var lost = Counts(received).Max(count => total - count);
            return new ThroughputResult(name, raisedIn / seconds, deliveredIn / seconds, lost);
        }
        finally
        {
            foreach (var member in members) await member.DisposeAsync();
        }
    }

    private static long[] Counts(long[] received) => Enumerable.Range(1, Receivers).Select(i => Interlocked.Read(ref received[i])).ToArray();
}
